/*
 * Turns arrays into text for the key-value store and back. The Set methods encode and then write;
 * the Get methods check that the key exists, then decode. The first byte of each block names the
 * element type, and decoders check the block's shape and that byte before reading any value.
 * Encoder and decoder must change together, because texts already saved follow this layout.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// Integer and string arrays stored as text in the key-value store.
/// Integers: Base64 of [1, each value as 4 bytes little-endian].
/// Strings: Base64 of [3, each length as one byte], then "|", then the strings back to back.
/// Unreadable texts (bad Base64 included) are logged and read as empty lists; nothing throws.
public static class SavedArrays
{
    const byte IntType = 1;
    const byte StringType = 3;

    /// <summary>
    /// The list {258} gives the bytes 1, 2, 1, 0, 0, saved as "AQIBAAA=". An empty list still has
    /// its type byte and gives "AQ==".
    /// </summary>
    public static string EncodeIntArray(IReadOnlyList<int> values)
    {
        var block = new byte[1 + 4 * values.Count];
        block[0] = IntType;
        for (int i = 0; i < values.Count; i++)
        {
            int v = values[i];
            int o = 1 + 4 * i;
            // Bytes are split by shifts, lowest first, so the text doesn't depend on the machine's
            // byte order.
            block[o] = (byte)v;
            block[o + 1] = (byte)(v >> 8);
            block[o + 2] = (byte)(v >> 16);
            block[o + 3] = (byte)(v >> 24);
        }
        return Convert.ToBase64String(block);
    }

    public static int[] DecodeIntArray(string key, string text)
    {
        // Past the type byte, the length must be a multiple of 4. The empty test also protects the
        // read of block[0].
        if (!TryBase64(text, out var block) || block.Length == 0 || (block.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<int>();
        }
        if (block[0] != IntType)
        {
            Log.Error(key + " is not a " + "Int32" + " array");
            return Array.Empty<int>();
        }
        var result = new int[(block.Length - 1) / 4];
        for (int i = 0; i < result.Length; i++)
        {
            int o = 1 + 4 * i;
            // Shifts bind tighter than |, and the top byte lands on the sign bit, so negative
            // numbers come back intact.
            result[i] = block[o] | block[o + 1] << 8 | block[o + 2] << 16 | block[o + 3] << 24;
        }
        return result;
    }

    /// Null when an entry cannot be stored (the error is logged).
    public static string? EncodeStringArray(string key, IReadOnlyList<string?> values)
    {
        // The entries "ab", "" and "c" give the block 3, 2, 0, 1 and the text "AwIAAQ==|abc". One
        // bad entry refuses the whole list.
        var block = new byte[1 + values.Count];
        block[0] = StringType;
        var joined = new StringBuilder();
        for (int i = 0; i < values.Count; i++)
        {
            string? s = values[i];
            if (s == null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return null;
            }
            // The length is kept in one byte; 256 would be cut to 0 and shift every later string.
            if (s.Length >= 256)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return null;
            }
            block[1 + i] = (byte)s.Length;
            joined.Append(s);
        }
        return Convert.ToBase64String(block) + "|" + joined;
    }

    public static string[] DecodeStringArray(string key, string text)
    {
        // Base64 never contains a bar, so the first one is the separator, and bars inside the
        // strings do no harm.
        int bar = text.IndexOf('|');
        // The shortest Base64 block has 4 characters; this test also catches a missing bar, where
        // the index is −1.
        if (bar < 4 || !TryBase64(text[..bar], out var block) || block.Length == 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<string>();
        }
        if (block[0] != StringType)
        {
            Log.Error(key + " is not a string array");
            return Array.Empty<string>();
        }
        var result = new string[block.Length - 1];
        int at = bar + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int len = block[1 + i];
            // Checked before cutting, as Substring would throw. One length running past the end
            // drops the whole list, including strings already read.
            if (at + len > text.Length)
            {
                Log.Error("Corrupt preference file for " + key);
                return Array.Empty<string>();
            }
            result[i] = text.Substring(at, len);
            at += len;
        }
        return result;
    }

    /// <summary>
    /// A key never saved gives an empty array without logging an error, unlike a corrupt text.
    /// </summary>
    public static int[] GetIntArray(KeyValueStore store, string key) =>
        store.HasKey(key) ? DecodeIntArray(key, store.GetString(key)) : Array.Empty<int>();

    public static void SetIntArray(KeyValueStore store, string key, IReadOnlyList<int> values) =>
        store.SetString(key, EncodeIntArray(values));

    public static string[] GetStringArray(KeyValueStore store, string key) =>
        store.HasKey(key) ? DecodeStringArray(key, store.GetString(key)) : Array.Empty<string>();

    /// A refused list leaves the stored text as it was.
    public static bool SetStringArray(KeyValueStore store, string key, IReadOnlyList<string?> values)
    {
        // Encoding finishes before the store is touched, so a refusal cannot leave a half-written
        // value.
        string? text = EncodeStringArray(key, values);
        if (text == null) return false;
        store.SetString(key, text);
        return true;
    }

    static bool TryBase64(string text, out byte[] block)
    {
        try
        {
            block = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            block = Array.Empty<byte>();
            return false;
        }
    }
}
