/*
 * Evaluates keyed colours and numbers by finding the two keys around a time and interpolating
 * between them. Both key-list types depend on ascending times: their add methods insert in order,
 * while code that writes to the public lists must keep that order itself. Before the first key and
 * after the last, the nearest key's value holds. FloatRange stands apart and draws a random value
 * instead.
 */
namespace Corvane.Engine.Rendering;

/// A colour that changes along 0..1: colour keys and alpha keys interpolated linearly, each set on its own.
public sealed class ColorGradient
{
    public readonly List<(float Time, Color Color)> ColorKeys = new();
    public readonly List<(float Time, float Alpha)> AlphaKeys = new();

    public ColorGradient() { }

    public ColorGradient(Color start, Color end)
    {
        ColorKeys.Add((0, start)); ColorKeys.Add((1, end));
        AlphaKeys.Add((0, start.A)); AlphaKeys.Add((1, end.A));
    }

    public static ColorGradient Solid(Color c) => new(c, c);

    public ColorGradient AddColor(float time, Color c) { Insert(ColorKeys, (time, c)); return this; }
    public ColorGradient AddAlpha(float time, float a) { Insert(AlphaKeys, (time, a)); return this; }

    static void Insert<T>(List<(float Time, T V)> keys, (float, T) k)
    {
        // A key goes after those of equal time, so two keys at 0.5 make a step: Evaluate(0.5)
        // gives the first, and just above 0.5 the blend starts from the second.
        int i = 0;
        while (i < keys.Count && keys[i].Time <= k.Item1) i++;
        keys.Insert(i, k);
    }

    public Color Evaluate(float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        var c = Color.White;
        if (ColorKeys.Count > 0)
        {
            int i = 0;
            while (i < ColorKeys.Count - 1 && ColorKeys[i + 1].Time < t) i++;
            var a = ColorKeys[i];
            if (t <= a.Time || i == ColorKeys.Count - 1) c = a.Color;
            else { var b = ColorKeys[i + 1]; c = Color.Lerp(a.Color, b.Color, (t - a.Time) / System.Math.Max(1e-6f, b.Time - a.Time)); }
        }
        float alpha = 1f;
        if (AlphaKeys.Count > 0)
        {
            int i = 0;
            while (i < AlphaKeys.Count - 1 && AlphaKeys[i + 1].Time < t) i++;
            var a = AlphaKeys[i];
            if (t <= a.Time || i == AlphaKeys.Count - 1) alpha = a.Alpha;
            else { var b = AlphaKeys[i + 1]; alpha = a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / System.Math.Max(1e-6f, b.Time - a.Time); }
        }
        // Alpha comes from the alpha keys alone, or is 1 without any; the alpha carried by a
        // colour key is overwritten here.
        c.A = alpha;
        return c;
    }
}

/// A number that changes along 0..1, linear between keys.
public sealed class FloatCurve
{
    public readonly List<(float Time, float Value)> Keys = new();

    public FloatCurve() { }
    public FloatCurve(float start, float end) { Keys.Add((0, start)); Keys.Add((1, end)); }

    public FloatCurve Add(float time, float value)
    {
        int i = 0;
        while (i < Keys.Count && Keys[i].Time <= time) i++;
        Keys.Insert(i, (time, value));
        return this;
    }

    /// <summary>
    /// Unlike the gradient's, this t is not clamped, so keys may lie outside 0..1. With keys (0, 2)
    /// and (0.5, 4), t = 0.25 gives 2 + 2 * 0.25 / 0.5 = 3.
    /// </summary>
    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 1f;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 0; i < Keys.Count - 1; i++)
        {
            var (ta, va) = Keys[i]; var (tb, vb) = Keys[i + 1];
            if (t <= tb) return va + (vb - va) * (t - ta) / System.Math.Max(1e-6f, tb - ta);
        }
        return Keys[^1].Value;
    }
}

/// A range a value is drawn from uniformly; Min = Max gives a constant.
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    /// <summary>
    /// A constant range still takes one number from r, so a seeded sequence moves on either way.
    /// </summary>
    public float Pick(Random r) => Min + (Max - Min) * (float)r.NextDouble();
}
