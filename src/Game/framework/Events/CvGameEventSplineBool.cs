using Corvane.Engine.Geometry;

namespace Corvane.Internal;

/// An event carrying a spline and a flag (a drawn shape and whether it is the player's, or whether it passed).
/// Listeners are called from the last registered to the first.
public class CvGameEventSplineBool : CvGameEventOf<CvGameEventListenerSplineBool, Spline, bool> { }

/// Registers with its event while active and passes each raise's spline and flag to its response.
public class CvGameEventListenerSplineBool : CvGameEventListenerOf<CvGameEventListenerSplineBool, CvGameEventSplineBool, Spline, bool> { }
