using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Lunder;

/// Where a <see cref="SplineComparer"/> shows its work: per normalisation, the target's grid (…1), the drawing's grid
/// (…2) and the score as a percentage. The grids' renderers need writable, point-filtered textures.
public sealed class SplineComparerDebugMenu : Component
{
    public WorldText? DefaultText, FixeText, CenteredText, ScaledText;
    public SpriteRenderer? DefaultTex1, DefaultTex2;
    public SpriteRenderer? FixeTex1, FixeTex2;
    public SpriteRenderer? CenteredTex1, CenteredTex2;
    public SpriteRenderer? ScaledCenteredTex1, ScaledCenteredTex2;
}
