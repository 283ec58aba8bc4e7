/*
 * Fills live objects from JSON text by reflection. Populate parses the text, finds a Converter for
 * the target's runtime type and hands the root to ObjectConverter.Fill, which looks up a converter
 * for each member and so recurses through nested values. One Context travels through a load: it
 * carries the path, the error count and the value a refused member keeps, so pushes and pops on it
 * must pair up. A converter that refuses a value reports it there and returns false, and the
 * member is then not written. Converters are cached by type across loads, and RegisterReader
 * empties that cache so that a new reader is picked up.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Engine;

/// Strict loading of tunable values from JSON into objects that already hold their defaults.
///
/// A JSON object's members are matched to the target's public fields and settable properties by
/// exact name. Supported: bool, int, long, float, double, string, enums (by exact name), Vector2/3/4
/// (as [x, y, z] or {"x":…, "y":…, "z":…}), a Color struct (hex string or [r, g, b(, a)]), arrays,
/// List&lt;T&gt;, Dictionary&lt;string, T&gt;, nested classes and structs, plus any type given a reader
/// with <see cref="RegisterReader{TValue}"/>.
///
/// Every problem (unknown field, wrong type, value out of range or outside a <see cref="RangeAttribute"/>)
/// is one error line naming the source, the JSON path and the problem; that member keeps its value
/// and the others still apply. A collection with a bad element is not applied at all, since a list
/// with a hole or a shifted index would be worse than the default. Malformed JSON changes nothing.
public static class JsonValues
{
    /// Reads one value of a custom type; on failure set problem to a short description.
    public delegate bool ValueReader<TValue>(JsonElement element, out TValue value, out string? problem);

    /// The largest settings file that is read.
    public const long MaxFileBytes = 4 << 20;

    /// <summary>
    /// One entry per type asked for. A null entry means the type cannot be read, so that answer is
    /// remembered as well and Make does not run again for it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Converter?> Converters = new();
    /// <summary>
    /// Readers given to RegisterReader. They live apart from the cache because clearing the cache
    /// must not forget them, and Make asks here first, so a custom reader also overrides a built-in
    /// one for the same type.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Converter> Custom = new();

    /// Reads the file at filePath into target. False (with error lines) when anything went wrong.
    public static bool Populate<T>(T target, string filePath) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(filePath);
        // Only a regular file of a sane size: a pipe or a link to a device in its place must not hang the game.
        if (!Storage.SafeFile.TryReadAllText(filePath, MaxFileBytes, out string json, out string problem))
        {
            Log.Error($"{filePath}: cannot be read: {problem}; everything keeps its default");
            return false;
        }
        return Populate(target, json, filePath);
    }

    /// Reads JSON text into target; sourceName names it in error lines (usually the file path).
    public static bool Populate<T>(T target, string json, string sourceName) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, pos = (e.BytePositionInLine ?? 0) + 1;
            Log.Error(OneLine($"{sourceName}: line {line}, position {pos}: malformed JSON: {WithoutPosition(e.Message)}"));
            return false;
        }
        // The elements handed to converters are views into this document and stop working once it
        // is disposed, so a converter must copy out what it wants to keep.
        using (doc)
        {
            var ctx = new Context(sourceName);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                ctx.Error($"expected a JSON object, found {Describe(doc.RootElement)}");
                return false;
            }
            // The runtime type decides, not T, so a subclass passed as its base type gets its own
            // members filled too. Only an ObjectConverter can fill an existing instance; a list, a
            // dictionary or a type with a custom reader is refused as a root.
            if (ConverterFor(target.GetType()) is not ObjectConverter conv)
            {
                ctx.Error($"{target.GetType().Name} cannot be filled from a JSON object");
                return false;
            }
            // Fill returns nothing because good members are applied even when others fail. The
            // error count gives the result, so false can still mean a partly changed target.
            conv.Fill(target, doc.RootElement, ctx);
            return ctx.Errors == 0;
        }
    }

    /// Teaches the loader a value type it does not know (a colour, say). Takes effect for every
    /// type read afterwards.
    public static void RegisterReader<TValue>(ValueReader<TValue> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // Stored before the cache is cleared: the other way round, a load running in between could
        // put the old converter back into the cache.
        Custom[typeof(TValue)] = new CustomConverter<TValue>(reader);
        Converters.Clear();   // cached shapes may hold the old converter for this type
    }

    // ---------------------------------------------------------------- context and messages

    sealed class Context(string source)
    {
        /// <summary>
        /// Segments from the root down, each already formatted, so that joining them after "$"
        /// gives a path such as $.Waves[2].Speed.
        /// </summary>
        readonly List<string> _path = new();
        public int Errors { get; private set; }

        // The value a member keeps when its JSON is refused, named in the error so the reader knows what is used.
        (bool Has, object? Value) _keep;

        /// <summary>
        /// Sets the value that error lines name as kept and returns the previous setting. The
        /// caller holds on to that and gives it back to EndKeep, so nested members restore the
        /// outer setting when they are done.
        /// </summary>
        public (bool, object?) Keep(object? current)
        {
            var before = _keep;
            // A null current value counts as known and is printed as "keeps null"; a value of a
            // kind that cannot be shown leaves the ending off altogether.
            _keep = Keepable(current) ? (true, current) : (false, null);
            return before;
        }

        public void EndKeep((bool, object?) before) => _keep = before;

        /// <summary>
        /// The kinds of value that Shown can print usefully. A plain object fails this test, which
        /// Apply relies on to switch the ending off for nested objects.
        /// </summary>
        static bool Keepable(object? v) => v is null or string or bool or Enum or IFormattable or Vector2 or Vector3 or Vector4 or ICollection
                                           || ColorConverter.Fits(v.GetType());

        public void Push(string segment) => _path.Add(segment);
        /// <summary>
        /// Throws on an empty path, so each call must follow a push of its own.
        /// </summary>
        public void Pop() => _path.RemoveAt(_path.Count - 1);
        public void PushIndex(int i) => _path.Add("[" + i.ToString(CultureInfo.InvariantCulture) + "]");
        /// <summary>
        /// Speed becomes .Speed, while max speed becomes ['max speed']. Backslashes are escaped
        /// before quotes; in the other order the backslash added for a quote would itself be
        /// doubled.
        /// </summary>
        public void PushName(string name) => _path.Add(IsIdentifier(name) ? "." + name : "['" + name.Replace("\\", "\\\\").Replace("'", "\\'") + "']");

        /// <summary>
        /// Counts the problem and logs it as source, path, problem and kept value, for example:
        /// game.json: $.Speed: expected a number, found a string "fast"; keeps 5. Call it while the
        /// segment at fault is still pushed, or the path names the parent.
        /// </summary>
        public void Error(string problem)
        {
            Errors++;
            var sb = new StringBuilder(source).Append(": $");
            foreach (string s in _path) sb.Append(s);
            sb.Append(": ").Append(problem);
            if (_keep.Has) sb.Append("; keeps ").Append(Shown(_keep.Value));
            Log.Error(OneLine(sb.ToString()));
        }

        static bool IsIdentifier(string s)
        {
            // ASCII only, so a name with an accented letter, a leading digit or no characters is
            // shown in the bracket form.
            if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
            foreach (char c in s)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
            return true;
        }
    }

    // Keys and parser messages can hold line breaks; a report stays one log line.
    static string OneLine(string s) => s.Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\r");

    /// <summary>
    /// Populate prints its own position counted from one, so leaving the parser's in would give two
    /// numbers that disagree.
    /// </summary>
    static string WithoutPosition(string message)
    {
        // The parser appends its own zero-based "LineNumber: … | BytePositionInLine: …".
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Names what was found, for the end of an error line. Objects and arrays get no text of their
    /// own as it could be very long, and null needs none.
    /// </summary>
    static string Describe(JsonElement e)
    {
        string kind = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "null",
        };
        if (e.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null) return kind;
        string raw = e.GetRawText();
        // Text over 40 characters is cut to 37 plus three dots, so at most 40 are shown. Raw text
        // keeps a string's quotes, which tells "5" from 5.
        return kind + " " + (raw.Length > 40 ? raw[..37] + "..." : raw);
    }

    static string Num(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Kept apart from Num because widening to double first would show the rounding: 0.1f would
    /// print as 0.10000000149011612.
    /// </summary>
    static string NumF(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Prints a kept value much as it would be written in JSON. The order of the arms matters: the
    /// vector types are IFormattable too, so they must come before that arm to be shown as arrays,
    /// and a collection is shown by its count only.
    /// </summary>
    static string Shown(object? v) => v switch
    {
        null => "null",
        string t => "\"" + t + "\"",
        bool b => b ? "true" : "false",
        float f => NumF(f),
        double d => Num(d),
        Vector2 a => $"[{NumF(a.X)}, {NumF(a.Y)}]",
        Vector3 a => $"[{NumF(a.X)}, {NumF(a.Y)}, {NumF(a.Z)}]",
        Vector4 a => $"[{NumF(a.X)}, {NumF(a.Y)}, {NumF(a.Z)}, {NumF(a.W)}]",
        ICollection c => $"the {c.Count} entries it had",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ when ColorConverter.Fits(v.GetType()) => "[" + string.Join(", ", ColorConverter.Channels.Select(c => NumF((float)v.GetType().GetField(c)!.GetValue(v)!))) + "]",
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// No attribute means no limit. Only the integer and float converters call this; collections
    /// pass their member's range down, so a range on a list of numbers limits each element and not
    /// the count.
    /// </summary>
    static bool CheckRange(double value, RangeAttribute? range, Context ctx)
    {
        if (range == null || range.Contains(value)) return true;
        ctx.Error($"{Num(value)} is outside the allowed range [{Num(range.Min)}, {Num(range.Max)}]");
        return false;
    }

    // ---------------------------------------------------------------- converters

    /// Turns one JSON value into a value of its type, reporting problems at the context's path.
    /// existing is the member's current value (objects are filled in place, keeping their defaults).
    abstract class Converter
    {
        /// <summary>
        /// False means the problem has already been reported and value must not be used. True does
        /// not mean free of errors, since an object with a refused member still returns true. Only
        /// ObjectConverter makes use of existing; the others build a new value, so a list or
        /// dictionary is replaced and not merged.
        /// </summary>
        public abstract bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value);
    }

    /// <summary>
    /// Returns null for a type that cannot be read; callers turn that into an error or into a null
    /// of their own.
    /// </summary>
    static Converter? ConverterFor(Type t)
    {
        if (Converters.TryGetValue(t, out var known)) return known;
        // Insert object converters before their members are looked at, so recursive types terminate.
        Converter? made = Make(t);
        // Hands back whichever converter was stored first. For an object type that is normally the
        // one Make has just added itself, and when two threads make one at once both end up with
        // the same instance.
        return Converters.GetOrAdd(t, made);
    }

    /// <summary>
    /// Picks a converter by type, first match wins. Custom readers come first so they can replace
    /// the built-in ones, and the colour test must precede the plain one, or a Color struct would
    /// be read member by member.
    /// </summary>
    static Converter? Make(Type t)
    {
        if (Custom.TryGetValue(t, out var custom)) return custom;
        if (t == typeof(bool)) return new BoolConverter();
        if (t == typeof(int)) return new IntegerConverter(int.MinValue, int.MaxValue, "an int", l => (int)l);
        if (t == typeof(long)) return new IntegerConverter(long.MinValue, long.MaxValue, "a long", l => l);
        if (t == typeof(float)) return new FloatConverter(single: true);
        if (t == typeof(double)) return new FloatConverter(single: false);
        if (t == typeof(string)) return new StringConverter();
        if (t.IsEnum) return new EnumConverter(t);
        if (t == typeof(Vector2)) return new VectorConverter(2, c => new Vector2(c[0], c[1]));
        if (t == typeof(Vector3)) return new VectorConverter(3, c => new Vector3(c[0], c[1], c[2]));
        if (t == typeof(Vector4)) return new VectorConverter(4, c => new Vector4(c[0], c[1], c[2], c[3]));
        if (ColorConverter.Fits(t)) return new ColorConverter(t);
        // An element type that cannot be read makes the whole collection type unreadable, at any
        // depth of nesting. Arrays of more than one dimension fall through to the plain test and
        // are refused there.
        if (t.IsArray && t.GetArrayRank() == 1)
            return ConverterFor(t.GetElementType()!) is { } ec ? new ArrayConverter(t.GetElementType()!, ec) : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ConverterFor(t.GetGenericArguments()[0]) is { } lc ? new ListConverter(t, lc) : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            Type[] args = t.GetGenericArguments();
            // JSON keys are strings, and they are not converted to other key types.
            if (args[0] != typeof(string)) return null;
            return ConverterFor(args[1]) is { } dc ? new DictionaryConverter(t, dc) : null;
        }
        // What is left must be a concrete class or struct to be filled member by member. Types
        // from the System namespaces, such as DateTime or decimal, are refused because their
        // public members do not describe their value; a registered reader can still supply them.
        bool plain = (t.IsClass || (t.IsValueType && !t.IsPrimitive)) && !t.IsAbstract && !t.IsGenericTypeDefinition
                     && !typeof(Delegate).IsAssignableFrom(t)
                     && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);
        if (!plain) return null;
        var conv = new ObjectConverter(t);
        Converters.TryAdd(t, conv);
        return conv;
    }

    /// <summary>
    /// Wraps a registered reader. The reader gets neither the member's current value nor its range,
    /// so any limits are its own to check.
    /// </summary>
    sealed class CustomConverter<TValue>(ValueReader<TValue> reader) : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            bool ok;
            TValue v;
            string? problem;
            try
            {
                ok = reader(e, out v, out problem);
            }
            catch (Exception ex)
            {
                // A reader that throws is treated as one that refused, so it costs this one value
                // and the rest of the load goes on.
                ok = false;
                v = default!;
                problem = $"{ex.GetType().Name}: {ex.Message}";
            }
            value = v;
            if (!ok) ctx.Error(problem ?? $"not a valid {typeof(TValue).Name}: {Describe(e)}");
            return ok;
        }
    }

    sealed class BoolConverter : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            ctx.Error($"expected true or false, found {Describe(e)}");
            return false;
        }
    }

    /// <summary>
    /// Reads whole numbers for int and long. Box must cast to the member's own type, as reflection
    /// will not put a boxed long into an int field.
    /// </summary>
    sealed class IntegerConverter(double min, double max, string what, Func<long, object> box) : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Number)
            {
                ctx.Error($"expected {what}, found {Describe(e)}");
                return false;
            }
            if (e.TryGetInt64(out long l))
            {
                // For int this stops 3000000000. For long it lets everything through:
                // long.MaxValue as a double rounds up to 2^63, and no long compares greater than
                // that.
                if (l < min || l > max) { ctx.Error($"{l} is out of range for {what}"); return false; }
                if (!CheckRange(l, range, ctx)) return false;
                value = box(l);
                return true;
            }
            // Not a plain integer literal: 1e20, 2.5, 1e3, 2.0 or something too big for a double.
            bool parsed = e.TryGetDouble(out double d) && double.IsFinite(d);
            // Tested before the range so that 2.5 is reported as a fraction, while 2.0 and 1e3
            // equal their own floor and go on.
            if (parsed && Math.Floor(d) != d)
            {
                ctx.Error($"expected {what}, found the fraction {e.GetRawText()}");
                return false;
            }
            // max + 1 is exact in a double for int and long, where max itself may round up.
            if (!parsed || d < min || d >= max + 1.0)
            {
                // For int the limit is 2147483648, so 2147483647.0 passes and 2147483648.0 does
                // not. For long it is 2^63, the first value the cast further down could not hold.
                ctx.Error($"{e.GetRawText()} is out of range for {what}");
                return false;
            }
            if (!CheckRange(d, range, ctx)) return false;
            value = box((long)d);   // a whole number written as 1e3 or 2.0
            return true;
        }
    }

    sealed class FloatConverter(bool single) : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Number)
            {
                ctx.Error($"expected a number, found {Describe(e)}");
                return false;
            }
            // A number too big for a double may parse as infinity, hence the finite test. 1e39 is
            // fine as a double but turns infinite as a float, so it is refused only for a float
            // member.
            if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || (single && float.IsInfinity((float)d)))
            {
                ctx.Error($"{e.GetRawText()} is out of range for {(single ? "a float" : "a double")}");
                return false;
            }
            if (!CheckRange(d, range, ctx)) return false;
            // Without the cast to object both branches would be widened to double, and a boxed
            // double cannot be stored in a float field.
            value = single ? (object)(float)d : d;   // box as the member's own type
            return true;
        }
    }

    sealed class StringConverter : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            // JSON null is not a string here, so a file cannot clear a member to null; an empty
            // string is accepted.
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            ctx.Error($"expected a string, found {Describe(e)}");
            return false;
        }
    }

    sealed class EnumConverter(Type type) : Converter
    {
        /// <summary>
        /// Only declared names are keys, so numbers, other casing and combined flags such as "A, B"
        /// are refused. Two names for the same value both work.
        /// </summary>
        readonly Dictionary<string, object> _byName = Enum.GetNames(type).ToDictionary(n => n, n => Enum.Parse(type, n), StringComparer.Ordinal);

        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.String && _byName.TryGetValue(e.GetString()!, out value)) return true;
            ctx.Error($"expected one of {type.Name} ({string.Join(", ", _byName.Keys)}), found {Describe(e)}");
            return false;
        }
    }

    sealed class VectorConverter(int n, Func<float[], object> make) : Converter
    {
        /// <summary>
        /// In the order of the array form; a vector of n components uses the first n.
        /// </summary>
        static readonly string[] Names = { "x", "y", "z", "w" };

        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            var c = new float[n];
            bool ok = true;
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == n)
            {
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    ctx.PushIndex(i);
                    // Uses &= and not &&, so the remaining components are still read and each bad
                    // one gets its own error line.
                    ok &= Component(item, out c[i], ctx);
                    ctx.Pop();
                    i++;
                }
            }
            else if (e.ValueKind == JsonValueKind.Object)
            {
                var seen = new bool[n];
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    ctx.PushName(p.Name);
                    // The search covers just the first n names, so "z" is an unknown field for a
                    // Vector2. Case counts: "X" is unknown too.
                    int i = Array.IndexOf(Names, p.Name, 0, n);
                    if (i < 0) { ctx.Error($"unknown field '{p.Name}' of a vector"); ok = false; }
                    else if (seen[i]) { ctx.Error($"duplicate field '{p.Name}'"); ok = false; }
                    else { seen[i] = true; ok &= Component(p.Value, out c[i], ctx); }
                    ctx.Pop();
                }
                // The object form must give every component. A missing one is not taken from the
                // current value, so {"x": 1} is refused.
                for (int i = 0; i < n; i++)
                    if (!seen[i]) { ctx.Error($"missing '{Names[i]}' of a vector"); ok = false; }
            }
            else
            {
                // An array of the wrong length ends up here as well, and its length is added:
                // expected an array of 3 numbers, found an array of 2.
                ctx.Error($"expected an array of {n} numbers, found {Describe(e)}{(e.ValueKind == JsonValueKind.Array ? $" of {e.GetArrayLength()}" : "")}");
                return false;
            }
            if (ok) value = make(c);
            return ok;
        }

        static bool Component(JsonElement e, out float v, Context ctx)
        {
            v = 0;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && float.IsFinite((float)d))
            {
                v = (float)d;
                return true;
            }
            ctx.Error(e.ValueKind == JsonValueKind.Number ? $"{e.GetRawText()} is out of range for a float" : $"expected a number, found {Describe(e)}");
            return false;
        }
    }

    /// A struct named Color with float fields R, G, B, A, read from "#RRGGBB", "#RRGGBBAA" (the #
    /// optional) or [r, g, b] / [r, g, b, a] in 0..1. Matched by shape so the loader needs no
    /// reference to the rendering types.
    sealed class ColorConverter(Type type) : Converter
    {
        /// <summary>
        /// The order is shared by the array form, the bytes of the hex form and the fields written
        /// at the end, so it cannot change in one place alone.
        /// </summary>
        internal static readonly string[] Channels = { "R", "G", "B", "A" };
        readonly FieldInfo[] _fields = Channels.Select(c => type.GetField(c)!).ToArray();

        /// <summary>
        /// Needs all four channels as public, writable float fields. The constructor depends on
        /// this having passed, as it looks the fields up without a check.
        /// </summary>
        public static bool Fits(Type t) =>
            t.IsValueType && t.Name == "Color"
            && Channels.All(c => t.GetField(c, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } f && f.FieldType == typeof(float));

        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            // Alpha starts at 1, so a colour given as three numbers is opaque.
            var c = new float[] { 0, 0, 0, 1 };
            if (e.ValueKind == JsonValueKind.String)
            {
                string s = e.GetString()!;
                if (s.StartsWith('#')) s = s[1..];
                // The length is checked apart from the parse, which would accept fewer digits,
                // such as "fff".
                if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                {
                    ctx.Error($"expected a colour like \"#ff8000\" or [1, 0.5, 0], found {Describe(e)}");
                    return false;
                }
                // Six digits are moved up a byte and given full alpha: ff8000 becomes ff8000ff, so
                // both forms are unpacked by the same loop.
                if (s.Length == 6) v = (v << 8) | 0xFF;
                // The shifts are 24, 16, 8 and 0. For ff8000ff that gives 255, 128, 0 and 255, or
                // 1, about 0.502, 0 and 1 after the division.
                for (int i = 0; i < 4; i++) c[i] = ((v >> (24 - 8 * i)) & 0xFF) / 255f;
            }
            else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
            {
                int i = 0;
                bool ok = true;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    ctx.PushIndex(i);
                    if (item.ValueKind == JsonValueKind.Number && item.TryGetDouble(out double d) && float.IsFinite((float)d)) c[i] = (float)d;
                    else { ctx.Error($"expected a number, found {Describe(item)}"); ok = false; }
                    ctx.Pop();
                    i++;
                }
                if (!ok) return false;
            }
            else
            {
                ctx.Error($"expected a colour like \"#ff8000\" or [1, 0.5, 0], found {Describe(e)}");
                return false;
            }
            // Kept boxed while the fields are set. With an unboxed struct each SetValue would
            // change a temporary copy and the channels would be lost.
            object box = Activator.CreateInstance(type)!;
            for (int i = 0; i < 4; i++) _fields[i].SetValue(box, c[i]);
            value = box;
            return true;
        }
    }

    /// <summary>
    /// Reads the elements for arrays and lists. It carries on after a bad one so that all are
    /// reported in one go, and into then holds entries that are not valid, so it may be used only
    /// when this returns true. An empty array succeeds with no items.
    /// </summary>
    static bool ReadItems(JsonElement e, Converter item, RangeAttribute? range, Context ctx, List<object?> into)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            ctx.Error($"expected an array, found {Describe(e)}");
            return false;
        }
        bool ok = true;
        int i = 0;
        foreach (JsonElement el in e.EnumerateArray())
        {
            ctx.PushIndex(i++);
            // No existing value is passed, so an object in a list starts from its type's own
            // defaults and not from the entry that was at that index.
            ok &= item.TryRead(el, null, range, ctx, out object? v);
            into.Add(v);
            ctx.Pop();
        }
        return ok;
    }

    sealed class ArrayConverter(Type elementType, Converter item) : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            var items = new List<object?>();
            if (!ReadItems(e, item, range, ctx, items)) return false;
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            value = array;
            return true;
        }
    }

    sealed class ListConverter(Type listType, Converter item) : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            var items = new List<object?>();
            if (!ReadItems(e, item, range, ctx, items)) return false;
            // The count goes to the constructor as the capacity; the list itself starts empty.
            var list = (IList)Activator.CreateInstance(listType, items.Count)!;
            foreach (object? v in items) list.Add(v);
            value = list;
            return true;
        }
    }

    sealed class DictionaryConverter(Type dictType, Converter item) : Converter
    {
        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Object)
            {
                ctx.Error($"expected an object, found {Describe(e)}");
                return false;
            }
            var dict = (IDictionary)Activator.CreateInstance(dictType)!;
            bool ok = true;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                ctx.PushName(p.Name);
                // The parser lets repeated keys through, and Add would throw on one, so they are
                // refused here. The loop goes on to report the other entries, but a single failure
                // means the whole dictionary is dropped.
                if (dict.Contains(p.Name)) { ctx.Error($"duplicate key '{p.Name}'"); ok = false; }
                else if (item.TryRead(p.Value, null, range, ctx, out object? v)) dict.Add(p.Name, v);
                else ok = false;
                ctx.Pop();
            }
            if (ok) value = dict;
            return ok;
        }
    }

    /// <summary>
    /// Lets Fill and Apply treat fields and properties alike. The delegates go through reflection,
    /// so an exception from a property's own code arrives wrapped in a TargetInvocationException,
    /// which is what Apply catches.
    /// </summary>
    sealed class Member(string name, Type type, Func<object, object?> get, Action<object, object?> set, RangeAttribute? range)
    {
        public readonly string Name = name;
        public readonly Type Type = type;
        public readonly Func<object, object?> Get = get;
        public readonly Action<object, object?> Set = set;
        public readonly RangeAttribute? Range = range;
    }

    sealed class ObjectConverter(Type type) : Converter
    {
        Dictionary<string, Member>? _members;

        // Built on first use rather than in the constructor so a type can contain itself.
        Dictionary<string, Member> Members => _members ??= Discover(type);

        /// <summary>
        /// Lists the members JSON may set, going up the base types one level at a time. Names are
        /// matched exactly.
        /// </summary>
        static Dictionary<string, Member> Discover(Type type)
        {
            var members = new Dictionary<string, Member>(StringComparer.Ordinal);
            // Most derived first, so a member hidden with 'new' resolves to the derived one.
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                foreach (FieldInfo f in t.GetFields(flags))
                {
                    // Skipped members are not listed at all, so a file that names a readonly or
                    // ignored field gets an unknown field error.
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                    // TryAdd keeps the entry already there, which is what makes the derived member
                    // win over a base one of the same name.
                    members.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.GetValue, f.SetValue, f.GetCustomAttribute<RangeAttribute>()));
                }
                foreach (PropertyInfo p in t.GetProperties(flags))
                {
                    // These lookups return public accessors only, so a property with a private
                    // setter is left out; so are indexers, which need an argument.
                    if (p.GetIndexParameters().Length > 0 || p.GetGetMethod() == null || p.GetSetMethod() == null
                        || p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                    members.TryAdd(p.Name, new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue, p.GetCustomAttribute<RangeAttribute>()));
                }
            }
            return members;
        }

        public override bool TryRead(JsonElement e, object? existing, RangeAttribute? range, Context ctx, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Object)
            {
                ctx.Error($"expected an object, found {Describe(e)}");
                return false;
            }
            // A current value is filled in place, so members the JSON does not mention keep what
            // they had. Only a null one needs a new instance.
            object? instance = existing;
            if (instance == null)
            {
                try
                {
                    instance = Activator.CreateInstance(type);
                }
                catch (MissingMethodException)
                {
                    instance = null;
                }
                if (instance == null)
                {
                    ctx.Error($"{type.Name} has no public parameterless constructor");
                    return false;
                }
            }
            Fill(instance, e, ctx);
            // For a struct this is a boxed copy, so the caller must write it back for the changes
            // to count. For a class filled in place it is the same reference, and a property's
            // setter still runs with it.
            value = instance;
            // Refused members do not fail the object: it is returned with their earlier values,
            // and only the error count shows it. A list holding such an object is therefore still
            // applied.
            return true;
        }

        /// Applies each member of the JSON object; problems stay with their member.
        public void Fill(object instance, JsonElement e, Context ctx)
        {
            HashSet<string>? seen = null;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                ctx.PushName(p.Name);
                seen ??= new HashSet<string>(StringComparer.Ordinal);
                // Members are applied in the order of the file, so the first of two equal names
                // has already taken effect; the second is reported and ignored.
                if (!seen.Add(p.Name))
                    ctx.Error($"duplicate field '{p.Name}'");
                else if (!Members.TryGetValue(p.Name, out Member? m))
                    ctx.Error($"unknown field '{p.Name}' on {type.Name}");
                else if (ConverterFor(m.Type) is not { } conv)
                    ctx.Error($"{type.Name}.{m.Name} is a {m.Type.Name}, which cannot be read from JSON");
                else
                    Apply(instance, m, conv, p.Value, ctx);
                ctx.Pop();
            }
        }

        static void Apply(object instance, Member m, Converter conv, JsonElement e, Context ctx)
        {
            object? existing = null;
            // A getter that throws counts as holding null, so a nested object is then created anew
            // instead of being filled in place.
            try { existing = m.Get(instance); }
            catch (TargetInvocationException) { }
            // A nested object is filled member by member, each naming what it keeps itself.
            var before = ctx.Keep(conv is ObjectConverter ? new object() : existing);
            try
            {
                // The setter is called only after a successful read, which is how a refused member
                // keeps its value.
                if (conv.TryRead(e, existing, m.Range, ctx, out object? v)) m.Set(instance, v);
            }
            catch (TargetInvocationException ex)
            {
                // A property that validates its own value said no.
                Exception inner = ex.InnerException ?? ex;
                // Reported before the finally block restores the outer setting, so the line still
                // names the value this member keeps.
                ctx.Error($"{m.Name} refused the value: {inner.GetType().Name}: {inner.Message}");
            }
            finally { ctx.EndKeep(before); }
        }
    }
}
