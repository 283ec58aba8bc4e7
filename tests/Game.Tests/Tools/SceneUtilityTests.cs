/*
 * Checks small scene helpers by building a scene in code, stepping the host by frames and reading
 * the state left behind. The constructor registers the game's scenes before a test body runs,
 * because the redirect tests look for the boot scene by its build index. xUnit makes a new
 * instance for each test, so the environment is created and disposed per test.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class SceneUtilityTests : IDisposable
{
    readonly GameTestEnv _env = new("scene-utilities");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    public SceneUtilityTests() => GameScenes.RegisterAll();

    [Fact]
    public void A_scene_holding_FakeScene_gives_way_to_the_boot_scene_as_it_is_created()
    {
        Host.LoadScene(s => s.Create("Fake").AddComponent<FakeScene>(), "fake");
        Host.RunFrame();
        Assert.Equal(GameScenes.Boot, SceneManager.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void EmptySceneScript_loads_the_boot_scene_at_its_scene_start()
    {
        Host.LoadScene(s => s.Create("Empty").AddComponent<EmptySceneScript>(), "empty");
        // No frame has run yet and the loaded scene is still active: the component acts at scene
        // start, not while the scene is being built.
        Assert.Equal("empty", SceneManager.ActiveScene!.Name);
        Host.RunFrames(2);
        Assert.Equal(GameScenes.Boot, SceneManager.ActiveScene!.BuildIndex);
    }

    sealed class FakeOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(Uri url) { Opened.Add(url.AbsoluteUri); return true; }
    }

    [Theory]
    [InlineData("https://example.org/kerfuzz", 1)]
    [InlineData("", 0)]
    public void A_press_on_the_logo_opens_its_address_and_a_press_beside_it_does_not(string url, int opened)
    {
        var opener = new FakeOpener();
        Application.UrlOpener = opener;
        Host.LoadScene(s =>
        {
            var cam = s.Create("Camera", tag: "MainCamera");
            cam.Transform.Position = new Vector3(0, 0, -5);
            cam.AddComponent<Camera>();
            var logo = s.Create("Logo");
            logo.AddComponent<BoxCollider>().Size = Vector3.One;
            logo.AddComponent<VideoChannelLogo>().channelUrl = url;
        });
        Host.RunFrame();
        // The camera stands 5 units from a box of size 1 at the origin, so the middle of the
        // screen falls on the logo and a point 400 pixels to its right misses it. Press and
        // release get a frame apiece, so that the host processes both.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        foreach (var at in new[] { centre + new Vector2(400, 0), centre })
        {
            Host.PointerDown(at); Host.RunFrame();
            Host.PointerUp(); Host.RunFrame();
        }
        Assert.Equal(opened, opener.Opened.Count);
        if (opened > 0) Assert.Equal(url, opener.Opened[0]);
    }

    /// <summary>
    /// Three loads of the same scene leave 1 + 1 + 1 survivors, because the kept objects are
    /// carried over and Build adds another on each load.
    /// </summary>
    [Fact]
    public void A_kept_object_survives_loads_one_more_copy_each_time_and_a_hidden_renderer_stays_hidden()
    {
        static void Build(Scene s)
        {
            s.Create("Survivor").AddComponent<DontDestroyMeOnLoad>();
            var cube = s.Create("Hidden cube");
            var r = cube.AddComponent<MeshRenderer>();
            cube.AddComponent<DisableRendererAtStart>().myRenderer = r;
        }
        Host.LoadScene(Build, "kept");
        Host.LoadScene(Build, "kept");
        Host.LoadScene(Build, "kept");
        Assert.Equal(3, SceneObject.FindObjectsOfType<DontDestroyMeOnLoad>().Count);
        var cube = SceneObject.Find("Hidden cube")!;
        Assert.False(cube.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(cube.ActiveSelf);
    }
}
