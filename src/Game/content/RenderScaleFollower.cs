
namespace Corvane.Kerfuzz;

/// Hands the chosen render scale to the renderer. The device adaptation changes it when a level
