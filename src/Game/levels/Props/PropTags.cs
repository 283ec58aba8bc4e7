using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Which tag a touch carries. A fighter's parts are tagged for the hands ("CanBeGrabbed"), so a part touching a prop
/// also carries its fighter's tag: the player's fighter is tagged "Player".
public static class PropTags
{
    /// The tag of the fighter the collider is a part of, or null.
    public static string? FighterTag(Collider other) => other.SceneObject.GetComponentInParent<RagdollController>()?.SceneObject.Tag;

    /// True when the collider's own tag, or its fighter's, is <paramref name="tag"/> (exact, case-sensitive).
    public static bool Carries(Collider other, string tag) =>
        string.Equals(other.SceneObject.Tag, tag, StringComparison.Ordinal) || string.Equals(FighterTag(other), tag, StringComparison.Ordinal);

    public static bool IsPlayer(Collider other) => Carries(other, Tags.Player);
}
