namespace Corvane.Kerfuzz;

/// Cuts whatever it finds, without the readability check.
public sealed class MeshCutterComponentV2 : MeshCutterBase
{
}
