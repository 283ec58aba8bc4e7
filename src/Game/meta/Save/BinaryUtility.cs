using System.Globalization;
using System.Text;

namespace MavrinPackages;

/// Maps save keys to file names and back. Every character outside [A-Za-z0-9_-] is written as '%' and four
/// hex digits, so a key with "/", ".." or ":" stays a plain name inside the folder and comes back exactly.
public static class BinaryUtility
{
    public const string Extension = ".mavrinsave";
    /// Longest escaped name: leaves room for the extension and the backup and quarantine suffixes in a 255-byte name.
    public const int MaxEscapedLength = 200;

    public static string EscapeKey(string key)
    {
        var sb = new StringBuilder(key.Length + 8);
        foreach (char c in key)
        {
            if (char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-') sb.Append(c);
            else sb.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// The key of an escaped name, or none when the name is not one this store writes.
    public static string? UnescapeKey(string escaped)
    {
        var sb = new StringBuilder(escaped.Length);
        for (int i = 0; i < escaped.Length; i++)
        {
            char c = escaped[i];
            if (c == '%')
            {
                if (i + 4 >= escaped.Length) return null;
                if (!int.TryParse(escaped.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return null;
                char d = (char)code;
                // Only escaped characters are ever written escaped: anything else is a foreign file.
                if (char.IsAsciiLetterOrDigit(d) || d == '_' || d == '-') return null;
                sb.Append(d);
                i += 4;
            }
            else if (char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-') sb.Append(c);
            else return null;
        }
        return sb.ToString();
    }

    public static string GetFilePathFromKey(string folder, string key) => Path.Combine(folder, EscapeKey(key) + Extension);

    /// The key of a save file's path (main file or its backup), or none for any other file.
    public static string? GetKeyFromPath(string path)
    {
        var name = Path.GetFileName(path);
        if (name.EndsWith(Extension + ".bak", StringComparison.Ordinal)) name = name[..^(Extension.Length + 4)];
        else if (name.EndsWith(Extension, StringComparison.Ordinal)) name = name[..^Extension.Length];
        else return null;
        return name.Length == 0 ? null : UnescapeKey(name);
    }
}
