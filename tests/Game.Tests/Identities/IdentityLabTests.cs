/*
 * Builds the lab scene in a test environment, then taps one key after another and checks the
 * labels, pickers and flags after each tap. The steps share one scene, one name queue and one pick
 * counter, so their order matters: each expected value depends on the taps before it.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Storage;
using Corvane.Internal;
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The identity lab answers its keys with the game's own queue, pickers, labels and flags.
public sealed class IdentityLabTests : IDisposable
{
    readonly GameTestEnv _env = new("identity-lab");
    readonly LanguageFlags _flags = LanguageFlags.Now;

    public void Dispose()
    {
        // The lab sets the language flags itself, as the boot would.
        _flags.Restore();
        _env.Dispose();
    }

    [Fact]
    public void The_lab_labels_ten_capsules_and_answers_its_keys()
    {
        var host = _env.Host;
        host.LoadScene(IdentityLab.Build, "identity-lab");
        host.RunFrames(2);
        var keys = SceneObject.FindObjectOfType<IdentityLabKeys>()!;
        Assert.Equal(IdentityLab.Walkers, keys.labels.Count(l => l.isSpawned));
        // Keeps the live list, not a copy, so the rotation caused by later draws shows up in it.
        var queue = Nickname.nicknames!.value;
        var first = keys.labels.Select(l => l.nickname).ToList();
        Assert.Equal(first.Count, first.Distinct().Count());
        Assert.Equal(0, KeyValueStore.Default.GetInt(NicknameManager.FirstTimeKey, 1));

        host.TapKey(Key.N);
        // Each draw moves the front name to the back, so ten redrawn labels hold the queue's last
        // ten names in label order.
        Assert.Equal(queue.Skip(queue.Count - 10), keys.labels.Select(l => l.nickname));
        Assert.Empty(first.Intersect(keys.labels.Select(l => l.nickname)));

        host.TapKey(Key.C);
        host.TapKey(Key.K);
        // Both pickers advance one counter: C takes index 0, so K takes index 1.
        Assert.Equal(Nickname.customs1Chinese[0], keys.chinese);
        Assert.Equal(Nickname.customsKOREAN[1], keys.korean);
        Assert.Contains(keys.korean, keys.info!.Value);

        host.TapKey(Key.F);
        host.TapKey(Key.F);
        Assert.Equal(2, keys.flags.Count(f => f.isShowned));

        host.TapKey(Key.D);
        host.RunFrame();
        Assert.Equal(IdentityLab.Walkers - 1, keys.labels.Count(l => l.isSpawned));

        // Copied, because the rebuild might otherwise change the list being compared.
        var before = Nickname.nicknames.value.ToList();
        host.TapKey(Key.R);
        Assert.Equal(3275, Nickname.nicknames.value.Count);
        Assert.NotEqual(before, Nickname.nicknames.value);
    }
}
