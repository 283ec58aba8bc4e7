/*
 * Checks the built-in name lists against numbers written down in one table of profiles. Two
 * theories run over that table, one for content and one for font coverage, and look each list up
 * by name through ListOf. The remaining tests cover what a profile cannot express: the mix of
 * scripts, the shapes of the handles, overlaps between lists, and that building a queue leaves the
 * lists as they were. An edit to a list normally means updating its row and any count in those
 * tests.
 */
using System.Text.RegularExpressions;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The five built-in name lists hold exactly the profile they were authored to: sizes, distinct values, scripts,
/// length and repetition histograms, equal neighbours, and what the lists share.
public sealed class NameListTests
{
    /// What one list must hold. Histograms are written "key:count" in ascending key order; repetition reads
    /// "times:values" (how many values occur that many times).
    public sealed record Profile(string List, int Entries, int Distinct, string Lengths, string Repetition, int EqualNeighbours, string Script);

    /// <summary>
    /// The columns of a row must agree. For customs1Chinese the repetition gives 12×1 + 6×2 + 8×3 +
    /// 3×4 + 8 + 15 + 18 = 101 entries, its value counts add up to 32 distinct names, and the
    /// lengths 95 + 6 make 101 again.
    /// </summary>
    public static readonly TheoryData<Profile> Profiles = new()
    {
        new("customs1Japanese", 50, 50, "1:1 2:22 3:17 4:6 5:3 6:1", "1:50", 0, "japanese"),
        new("customs1Chinese", 101, 32, "1:95 2:6", "1:12 2:6 3:8 4:3 8:1 15:1 18:1", 13, "han"),
        new("customsKOREAN", 127, 127, "1:7 2:115 3:4 4:1", "1:127", 0, "hangul"),
        new("customs1", 138, 136, "3:2 4:9 5:23 6:24 7:21 8:22 9:13 10:10 11:7 13:3 14:2 15:1 17:1", "1:134 2:2", 0, "handles"),
        new("names", 2999, 2714, "2:7 3:66 4:372 5:692 6:878 7:583 8:256 9:111 10:29 11:5", "1:2452 2:239 3:23", 0, "word"),
    };

