using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using Corvane.Engine.Storage;

namespace MavrinPackages;

/// The bytes of one save file: a closed, tagged format.
/// <code>
/// "KZMS"  magic (4 bytes)
/// version (1 byte, = 1)
/// tag     (1 byte: 1 int, 2 bool, 3 float, 4 double, 5 string, 16+ saved records)
/// length  (int32 LE: payload bytes)
/// payload (the value's fixed fields, little-endian; texts as int32 byte count + UTF-8, −1 for none)
/// crc32   (uint32 LE over everything before it)
/// </code>
/// Every field is length-checked and the payload must be consumed exactly; anything else is a corrupt file.
public static class SaveFormat
{
    public const byte Version = 1;
    public const byte TagInt = 1, TagBool = 2, TagFloat = 3, TagDouble = 4, TagString = 5;
    const int HeaderSize = 10, TrailerSize = 4;
    static ReadOnlySpan<byte> Magic => "KZMS"u8;

    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static Dictionary<byte, Type>? _typeByTag;
    static Dictionary<Type, byte>? _tagByType;

    /// The saved record types of this assembly, by tag. Built once; a duplicate tag is a programming error.
    static void EnsureRegistry()
    {
        if (_typeByTag is not null) return;
        var byTag = new Dictionary<byte, Type>();
        var byType = new Dictionary<Type, byte>();
        foreach (var t in typeof(SaveFormat).Assembly.GetTypes())
        {
            var a = t.GetCustomAttribute<SaveTagAttribute>(inherit: false);
            if (a is null) continue;
            if (!typeof(ISavedRecord).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null)
                throw new InvalidOperationException($"{t.Name} has a save tag but is not a concrete saved record with a parameterless constructor.");
            if (a.Tag <= TagString) throw new InvalidOperationException($"{t.Name}: tags up to {TagString} are the plain value kinds.");
            if (byTag.TryGetValue(a.Tag, out var other))
                throw new InvalidOperationException($"Save tag {a.Tag} is used by both {other.Name} and {t.Name}.");
            byTag[a.Tag] = t;
            byType[t] = a.Tag;
        }
        _tagByType = byType;
        _typeByTag = byTag;
    }

    internal static IReadOnlyDictionary<byte, Type> RecordTypes { get { EnsureRegistry(); return _typeByTag!; } }

    /// Whether a value of this kind can be saved: the plain kinds and tagged records (exact type, not a subclass without its own tag).
    public static bool IsSaveable(object? value)
    {
        if (value is null) return false;
        if (value is int or bool or float or double or string) return true;
        EnsureRegistry();
        return _tagByType!.ContainsKey(value.GetType());
    }

    public static byte[] Encode(object value)
    {
        var w = new SaveWriter();
        byte tag;
        switch (value)
        {
            case int i: tag = TagInt; w.Int(i); break;
            case bool b: tag = TagBool; w.Bool(b); break;
            case float f: tag = TagFloat; w.Float(f); break;
            case double d: tag = TagDouble; w.Double(d); break;
            case string s: tag = TagString; w.String(s); break;
            case ISavedRecord r:
                EnsureRegistry();
                if (!_tagByType!.TryGetValue(r.GetType(), out tag))
                    throw new InvalidOperationException($"{r.GetType().Name} has no save tag.");
                r.Write(w);
                break;
            default: throw new InvalidOperationException($"A {value.GetType().Name} cannot be saved.");
        }
        var payload = w.ToSpan();
        var bytes = new byte[HeaderSize + payload.Length + TrailerSize];
        Magic.CopyTo(bytes);
        bytes[4] = Version;
        bytes[5] = tag;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), payload.Length);
        payload.CopyTo(bytes.AsSpan(HeaderSize));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(HeaderSize + payload.Length), Crc32.Compute(bytes.AsSpan(0, HeaderSize + payload.Length)));
        return bytes;
    }

    /// Decodes a whole file. Throws <see cref="FormatException"/> for anything but a complete, intact value.
    public static object Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize + TrailerSize) throw new FormatException($"the file is too short ({bytes.Length} bytes)");
        if (!bytes[..4].SequenceEqual(Magic)) throw new FormatException("not a save file (bad magic)");
        if (bytes[4] != Version) throw new FormatException($"unknown format version {bytes[4]}");
        byte tag = bytes[5];
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]);
        if (length < 0 || length != bytes.Length - HeaderSize - TrailerSize)
            throw new FormatException($"payload length {length} does not match the file size {bytes.Length}");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(HeaderSize + length)..]);
        if (crc != Crc32.Compute(bytes[..(HeaderSize + length)])) throw new FormatException("checksum mismatch");

        var r = new SaveReader(bytes.Slice(HeaderSize, length).ToArray());
        object value;
        switch (tag)
        {
            case TagInt: value = r.Int(); break;
            case TagBool: value = r.Bool(); break;
            case TagFloat: value = r.Float(); break;
            case TagDouble: value = r.Double(); break;
            case TagString: value = r.String() ?? throw new FormatException("a saved text is missing"); break;
            default:
                EnsureRegistry();
                if (!_typeByTag!.TryGetValue(tag, out var type)) throw new FormatException($"unknown tag {tag}");
                var record = (ISavedRecord)Activator.CreateInstance(type)!;
                record.Read(r);
                value = record;
                break;
        }
        if (!r.AtEnd) throw new FormatException($"{r.Remaining} unexpected bytes after the value");
        return value;
    }
}

