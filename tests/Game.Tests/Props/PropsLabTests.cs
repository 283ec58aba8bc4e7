/*
 * Checks that the props lab layout covers the known prop templates, then loads the lab and waits
 * for its plank bridge to be released.
 */
using Corvane.Engine;
using Corvane.Kerfuzz.App;
using Corvane.Kerfuzz.App.Labs;

namespace Corvane.Kerfuzz.Tests.Props;

public sealed class PropsLabTests : IDisposable
{
    readonly GameTestEnv _env = new("props-lab");
    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_props_lab_shows_one_of_each_prop_and_lets_its_plank_bridge_go_once_its_grid_is_scanned()
    {
        var layout = LevelFile.Load(PropsLab.LayoutFile);
        // Reads the public string constants by reflection, so a template added to PropTemplates
        // fails this test until the layout shows it.
        var kinds = typeof(PropTemplates).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);
        Assert.All(kinds, k => Assert.Contains(layout.Props, p => p.Template == k));

        _env.Host.LoadScene(DevScenes.All["props-lab"], "props-lab");
        var bridge = SceneObject.FindObjectOfType<Bridge>()!;
        // Must be checked before any frame runs, while the planks are still held.
        Assert.All(bridge.planks, p => Assert.True(p!.IsKinematic));
        Assert.True(_env.Host.RunUntil(() => bridge.planks.All(p => !p!.IsKinematic), 600));
        Assert.NotNull(SceneObject.FindObjectOfType<PlayerThrower>());
    }
}
