using MavrinPackages;

namespace Corvane.Internal;

/// The game's analytics and cohort entry point.
public static partial class CvAnalytics
{
    /// The player's A/B cohort as the publisher SDK reports it.
    public static string GetPlayerTestGroup() => MavrinCohort.Current;
}
