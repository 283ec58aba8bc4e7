using System.Numerics;

namespace Corvane.Engine.Tweening;

/// The arithmetic a value tween needs for one value type. Implementations are singletons looked up
/// once per type through <see cref="Default"/>, so tweening a struct never boxes it. Modules with
/// their own value types (a colour struct, say) register a plugin once at start-up.
public abstract class TweenPlugin<T>
{
    static TweenPlugin<T>? _default = (TweenPlugin<T>?)BuiltInPlugins.For(typeof(T));

    /// The plugin used by <c>Tweens.To</c> for <typeparamref name="T"/>.
    public static TweenPlugin<T> Default =>
        _default ?? throw new ArgumentException(
            $"No tween plugin for {typeof(T).Name}; register one with TweenPlugin<{typeof(T).Name}>.Register.");

    public static bool IsRegistered => _default != null;

    public static void Register(TweenPlugin<T> plugin) => _default = plugin ?? throw new ArgumentNullException(nameof(plugin));

    /// Interpolation that keeps going outside [0, 1] (back and elastic eases overshoot).
    public abstract T Lerp(T from, T to, float t);
    /// Applies <paramref name="change"/> to <paramref name="value"/> (relative and incremental tweens).
    public abstract T Add(T value, T change);
    /// The change that takes <paramref name="from"/> to <paramref name="to"/>: Add(from, Subtract(to, from)) == to.
    public abstract T Subtract(T to, T from);
    /// <paramref name="change"/> applied <paramref name="times"/> times over.
    public abstract T Repeat(T change, int times);
}

static class BuiltInPlugins
{
    public static object? For(Type t) =>
        t == typeof(float) ? new FloatPlugin() :
        t == typeof(double) ? new DoublePlugin() :
        t == typeof(int) ? new IntPlugin() :
        t == typeof(Vector2) ? new Vector2Plugin() :
        t == typeof(Vector3) ? new Vector3Plugin() :
        t == typeof(Vector4) ? new Vector4Plugin() :
        t == typeof(Quaternion) ? new QuaternionPlugin() :
        t == typeof(Color) ? new ColorPlugin() :
        null;

    sealed class FloatPlugin : TweenPlugin<float>
    {
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float v, float c) => v + c;
        public override float Subtract(float to, float from) => to - from;
        public override float Repeat(float c, int n) => c * n;
    }

    sealed class DoublePlugin : TweenPlugin<double>
    {
        public override double Lerp(double a, double b, float t) => a + (b - a) * t;
        public override double Add(double v, double c) => v + c;
        public override double Subtract(double to, double from) => to - from;
        public override double Repeat(double c, int n) => c * n;
    }

    /// Counters (coins counting up): rounds to the nearest whole number on the way.
    sealed class IntPlugin : TweenPlugin<int>
    {
        public override int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - (float)a) * t);
        public override int Add(int v, int c) => v + c;
        public override int Subtract(int to, int from) => to - from;
        public override int Repeat(int c, int n) => c * n;
    }

    sealed class Vector2Plugin : TweenPlugin<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public override Vector2 Add(Vector2 v, Vector2 c) => v + c;
        public override Vector2 Subtract(Vector2 to, Vector2 from) => to - from;
        public override Vector2 Repeat(Vector2 c, int n) => c * n;
    }

    sealed class Vector3Plugin : TweenPlugin<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public override Vector3 Add(Vector3 v, Vector3 c) => v + c;
        public override Vector3 Subtract(Vector3 to, Vector3 from) => to - from;
        public override Vector3 Repeat(Vector3 c, int n) => c * n;
    }

    /// Also the colour plugin where colours are RGBA vectors.
    sealed class Vector4Plugin : TweenPlugin<Vector4>
    {
        public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
        public override Vector4 Add(Vector4 v, Vector4 c) => v + c;
        public override Vector4 Subtract(Vector4 to, Vector4 from) => to - from;
        public override Vector4 Repeat(Vector4 c, int n) => c * n;
    }

    sealed class ColorPlugin : TweenPlugin<Color>
    {
        public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
        public override Color Add(Color v, Color c) => v + c;
        public override Color Subtract(Color to, Color from) => to - from;
        public override Color Repeat(Color c, int n) => c * n;
    }

    /// Rotations compose: Add(a, b) turns by b in a's own frame, so Add(from, Subtract(to, from)) == to.
    sealed class QuaternionPlugin : TweenPlugin<Quaternion>
    {
        public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => TweenMath.SlerpUnclamped(a, b, t);
        public override Quaternion Add(Quaternion v, Quaternion c) => Quaternion.Normalize(v * c);
        public override Quaternion Subtract(Quaternion to, Quaternion from) => Quaternion.Normalize(Quaternion.Conjugate(from) * to);
        public override Quaternion Repeat(Quaternion c, int n) => TweenMath.SlerpUnclamped(Quaternion.Identity, c, n);
    }
}
