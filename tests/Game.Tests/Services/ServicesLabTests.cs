/*
 * Plays the services lab scene from start to finish with simulated pointer input. A drag to the
 * right must carry the block through one coin, which raises the collected count and plays one
 * haptic, and the coin pool must later be full again. The key-value store is pointed at a
 * temporary file of its own, deleted on disposal.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

public sealed class ServicesLabTests : IDisposable
{
    readonly string _file = Path.Combine(Path.GetTempPath(), "kerfuzz-lab-" + Guid.NewGuid().ToString("N") + ".json");
    readonly EngineHost _host = new();

    /// <summary>
    /// Replaced before any scene loads, so what the scene stores goes to this instance's file.
    /// </summary>
    public ServicesLabTests() => KeyValueStore.Default = new KeyValueStore(_file);

    public void Dispose()
    {
        _host.Dispose();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_file) + "*")) File.Delete(f);
    }

    [Fact]
    public void Dragging_right_steers_the_block_through_a_coin_which_is_collected_and_refills_from_the_pool()
    {
        _host.LoadScene(ServicesLab.Build, "services-lab");
        _host.RunFrames(20);
        var driver = SceneObject.FindObjectOfType<ServicesLabDriver>()!;

        _host.PointerDown(new Vector2(640, 360));
        _host.RunFrame();
        // Only the horizontal position changes, by 120 pixels, which is why Z must still be 0
        // afterwards.
        _host.PointerMove(new Vector2(760, 360));
        _host.RunFrames(90);
        _host.PointerUp();
        _host.RunFrame();

        Assert.True(driver.player!.Position.X > 6f);
        Assert.Equal(0f, driver.player.Position.Z, 3);
        Assert.Equal(1, driver.collected);
        Assert.Equal(1, HapticHelper.PlayedCount(HapticTypes.MediumImpact));

        _host.RunSeconds(3.5);
        Assert.Equal(8, driver.coinTemplate!.GetAllObjects().Count(c => c.SceneObject.ActiveInHierarchy));
    }
}
