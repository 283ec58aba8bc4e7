using System.Buffers.Binary;
using Corvane.Engine.Storage;

namespace MavrinPackages;

/// The record of one checkpoint, written before any store file so that a checkpoint cut short can be made again:
/// every changed key of the meta store (its file's bytes) and of the key-value store (its value, or its deletion).
/// <code>
/// "KZSJ"  magic (4 bytes)
/// version (1 byte, = 1)
/// count   (int32 LE: entries)
/// entries (kind byte, then the key as a text, then the value: meta = int32 length + file bytes,
///          int = int32, float = float32, text = a text, deleted = nothing; texts as in the save files)
/// crc32   (uint32 LE over everything before it)
/// </code>
/// A file that is short, has a bad checksum, an unknown kind or bytes left over is torn: its checkpoint never happened.
public sealed class SaveJournal
{
    public const byte Version = 1;
    const byte KindMeta = 1, KindInt = 2, KindFloat = 3, KindText = 4, KindDeleted = 5;
    const int HeaderSize = 9, TrailerSize = 4;
    static ReadOnlySpan<byte> Magic => "KZSJ"u8;

    /// The largest journal that is read: a key-value file (8 MiB at most) and a handful of meta values.
    public const long MaxFileBytes = 16 << 20;

    public readonly List<(string Key, byte[] Bytes)> Meta = new();
    public readonly List<KeyValueChange> KeyValues = new();

    public int Count => Meta.Count + KeyValues.Count;

    public byte[] Encode()
    {
        var w = new SaveWriter();
        foreach (var (key, bytes) in Meta)
        {
            w.Int(KindMeta);
            w.String(key);
            w.Int(bytes.Length);
            w.Bytes(bytes);
        }
        foreach (var c in KeyValues)
        {
            switch (c.Kind)
            {
                case KeyValueKind.Int: w.Int(KindInt); w.String(c.Key); w.Int(c.Int); break;
                case KeyValueKind.Float: w.Int(KindFloat); w.String(c.Key); w.Float(c.Float); break;
                case KeyValueKind.String: w.Int(KindText); w.String(c.Key); w.String(c.String ?? ""); break;
                default: w.Int(KindDeleted); w.String(c.Key); break;
            }
        }
        var payload = w.ToSpan();
        var bytesOut = new byte[HeaderSize + payload.Length + TrailerSize];
        Magic.CopyTo(bytesOut);
        bytesOut[4] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(bytesOut.AsSpan(5), Count);
        payload.CopyTo(bytesOut.AsSpan(HeaderSize));
        BinaryPrimitives.WriteUInt32LittleEndian(bytesOut.AsSpan(HeaderSize + payload.Length), Crc32.Compute(bytesOut.AsSpan(0, HeaderSize + payload.Length)));
        return bytesOut;
    }

    /// Reads a whole journal. Throws <see cref="FormatException"/> for anything but a complete, intact one.
    public static SaveJournal Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize + TrailerSize) throw new FormatException($"the journal is too short ({bytes.Length} bytes)");
        if (!bytes[..4].SequenceEqual(Magic)) throw new FormatException("not a save journal (bad magic)");
        if (bytes[4] != Version) throw new FormatException($"unknown journal version {bytes[4]}");
        int end = bytes.Length - TrailerSize;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[end..]);
        if (crc != Crc32.Compute(bytes[..end])) throw new FormatException("checksum mismatch");
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[5..]);
        if (count < 0) throw new FormatException($"the journal claims {count} entries");
        var r = new SaveReader(bytes[HeaderSize..end].ToArray());
        var j = new SaveJournal();
        for (int i = 0; i < count; i++)
        {
            int kind = r.Int();
            string key = r.String() is { Length: > 0 } k ? k : throw new FormatException($"entry {i} has no key");
            switch (kind)
            {
                case KindMeta:
                    int n = r.Int();
                    j.Meta.Add((key, r.Bytes(n)));
                    break;
                case KindInt: j.KeyValues.Add(new KeyValueChange(key, KeyValueKind.Int, r.Int(), 0f, null)); break;
                case KindFloat: j.KeyValues.Add(new KeyValueChange(key, KeyValueKind.Float, 0, r.Float(), null)); break;
                case KindText: j.KeyValues.Add(new KeyValueChange(key, KeyValueKind.String, 0, 0f, r.String() ?? throw new FormatException($"entry {i} has no text"))); break;
                case KindDeleted: j.KeyValues.Add(new KeyValueChange(key, KeyValueKind.Deleted, 0, 0f, null)); break;
                default: throw new FormatException($"entry {i} has the unknown kind {kind}");
            }
        }
        if (!r.AtEnd) throw new FormatException($"{r.Remaining} unexpected bytes after the entries");
        return j;
    }
}
