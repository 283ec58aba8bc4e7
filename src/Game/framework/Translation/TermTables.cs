using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Kerfuzz;

namespace Corvane.Internal;

/// The term tables of the translation service: one table per language (English source text → translation),
/// read from assets/translations/*.json, and the current language. English needs no table.
public static class TermTables
{
    public const string English = "English";
    static readonly Dictionary<string, Dictionary<string, string>> Tables = new(StringComparer.OrdinalIgnoreCase);
    static bool _loaded;
    static string? _current;

    /// Where the tables are read from (the build copies assets/ next to the program).
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "translations");

    /// Languages with a table, by name ("French", "Japanese"…).
    public static IReadOnlyCollection<string> Languages { get { EnsureLoaded(); return Tables.Keys; } }

    /// The language translations are looked up in: the system language when it has a table, else English.
    public static string CurrentLanguage
    {
        get
        {
            if (_current is not null) return _current;
            EnsureLoaded();
            var sys = SystemLanguage();
            return Tables.ContainsKey(sys) ? sys : English;
        }
        set => _current = value;
    }

    /// The system language by name: `--language` when given, else the operating system's culture.
    public static string SystemLanguage()
    {
        var opt = LaunchOptions.Current.Language;
        return LanguageName(string.IsNullOrWhiteSpace(opt) ? CultureInfo.CurrentUICulture.Name : opt);
    }

    /// "fr", "fr-CA", "French" or "français" → "French"; unknown codes give the culture's English name.
    public static string LanguageName(string codeOrName)
    {
        var s = (codeOrName ?? "").Trim();
        if (s.Length == 0) return English;
        var lower = s.ToLowerInvariant();
        foreach (var (code, name) in Known)
            if (lower == code || lower.StartsWith(code + "-", StringComparison.Ordinal) || lower.StartsWith(code + "_", StringComparison.Ordinal)
                || lower == name.ToLowerInvariant())
                return name;
        if (lower is "français" or "francais") return "French";
        if (lower is "日本語") return "Japanese";
        if (lower is "中文") return "Chinese";
        if (lower is "한국어") return "Korean";
        try { return CultureInfo.GetCultureInfo(s).EnglishName.Split(' ')[0]; }
        catch (CultureNotFoundException) { return s; }
    }

    static readonly (string Code, string Name)[] Known =
    {
        ("en", English), ("fr", "French"), ("ja", "Japanese"), ("zh", "Chinese"), ("ko", "Korean"),
        ("de", "German"), ("es", "Spanish"), ("it", "Italian"), ("pt", "Portuguese"), ("ru", "Russian"),
    };

    /// The translation of a term in a language, when its table has one.
    public static bool TryTranslate(string term, string language, out string translation)
    {
        EnsureLoaded();
        translation = "";
        if (term is null || !Tables.TryGetValue(language, out var table)) return false;
        if (!table.TryGetValue(term, out var t)) return false;
        translation = t;
        return true;
    }

    /// Whether any language's table knows the term: the game's player-facing texts are its terms.
    public static bool IsTerm(string? term)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(term)) return false;
        foreach (var table in Tables.Values) if (table.ContainsKey(term)) return true;
        return false;
    }

    /// Re-reads the tables (tests point <see cref="Folder"/> elsewhere first).
    public static void Reload()
    {
        Tables.Clear();
        _loaded = false;
        _current = null;
        EnsureLoaded();
    }

    static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!Directory.Exists(Folder))
        {
            Log.Warning($"Translation: no term tables in {Folder}; texts stay in English.");
            return;
        }
        foreach (var file in Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal))
            if (Read(file) is { } t)
            {
                if (Tables.ContainsKey(t.Language)) Log.Error($"Translation: {file}: a second table for {t.Language}; skipped.");
                else Tables[t.Language] = t.Terms;
            }
    }

    /// Reads one table strictly: an object with "language" (text) and "terms" (texts by term), nothing else.
    /// A file with any fault is reported with its path and left out whole.
    internal static (string Language, Dictionary<string, string> Terms)? Read(string file)
    {
        string? language = null;
        Dictionary<string, string>? terms = null;
        string Fail(string path, string problem) { Log.Error($"Translation: {file}: {path}: {problem}; table skipped."); return ""; }
        try
        {
            if (!SafeFile.TryReadAllText(file, JsonValues.MaxFileBytes, out var text, out var problem)) { Fail("$", problem); return null; }
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Fail("$", "expected an object"); return null; }
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "language":
                        if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString())) { Fail("$.language", "expected a language name"); return null; }
                        language = p.Value.GetString()!;
                        break;
                    case "terms":
                        if (p.Value.ValueKind != JsonValueKind.Object) { Fail("$.terms", "expected an object"); return null; }
                        terms = new Dictionary<string, string>(StringComparer.Ordinal);
                        foreach (var t in p.Value.EnumerateObject())
                        {
                            if (t.Value.ValueKind != JsonValueKind.String) { Fail($"$.terms['{t.Name}']", "expected a text"); return null; }
                            if (!terms.TryAdd(t.Name, t.Value.GetString()!)) { Fail($"$.terms['{t.Name}']", "term given twice"); return null; }
                        }
                        break;
                    default:
                        Fail("$." + p.Name, "unknown field");
                        return null;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Fail("$", e.Message);
            return null;
        }
        if (language is null) { Fail("$.language", "missing"); return null; }
        if (terms is null) { Fail("$.terms", "missing"); return null; }
        return (LanguageName(language), terms);
    }
}
