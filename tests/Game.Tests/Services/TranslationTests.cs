/*
 * Covers the choice of language, the term tables and the component that translates a label. A
 * language check sets static flags from the launch option or from the names passed in, and
 * Translate then uses the table those flags select. Launch options and tables are static as well,
 * so disposal puts both back for the tests that follow.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

/// <summary>
/// A minimal text component; CvLocalize is given the component itself and changes its text
/// property.
/// </summary>
public sealed class Label : Component
{
    public string text { get; set; } = "";
}

public sealed class TranslationTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose()
    {
        LaunchOptions.Current = new LaunchOptions();
        // The folder has to be restored before Reload, which reads the tables from it.
        TermTables.Folder = Path.Combine(AppContext.BaseDirectory, "assets", "translations");
        TermTables.Reload();
        _host.Dispose();
    }

    /// <summary>
    /// Lists each flag that is set, so two flags at once would give something like "en,fr" and none
    /// would give an empty string. Comparing with a single code therefore proves that exactly one
    /// is set.
    /// </summary>
    static string Flags() => string.Join(",", new[]
    {
        CvLocalizationManager.isEnglishLangage ? "en" : null, CvLocalizationManager.isJapanese ? "ja" : null,
        CvLocalizationManager.isChinese ? "zh" : null, CvLocalizationManager.isFrench ? "fr" : null,
        CvLocalizationManager.isKorean ? "ko" : null,
    }.Where(f => f != null));

    /// <summary>
    /// With no current language the system code decides, as in the zh-CN row. A language without a
    /// flag of its own, such as German, ends as English.
    /// </summary>
    [Theory]
    [InlineData("French", "en-US", "en")]       // an English system wins over any current language
    [InlineData("Korean", "ko-KR", "ko")]
    [InlineData("English", "fr-FR", "en")]
    [InlineData("Japanese", "fr-FR", "ja")]
    [InlineData("", "zh-CN", "zh")]
    [InlineData("Afrikaans", "de-DE", "fr")]    // any name containing "fr" counts as French
    [InlineData("German", "de-DE", "en")]
    public void Exactly_one_language_flag_is_set(string current, string system, string expected)
    {
        CvLocalizationManager.CheckIfEnglishOrChineseOrJapanese(current, system);
        Assert.Equal(expected, Flags());
    }

    [Theory]
    [InlineData("fr", "great", "génial")]
    [InlineData("ja", "Searching for opponents", "対戦相手を探しています")]
    [InlineData("zh", "LEVEL", "关卡")]
    [InlineData("ko", "SIZE UP!", "크기 업!")]
    [InlineData("en", "great", "great")]
    [InlineData("fr", "a term no table has", "a term no table has")]
    [InlineData("ko", "a term no table has", "a term no table has")]
    public void The_language_option_picks_the_table_and_unknown_terms_pass_through(string language, string term, string expected)
    {
        // The option must be in place before the check, which turns it into the flag that
        // Translate goes by.
        LaunchOptions.Current = new LaunchOptions { Language = language };
        CvLocalizationManager.CheckIfEnglishOrChineseOrJapanese();
        Assert.Equal(expected, CvLocalizationManager.Translate(term));
    }

    [Fact]
    public void Every_table_translates_the_texts_the_game_displays_including_every_praise_word()
    {
        Assert.Equal(new[] { "Chinese", "French", "Japanese", "Korean" }, TermTables.Languages.Order());
        var shown = PerfectMessages.perfectMessages.Concat(new[] { "Searching for opponents", "SIZE UP!", "UNLOCKED!", "FREE", "LEVEL", "hour", "RED IS DEAD" });
        foreach (var language in TermTables.Languages)
            foreach (var term in shown)
                Assert.True(TermTables.TryTranslate(term, language, out var t) && t.Length > 0 && t != term, $"{language}: {term}");
    }

    /// <summary>
    /// The four faults are a trailing comma, a number as a translation, an unknown member and a
    /// missing language.
    /// </summary>
    [Theory]
    [InlineData("{\"language\": \"French\", \"terms\": {\"a\": \"b\",}}")]
    [InlineData("{\"language\": \"French\", \"terms\": {\"a\": 3}}")]
    [InlineData("{\"language\": \"French\", \"terms\": {}, \"extra\": 1}")]
    [InlineData("{\"terms\": {\"a\": \"b\"}}")]
    public void A_faulty_table_is_reported_with_its_file_and_left_out(string json)
    {
        // The folder holds this one table only, so an empty language list means that the faulty
        // table contributed nothing.
        var dir = Directory.CreateTempSubdirectory("kerfuzz-terms-");
        try
        {
            var file = Path.Combine(dir.FullName, "fr.json");
            File.WriteAllText(file, json);
            TermTables.Folder = dir.FullName;
            // Capturing starts before Reload so that the message naming the file is caught.
            using var log = Log.Capture();
            TermTables.Reload();
            Assert.Empty(TermTables.Languages);
            Assert.True(log.Contains(file));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_localized_label_is_translated_once_with_its_case_change()
    {
        LaunchOptions.Current = new LaunchOptions { Language = "French" };
        CvLocalizationManager.CheckIfEnglishOrChineseOrJapanese();
        Label label = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Praise");
            label = o.AddComponent<Label>();
            label.text = "great";
            var loc = o.AddComponent<CvLocalize>();
            loc.text = label;
            loc.termModification = 1;
        });
        // The label gets its translation while these frames run; termModification 1 also turns
        // "génial" into capitals, accent included.
        _host.RunFrames(2);
        Assert.Equal("GÉNIAL", label.text);
    }
}
