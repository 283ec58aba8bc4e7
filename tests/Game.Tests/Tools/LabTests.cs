/*
 * Plays the developer lab scenes as a user would, with key taps and pointer clicks, and checks the
 * visible outcome of each. The first two tests are long sequences in one scene: later steps rely
 * on state left by earlier ones, so the order of the blocks matters. The leftovers lab is read
 * through its LeftoversLabKeys component, the test lab through object names and component types.
 * The last test checks that two bounce scenes hand over to the boot scene.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Gravick;
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class LabTests : IDisposable
{
    readonly GameTestEnv _env = new("leftover-labs");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_leftovers_lab_keys_drive_each_piece()
    {
        Host.LoadScene(DevScenes.All["leftovers-lab"], "leftovers-lab");
        Host.RunSeconds(1);
        var keys = SceneObject.FindObjectOfType<LeftoversLabKeys>()!;
        Assert.Equal(303, keys.board!.list.Count);
        Assert.True(keys.road!.line!.SceneObject.ActiveSelf);

        // The road's stretch slides while ] is held.
        float start = keys.stretchStart;
        Host.KeyDown(Key.RightBracket); Host.RunSeconds(0.5); Host.KeyUp(Key.RightBracket);
        Assert.Equal(start + 2f, keys.stretchStart, 1);

        // The event reaches the later listener first.
        Host.TapKey(Key.Alpha3);
        Assert.Contains("2nd call", keys.listenerLabels[0]!.Value);
        Assert.Contains("1st call", keys.listenerLabels[1]!.Value);

        // The arm breaks into debris; 2 flips the flag that gates its sound.
        Host.TapKey(Key.Alpha2);
        Assert.True(keys.gameStarted!.value);
        Host.TapKey(Key.Alpha1);
        Assert.All(keys.arm, p => Assert.False(p.ActiveSelf));
        Host.RunSeconds(0.3);   // the eight parts break within as many frames
        // Over eight parts, 16 to 32 particles means two to four a part on average.
        Assert.InRange(keys.debris!.particle!.ParticleCount, 16, 32);

        // V squashes the step block, V again resets it.
        Host.TapKey(Key.V);
        Host.RunSeconds(0.3);
        Assert.NotEqual(Vector3.One, keys.step!.Transform.LocalScale);
        Host.TapKey(Key.V);
        // No frames are run between the tap and this check, so the reset must be immediate and not
        // a tween back.
        Assert.Equal(Vector3.One, keys.step.Transform.LocalScale);

        // T writes the night flag; the button shows it only when clicked.
        bool night = ButtonNightMode.isNightMode;
        Host.TapKey(Key.T);
        Assert.Equal(!night, ButtonNightMode.isNightMode);

        // 4 pushes both boxes: the one weighted at its base stands again, the plain one lies.
        Host.TapKey(Key.Alpha4);
        // Four seconds let both boxes finish rocking before their tilt is read.
        Host.RunSeconds(4);
        // Angle between the body's own up axis and the world's: 0 when upright, 90 when on its
        // side, whichever way it has turned about the vertical.
        static float Tilt(Rigidbody b) => Math3D.Angle(Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.UnitY);
        Assert.True(Tilt(keys.weighted!) < 10f);
        Assert.True(Tilt(keys.plain!) > 60f);

        // B lays another board; X blows the last one away from the character.
        Host.TapKey(Key.B);
        // Two boards of 303: the first stays when the second is laid. The name filter leaves out
        // other bodies, such as the two boxes.
        Assert.Equal(606, SceneObject.FindObjectsOfType<Rigidbody>().Count(b => b.SceneObject.Name == "Cube"));
        Host.TapKey(Key.X);
        Host.RunSeconds(0.2);
        Assert.All(keys.board.list, b => Assert.False(b.IsKinematic));
        // An average height is enough here, as single cubes may be flung differently.
        Assert.True(keys.board.list.Average(b => b.Transform.Position.Y) > 1f);

        // The character walks forward on W.
        var from = keys.character!.Transform.Position;
        Host.KeyDown(Key.W); Host.RunSeconds(1); Host.KeyUp(Key.W);
        // One second at the walking pace of 2 units, with 0.2 either way for starting up.
        Assert.InRange(Vector3.Distance(from, keys.character.Transform.Position), 1.8f, 2.2f);
    }

    /// <summary>
    /// Takes the place of the platform's opener: it records the address and reports success, so no
    /// browser starts during the test.
    /// </summary>
    sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(Uri url) { Opened.Add(url.AbsoluteUri); return true; }
    }

    [Fact]
    public void The_test_lab_probes_its_stubs_builds_its_grid_opens_the_logo_and_keeps_its_label_across_reloads()
    {
        Host.LoadScene(DevScenes.All[TestLab.Name], TestLab.Name);
        Host.RunFrames(3);
        var console = SceneObject.FindObjectOfType<ScrollingTextArea>()!;
        Assert.EndsWith("Unable to determine device location", console.text);   // the desktop has no location service
        Assert.Equal(27, SceneObject.FindObjectsOfType<MeshRenderer>().Count(r => r.SceneObject.Name.StartsWith("Grid cube", StringComparison.Ordinal)));
        Assert.False(SceneObject.Find("Unseen cube")!.GetComponent<MeshRenderer>()!.Enabled);
        var layers = SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Array cube", StringComparison.Ordinal))
            .Select(r => r.ResolveFloat("_TextureIndex")).ToList();
        Assert.Equal(3, layers.Count);
        Assert.All(layers, i => Assert.InRange(i, 0f, 2f));

        Host.TapKey(Key.Alpha3);
        Host.RunSeconds(3);
        Assert.Contains("Location: 48.8584 2.2945 35 12 1714566896.25", console.text);

        var opener = new Opener();
        // Must be in place before the click, because the logo opens its address through this
        // static property.
        Application.UrlOpener = opener;
        SceneObject.FindObjectOfType<VideoChannelLogo>()!.channelUrl = "https://example.org/channel";
        // The logo's world position is projected to the screen so that the pointer lands on it
        // wherever the camera stands.
        var logo = Camera.Main!.WorldToScreenPoint(SceneObject.Find("Channel logo")!.Transform.Position);
        // Press and release get a frame each, so the input code sees a button going down and then
        // up.
        Host.PointerDown(new Vector2(logo.X, logo.Y)); Host.RunFrame();
        Host.PointerUp(); Host.RunFrame();
        // Comparing the whole list also proves that one click opens the address just once.
        Assert.Equal(new[] { "https://example.org/channel" }, opener.Opened);

        Host.TapKey(Key.L);
        Host.RunFrames(2);
        Host.TapKey(Key.L);
        Host.RunFrames(2);
        // The first load and two reloads make three loads, matched by three surviving objects,
        // while the text area must not pile up.
        Assert.Equal(3, SceneObject.FindObjectsOfType<DontDestroyMeOnLoad>().Count);
        Assert.Single(SceneObject.FindObjectsOfType<ScrollingTextArea>());
        Assert.False(SceneObject.Find("Unseen cube")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData("bounce-fake")]
    [InlineData("bounce-empty")]
    public void The_bounce_scenes_land_on_the_boot_road(string name)
    {
        // The scenes must be registered before the load, as the bounce leads on to one of them.
        GameScenes.RegisterAll();
        Host.LoadScene(DevScenes.All[name], name);
        Host.RunFrames(3);
        Assert.Equal(GameScenes.Boot, SceneManager.ActiveScene!.BuildIndex);
    }
}