/// Writes the fixed fields of a saved value.
public sealed class SaveWriter
{
    byte[] _buf = new byte[32];
    int _len;

    Span<byte> Grow(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    internal ReadOnlySpan<byte> ToSpan() => _buf.AsSpan(0, _len);

    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void Bool(bool v) => Grow(1)[0] = v ? (byte)1 : (byte)0;
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    /// Raw bytes; the reader must know their count.
    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

    /// A text, or none.
    public void String(string? v)
    {
        if (v is null) { Int(-1); return; }
        var bytes = SaveFormat.StrictUtf8.GetBytes(v);
        Int(bytes.Length);
        bytes.CopyTo(Grow(bytes.Length));
    }

    public void IntArray(IReadOnlyList<int>? v)
    {
        if (v is null) { Int(-1); return; }
        Int(v.Count);
        foreach (var x in v) Int(x);
    }

    public void StringArray(IReadOnlyList<string>? v)
    {
        if (v is null) { Int(-1); return; }
        Int(v.Count);
        foreach (var x in v) String(x);
    }
}

/// Reads the fixed fields of a saved value; every read is bounds-checked.
public sealed class SaveReader
{
    readonly byte[] _data;
    int _pos;

    internal SaveReader(byte[] data) => _data = data;

    internal bool AtEnd => _pos == _data.Length;
    internal int Remaining => _data.Length - _pos;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _data.Length - _pos) throw new FormatException($"a field needs {n} bytes but only {_data.Length - _pos} remain");
        var s = _data.AsSpan(_pos, n);
        _pos += n;
        return s;
    }

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// n raw bytes (a count that does not fit in what is left is corrupt).
    public byte[] Bytes(int n) => Take(n).ToArray();

    public bool Bool() => Take(1)[0] switch
    {
        0 => false,
        1 => true,
        var b => throw new FormatException($"a flag holds {b}"),
    };

    public string? String()
    {
        int n = Int();
        if (n == -1) return null;
        try { return SaveFormat.StrictUtf8.GetString(Take(n)); }
        catch (DecoderFallbackException e) { throw new FormatException("a saved text is not valid UTF-8", e); }
    }

    public int[]? IntArray()
    {
        int n = Count(4);
        if (n < 0) return null;
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = Int();
        return a;
    }

    public string[]? StringArray()
    {
        int n = Count(4);
        if (n < 0) return null;
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = String() ?? throw new FormatException("a text list holds a missing text");
        return a;
    }

    // A count that cannot fit in what is left is corrupt; checked before allocating.
    int Count(int minBytesEach)
    {
        int n = Int();
        if (n == -1) return -1;
        if (n < 0 || (long)n * minBytesEach > Remaining) throw new FormatException($"a list claims {n} elements");
        return n;
    }
}