    /// <summary>
    /// Rows carry a name instead of the list itself, which keeps failure output short; an unknown
    /// name throws instead of testing nothing.
    /// </summary>
    static IReadOnlyList<string> ListOf(string name) => name switch
    {
        "customs1Japanese" => Nickname.customs1Japanese,
        "customs1Chinese" => Nickname.customs1Chinese,
        "customsKOREAN" => Nickname.customsKOREAN,
        "customs1" => Nickname.customs1,
        "names" => Nickname.names,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Sorted by key so that equal contents give equal strings: lengths 2, 1, 2 become "1:1 2:2".
    /// </summary>
    static string Histogram(IEnumerable<int> keys) =>
        string.Join(" ", keys.GroupBy(k => k).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"));

    /// <summary>
    /// Covers the basic block of unified ideographs only; a character from an extension block fails
    /// the script check.
    /// </summary>
    static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF';
    static bool IsHiragana(char c) => c is >= '\u3041' and <= '\u309F';
    // The prolonged sound mark stands with the katakana.
    static bool IsKatakana(char c) => c is >= '\u30A0' and <= '\u30FF';
    /// <summary>
    /// Whole syllables only, so separate jamo letters are rejected.
    /// </summary>
    static bool IsHangulSyllable(char c) => c is >= '\uAC00' and <= '\uD7A3';

    /// <summary>
    /// An unknown script name matches nothing, so a misspelt one in a profile fails at the first
    /// entry. Handles may hold ASCII letters, spaces and punctuation but no digits.
    /// </summary>
    static bool InScript(string entry, string script) => script switch
    {
        "japanese" => entry.All(c => IsHan(c) || IsHiragana(c) || IsKatakana(c) || c == ' ' || c == '（'),
        "han" => entry.All(IsHan),
        "hangul" => entry.All(IsHangulSyllable),
        "handles" => entry.All(c => c < 128 && (char.IsAsciiLetter(c) || c == ' ' || char.IsPunctuation(c))),
        "word" => Regex.IsMatch(entry, "^[A-Z][a-z]+$"),
        _ => false,
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Each_list_holds_its_profile(Profile p)
    {
        var list = ListOf(p.List);
        Assert.Equal(p.Entries, list.Count);
        Assert.Equal(p.Distinct, list.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(p.Lengths, Histogram(list.Select(e => e.Length)));
        Assert.Equal(p.Repetition, Histogram(list.GroupBy(e => e, StringComparer.Ordinal).Select(g => g.Count())));
        // Counts neighbouring pairs, so three equal names in a row count as two. The end of the
        // list is not compared with its start.
        Assert.Equal(p.EqualNeighbours, Enumerable.Range(0, list.Count - 1).Count(i => list[i] == list[i + 1]));
        foreach (var e in list)
        {
            Assert.False(string.IsNullOrEmpty(e), $"{p.List}: an empty entry");
            Assert.Equal(e.Trim(), e);
            Assert.True(InScript(e, p.Script), $"{p.List}: \"{e}\" is not {p.Script}");
            // Without surrogate pairs each char is one code point, which is what lets the length
            // histogram count characters.
            Assert.DoesNotContain(e, char.IsSurrogate);
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_character_of_every_list_is_drawn_by_the_fonts(Profile p)
    {
        // Glyph 0 is the font's missing-glyph entry. All missing characters are gathered first, so
        // one failure names every one of them.
        var missing = ListOf(p.List).SelectMany(e => e).Distinct().Where(c => Fonts.Default.Resolve(c).Glyph == 0).ToList();
        Assert.True(missing.Count == 0, $"{p.List}: no glyph for {string.Join(" ", missing.Select(c => $"U+{(int)c:X4}"))}");
    }

    [Fact]
    public void The_japanese_names_mix_their_scripts_as_authored()
    {
        var list = Nickname.customs1Japanese;
        static string Kind(string e)
        {
            // The space and the bracket belong to no script and would otherwise blur the sorting
            // into kinds.
            var letters = e.Where(c => c != ' ' && c != '（').ToList();
            bool kata = letters.Any(IsKatakana), kanji = letters.Any(IsHan), hira = letters.Any(IsHiragana);
            int scripts = (kata ? 1 : 0) + (kanji ? 1 : 0) + (hira ? 1 : 0);
            return scripts > 1 ? "mixed" : kata ? "katakana" : kanji ? "kanji" : "hiragana";
        }
        // The four kinds add up to the list's 50 entries: 3 + 20 + 23 + 4.
        Assert.Equal("hiragana:3 kanji:20 katakana:23 mixed:4",
            string.Join(" ", list.GroupBy(Kind).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}:{g.Count()}")));
        Assert.Equal(4, list.Sum(e => e.Count(c => c == 'ー')));
        var spaced = Assert.Single(list, e => e.Contains(' '));
        Assert.Equal(2, spaced.IndexOf(' '));
        Assert.Single(list, e => e.Contains('（'));
    }

    [Fact]
    public void The_custom_handles_are_words_run_together_handles_and_two_lower_case_tags()
    {
        var list = Nickname.customs1;
        // This count and the next two exclude one another and add up to 138, so each handle is a
        // plain word, has a capital after its first letter, or has no capital at all.
        Assert.Equal(113, list.Count(e => Regex.IsMatch(e, "^[A-Z][a-z]+$")));
        Assert.Equal(23, list.Count(e => e.Skip(1).Any(char.IsAsciiLetterUpper)));
        Assert.Equal(2, list.Count(e => !e.Any(char.IsAsciiLetterUpper)));
        Assert.Single(list, e => e.Contains(' '));
        var marked = list.Where(e => e.Any(char.IsPunctuation)).ToList();
        Assert.Equal(2, marked.Count);
        Assert.All(marked, e => Assert.Equal(1, e.Count(char.IsPunctuation)));
    }

    [Fact]
    public void The_lists_share_only_their_authored_overlaps_and_the_names_start_with_every_letter()
    {
        // The array order gives the indices used below: 0 Japanese, 1 Chinese, 2 Korean, 3
        // handles, 4 common names.
        var sets = new[] { Nickname.customs1Japanese, Nickname.customs1Chinese, Nickname.customsKOREAN, Nickname.customs1, Nickname.names }
            .Select(l => l.ToHashSet(StringComparer.Ordinal)).ToArray();
        int Shared(int a, int b) => sets[a].Intersect(sets[b]).Count();
        Assert.Equal(27, Shared(3, 4));
        Assert.Equal(1, Shared(0, 1));
        // Visits each of the ten pairs once and skips the two with an allowed overlap.
        for (int a = 0; a < 5; a++)
            for (int b = a + 1; b < 5; b++)
                if ((a, b) is not (3, 4) and not (0, 1)) Assert.Equal(0, Shared(a, b));
        // The profile requires each name to start with A to Z, so 26 different first letters means
        // the whole alphabet.
        Assert.Equal(26, Nickname.names.Select(e => e[0]).Distinct().Count());
        // Not handed over sorted: shuffled as authored.
        Assert.NotEqual(Nickname.names.Order(StringComparer.Ordinal), Nickname.names);
    }

    [Fact]
    public void The_lists_are_read_only_and_keep_their_order_across_queue_builds()
    {
        // A copy, since a build that shuffled the shared list in place would change both sides of
        // the comparison.
        var before = Nickname.names.ToArray();
        NicknameQueue.Build(korean: false, new Random(1));
        NicknameQueue.Build(korean: true, new Random(2));
        Assert.Equal(before, Nickname.names);
        // Fails only if the list can be used as an IList that reports itself writable.
        Assert.False(Nickname.customs1 is IList<string> { IsReadOnly: false });
    }
}
