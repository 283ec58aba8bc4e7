using Corvane.Engine;

namespace MavrinPackages;

/// The publisher SDK's settings asset (resource "MavrinSettings"). No identifiers or keys ship here:
/// the stand-in talks to nothing outside the game.
public sealed class MavrinSettings : Asset
{
    public const string ResourcePath = "MavrinSettings";

    /// The SDK's own A/B test lists, one per mobile platform; the game keeps them empty.
    public List<string> androidAbTests = new();
    public List<string> iosAbTests = new();

    /// The cohort used when neither the command line nor a saved cohort gives one.
    public string defaultCohort = "";

    /// Whether the consent dialog applies to this build.
    public bool consentApplicable = true;

    /// Developer switch: a rewarded video that is not available still grants its reward.
    /// Off by default and never turned on by a debug build; only for trying reward flows by hand.
    public bool devGrantUnavailableRewarded;

    public MavrinSettings() { Name = ResourcePath; }
}
