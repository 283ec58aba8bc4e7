/*
 * Plays several launches of the game on one temporary folder, each with a new engine and a new
 * store, so that only what reached the disk carries over. Launch starts the manager, runs the
 * test's steps while the engine is alive, then saves as a level change would. The tests compare
 * names drawn in one launch with those of the next, or write the store by hand beforehand to
 * imitate a damaged one.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The nickname manager over launches on one data folder: the first launch builds, keeps and flushes the queue,
/// later launches go on from where the last one stopped, and no language flag changes on the way.
public sealed class NicknameManagerTests : IDisposable
{
    readonly LaunchFolder _folder = new();
    string StorePath => _folder.StorePath;

    public void Dispose() => _folder.Dispose();

    static void SetLanguage(string language) => CvLocalizationManager.CheckIfEnglishOrChineseOrJapanese(language, language);

    /// One launch: a fresh engine and store over the folder, the manager's scene started, then <paramref name="play"/>.
    T Launch<T>(Func<NicknameManager, T> play, int seed = 7)
    {
        using var host = new EngineHost();
        KeyValueStore.Default = new KeyValueStore(StorePath);
        NicknameManager? manager = null;
        // The seeded generator must be in place before the first frame, because the manager starts
        // then and may build its queue.
        host.LoadScene(s => { manager = NicknameManager.Create(s); manager.random = new Random(seed); });
        host.RunFrame();
        var result = play(manager!);
        // The level change's checkpoint.
        KeyValueStore.Default.Save();
        return result;
    }

    /// <summary>
    /// The list is made at once; a lazy sequence would draw new names every time it was read.
    /// </summary>
    static List<string> Draw(int n) => Enumerable.Range(0, n).Select(_ => Nickname.GetRandomName()).ToList();

    [Theory]
    [InlineData("English", 3275)]
    [InlineData("French", 3275)]
    [InlineData("Japanese", 3275)]
    [InlineData("Chinese", 3275)]
    [InlineData("Korean", 127)]
    public void The_first_launch_builds_keeps_and_flushes_the_queue_and_the_second_goes_on_where_it_stopped(string language, int length)
    {
        SetLanguage(language);
        var flags = LanguageFlags.Now;
        var (built, first) = Launch(m =>
        {
            // Copied before drawing, because each draw rotates the live list.
            var queue = m.nicknames!.value.ToList();
            Assert.Same(m.nicknames, Nickname.nicknames);
            // Kept and flushed by the build itself, before any checkpoint.
            var onDisk = new KeyValueStore(StorePath);
            // A second store on the same path sees only what was written to disk. The default of 1
            // makes a missing key fail the check.
            Assert.Equal(0, onDisk.GetInt(NicknameManager.FirstTimeKey, 1));
            Assert.Equal(queue, SavedArrays.GetStringArray(onDisk, m.savedNicknames!.NAME));
            return (queue, Draw(5));
        });
        // 3275 is the 138 handles twice plus 2999 common names; Korean uses its 127 names alone.
        Assert.Equal(length, built.Count);
        Assert.Equal(built.Take(5), first);
        Assert.Equal(flags, LanguageFlags.Now);
        if (language == "Korean") Assert.All(built, n => Assert.Contains(n, Nickname.customsKOREAN));
        else Assert.DoesNotContain(built, n => Nickname.customs1Japanese.Contains(n));

        var second = Launch(_ => Draw(length));
        // Five names were drawn before, so the second launch begins at the sixth and ends with
        // those five. Drawing the full length brings the queue back to the same point, which is
        // why the third launch starts at the sixth name again.
        Assert.Equal(built.Skip(5).Concat(built.Take(5)), second);
        var third = Launch(_ => Draw(3));
        Assert.Equal(built.Skip(5).Take(3), third);
    }

    [Fact]
    public void Building_on_an_english_device_leaves_every_text_untranslated()
    {
        SetLanguage("English");
        Launch(m =>
        {
            // Builds once more by hand after the start-up build, so a language switched during
            // either one would show.
            m.InitListAllNicknames();
            Assert.True(CvLocalizationManager.isEnglishLangage);
            Assert.Equal("Searching for opponents", CvLocalizationManager.Translate("Searching for opponents"));
            return 0;
        });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("not a saved list")]
    public void A_later_launch_without_a_usable_kept_queue_takes_the_shipped_queue(string? kept)
    {
        // Writes the state of an earlier launch: no longer the first, position 2, and a kept queue
        // that is absent, empty, blank or unreadable. The keys must match those the manager reads.
        var store = new KeyValueStore(StorePath);
        store.SetInt(NicknameManager.FirstTimeKey, 0);
        store.SetInt("GlobalPlayerPrefsInt_" + NicknameManager.PositionName, 2);
        var key = "GlobalPlayerPrefsLIST<STRING>_" + NicknameManager.QueueName;
        if (kept == "not a saved list") store.SetString(key, kept);
        else if (kept is not null) SavedArrays.SetStringArray(store, key, kept.Length == 0 ? Array.Empty<string>() : new[] { kept, kept });
        store.Save();

        var drawn = Launch(_ => Draw(2));
        // The kept position still counts, so drawing starts at the third shipped name.
        Assert.Equal(Nickname.ShippedQueue.Skip(2).Take(2), drawn);
    }

    [Fact]
    public void A_launch_ended_before_the_flush_counts_as_a_first_launch_again()
    {
        var first = Launch(m => m.nicknames!.value.ToList(), seed: 1);
        // Removing the store loses the first-launch mark together with the queue.
        File.Delete(StorePath);
        var again = Launch(m => m.nicknames!.value.ToList(), seed: 2);
        Assert.NotEqual(first, again);
        // Same names in another order: the queue was built anew from the other seed.
        Assert.Equal(first.Order(StringComparer.Ordinal), again.Order(StringComparer.Ordinal));
    }
}
