using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.BootUi;

public sealed class LoadingPageViewTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-page-" + Guid.NewGuid().ToString("N"));
    readonly LaunchOptions _savedOptions = LaunchOptions.Current;

    public LoadingPageViewTests()
    {
        Directory.CreateDirectory(_dir);
        LaunchOptions.Current = new LaunchOptions { DataDir = _dir };
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
        BootChain.Register(s => s.Create("MAIN PLACEHOLDER"));
    }

    public void Dispose()
    {
        LaunchOptions.Current = _savedOptions;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Debug()
    {
        SceneManager.Load(BootChain.BootIndex);
        _host.RunFrames(30);
        var sb = new System.Text.StringBuilder();
        foreach (var u in UiModule.Current.Units) sb.AppendLine($"{u.Canvas.Name} {u.SortingOrder} {u.Items.Count}");
        var view = SceneObject.FindObjectOfType<LoadingPageView>(true);
        sb.AppendLine(view == null ? "no view" : $"view {view.ShownFill} {view.Canvas!.RectTransform.Size} {view.IsActiveAndEnabled} {view.SceneObject.ActiveInHierarchy}");
        Assert.Fail(sb.ToString());
    }
}
