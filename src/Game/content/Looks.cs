using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The house look of props made in code: a flat colour, with an ink outline when they stand out from the scenery.
public static class Looks
{
    public static readonly Color Ink = new(0.16f, 0.12f, 0.26f);

    /// A material of one colour (white for models painted by vertex colour), outlined in ink when
    /// <paramref name="outline"/> is above 0.
    public static Material Flat(Color color, float outline = 0f, string? name = null)
    {
        var m = new Material(color);
        if (name is not null) m.Name = name;
        if (outline > 0f)
        {
            m.SetFloat("_OutlineWidth", outline);
            m.SetColor("_OutlineColor", Ink);
        }
        return m;
    }
}
