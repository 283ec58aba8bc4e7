/*
 * Plays the game from boot to a started match and compares the nickname list kept in the store
 * with the names on the opponents' labels. Launch performs one whole run and returns a Launched
 * snapshot, which the facts examine after that run's host is gone. Both launches of a test use the
 * same data folder, so the second continues from what the first saved. Launch options, the default
 * store and the translation hooks are static state; the options and hooks are captured before a
 * test and put back in Dispose.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The real road: boot, the service scene's nickname manager, the main scene's opponent search. Two launches of
/// the game on one data folder, as a player on a Korean or an English device sees them.
public sealed class OpponentIdentitiesRoadTests : IDisposable
{
    readonly LaunchFolder _folder = new();
    readonly LaunchOptions _options = LaunchOptions.Current;
    /// <summary>
    /// Field initializers run before the constructor body, so these delegates are the ones in place
    /// before Install, and Dispose can restore them.
    /// </summary>
    readonly Action? _languageCheck = SO.CvLocalization;
    readonly Func<string, string> _perfect = PerfectMessages.Translate, _notifications = NotificationHelper.Translate;

    // As the program does at start-up: the boot sets the language flags.
    public OpponentIdentitiesRoadTests() => CvLocalizationManager.Install();

    public void Dispose()
    {
        LaunchOptions.Current = _options;
        SO.CvLocalization = _languageCheck;
        PerfectMessages.Translate = _perfect;
        NotificationHelper.Translate = _notifications;
        _folder.Dispose();
    }

    sealed record Launched(List<string> Kept, List<string> Labels, string SearchText, int Opponents);

    /// Boots the game, taps PLAY and waits for the search to reveal every opponent; quits through the checkpoint.
    Launched Launch(string language)
    {
        using var host = new EngineHost();
        LaunchOptions.Current = new LaunchOptions { DataDir = _folder.Dir, Dev = true, Language = language };
        // A new store object over the same path: the second launch has to read the saved values
        // back instead of sharing the first launch's object.
        KeyValueStore.Default = new KeyValueStore(_folder.StorePath);
        GameScenes.RegisterAll();
        SceneManager.Load(GameScenes.Boot);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene?.BuildIndex == BootChain.MainIndex, 2000));
        host.RunFrames(2);
        var manager = Assert.Single(SceneObject.FindObjectsOfType<NicknameManager>());
        Assert.Same(SceneManager.PersistentScene, manager.SceneObject.Scene);
        var kept = SavedArrays.GetStringArray(KeyValueStore.Default, manager.savedNicknames!.NAME).ToList();

        var gm = SceneObject.FindObjectOfType<Corvane.Kerfuzz.GameManager>()!;
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        host.RunFrame();
        // Read one frame after the start request, while the search is still on; the next line
        // waits until it has ended.
        string searching = gm.canvasTextStartFakeMulti!.labelText!.Value;
        Assert.True(host.RunUntil(() => gm.gameHasStarted, 600));
        var labels = SceneObject.FindObjectsOfType<FlagAndNicknameInGame>().Where(l => l.isSpawned).Select(l => l.nickname).ToList();
        // Has to run before the host is disposed: the relaunch test relies on the progress through
        // the name list being saved.
        MavrinPackages.SaveCheckpoint.Run();
        return new Launched(kept, labels, searching, gm.opponents.Count);
    }

    [Fact]
    public void A_korean_device_meets_korean_names_and_a_relaunch_goes_on_with_the_next_ones()
    {
        var first = Launch("ko");
        Assert.Equal(127, first.Kept.Count);
        Assert.Equal(first.Opponents, first.Labels.Count);
        // Both sides are sorted because labels are found in no promised order. The set of names
        // has to match, not who carries which.
        Assert.Equal(first.Kept.Take(first.Opponents).Order(), first.Labels.Order());
        Assert.All(first.Labels, n => Assert.Contains(n, Nickname.customsKOREAN));
        Assert.True(CvLocalizationManager.isKorean);
        Assert.NotEqual("Searching for opponents", first.SearchText);

        var second = Launch("ko");
        Assert.Equal(first.Kept, second.Kept);
        // With 3 opponents in the first run and 2 in the second, this expects kept names 3 and 4,
        // counted from zero.
        Assert.Equal(first.Kept.Skip(first.Opponents).Take(second.Opponents).Order(), second.Labels.Order());
    }

    [Fact]
    public void An_english_device_meets_latin_handles_and_stays_in_english()
    {
        var first = Launch("en");
        Assert.Equal(3275, first.Kept.Count);
        Assert.All(first.Labels, n => Assert.Contains(n, Nickname.customs1));
        Assert.Equal("Searching for opponents", first.SearchText);
        Assert.True(CvLocalizationManager.isEnglishLangage);
        Assert.Equal("PLAY", CvLocalizationManager.Translate("PLAY"));
    }
}
