using System.Globalization;
using Corvane.Engine;

namespace Corvane.Internal;

/// The game's texts are written in English and translated at the moment of display.
/// One language flag is set at boot from the current language and the system language.
public static class CvLocalizationManager
{
    public static string translation = "";
    public static bool isEnglishLangage;
    public static bool isChinese;
    public static bool isJapanese;
    public static bool isFrench;
    public static bool isKorean;

    /// Sets exactly one language flag from the term tables' current language and the system language.
    public static void CheckIfEnglishOrChineseOrJapanese() =>
        CheckIfEnglishOrChineseOrJapanese(TermTables.CurrentLanguage, TermTables.SystemLanguage());

    /// The same from given names: the tests run in this order, so an English system wins over any current language.
    public static void CheckIfEnglishOrChineseOrJapanese(string currentLanguage, string systemLanguage)
    {
        string l = (currentLanguage ?? "").ToLowerInvariant();
        string s = TermTables.LanguageName(systemLanguage ?? "");
        isEnglishLangage = true;
        isChinese = isJapanese = isFrench = isKorean = false;

        if (l.Contains("english") || s == TermTables.English) return;
        if (l.Contains("japan") || s == "Japanese") { isEnglishLangage = false; isJapanese = true; }
        else if (l.Contains("chine") || l.Contains("zh") || s == "Chinese") { isEnglishLangage = false; isChinese = true; }
        else if (l.Contains("french") || l.Contains("fr") || s == "French") { isEnglishLangage = false; isFrench = true; }
        else if (l.Contains("korean") || l.Contains("ko") || s == "Korean") { isEnglishLangage = false; isKorean = true; }
    }

    /// The text itself for English players, else its translation in the current language, or the text when there is none.
    public static string Translate(string s)
    {
        if (isEnglishLangage) return s;
        translation = "";
        if (s is not null && TermTables.TryTranslate(s, TermTables.CurrentLanguage, out var t) && t.Length > 0)
        {
            translation = t;
            return t;
        }
        return s!;
    }

    /// Hooks the service into the boot's language check and into the framework texts translated before it existed.
    public static void Install()
    {
        SO.CvLocalization = CheckIfEnglishOrChineseOrJapanese;
        PerfectMessages.Translate = Translate;
        NotificationHelper.Translate = Translate;
    }

    /// Case changes of a translated label: 0 none, 1 upper, 2 lower, 3 first letter upper, 4 title case.
    public static string ApplyTermModification(string text, int termModification)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var culture = CultureInfo.CurrentCulture;
        return termModification switch
        {
            1 => text.ToUpper(culture),
            2 => text.ToLower(culture),
            3 => char.ToUpper(text[0], culture) + text[1..].ToLower(culture),
            4 => culture.TextInfo.ToTitleCase(text.ToLower(culture)),
            _ => text,
        };
    }
}

/// Translates its label's text once when the scene starts, with an optional case change.
/// The label is any component with a public string property "text" or "Text" (the interface toolkit's labels).
public sealed class CvLocalize : Component
{
    public Component? text;
    public int termModification;

    protected override void OnSceneStart()
    {
        if (!EngineObject.Alive(text)) return;
        var prop = text!.GetType().GetProperty("text") ?? text.GetType().GetProperty("Text");
        if (prop is null || prop.PropertyType != typeof(string) || !prop.CanWrite)
        {
            Log.Warning($"{Name}: {text.GetType().Name} has no text to translate.");
            return;
        }
        var current = (string?)prop.GetValue(text) ?? "";
        prop.SetValue(text, CvLocalizationManager.ApplyTermModification(CvLocalizationManager.Translate(current), termModification));
    }
}
