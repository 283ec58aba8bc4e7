/*
 * Builds a dev scene of easing, path, punch, shake and jump animations, plays sounds from the
 * keyboard and lists touch gestures. Build creates the objects and hands their transforms to a
 * TweenLabDirector, whose OnSceneStart turns them into endless tweens, so those fields must be
 * filled before it runs. The director also builds the sound clips and registers itself with a
 * TweenLabOverlay, an engine module that is reused if it already exists. The overlay reads
 * LastSound and GestureLines from the director when it draws. Each endless tween has the director
 * as its target, which lets OnDestroyed stop them together.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Input;
using Corvane.Engine.RaylibBackend;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Corvane.Kerfuzz.App;

/// `--scene tween-lab`: every ease side by side, a looping path, punch/shake/jump, and a key per sound.
/// Columns are In, Out and InOut; rows from the top are Sine, Quad, Cubic, Quart, Quint, Expo, Circ,
/// Back, Elastic, Bounce, then Linear and a keyframed curve.
public static class TweenLab
{
    /// <summary>
    /// Each string is the tail of an Ease member name and its index is the row, so a new entry must
    /// exist in Ease with In, Out and InOut forms.
    /// </summary>
    internal static readonly string[] Families = { "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Back", "Elastic", "Bounce" };

    /// <summary>
    /// Paired by index with SoundTable.Names: the key at position i plays name i, and names past
    /// the fifteenth get no key.
    /// </summary>
    internal static readonly Key[] SoundKeys =
    {
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0,
        Key.Q, Key.W, Key.E, Key.R, Key.T,
    };

    /// <summary>
    /// World units. Row r sits at y = 6.2 - 1.1 * r, so the eleventh and last row (r = 10) is at
    /// -4.8.
    /// </summary>
    const float TrackLength = 4.4f, RowStep = 1.1f, TopRow = 6.2f;
    /// <summary>
    /// X of each track's middle. They are 5.5 apart and a track box is 4.8 long, which leaves a gap
    /// of 0.7 between columns.
    /// </summary>
    static readonly float[] Columns = { -12.5f, -7f, -1.5f };
    static readonly Vector3 PathCentre = new(8.5f, 0.5f, 0f);

    [DevScene("tween-lab")]
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Transform.Position = new Vector3(-2f, 0f, -19f);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.11f, 0.12f, 0.17f);

        var trackMesh = Primitives.Box(new Vector3(TrackLength + 0.4f, 0.06f, 0.06f));
        var markerMesh = Primitives.Box(new Vector3(0.42f, 0.42f, 0.42f));
        var trackMaterial = new Material(new Color(0.3f, 0.32f, 0.4f));

        // Collects 32 entries: three for each of the ten families, plus Linear and the custom
        // curve.
        var markers = new List<(Transform Marker, Ease Ease, EaseCurve? Curve)>();
        for (int row = 0; row < Families.Length + 1; row++)
            for (int col = 0; col < 3; col++)
            {
                Ease ease;
                EaseCurve? curve = null;
                // The name is joined and then parsed, so row 1, column 2 gives "InOut" + "Quad".
                // Enum.Parse throws if Ease has no such member.
                if (row < Families.Length) ease = Enum.Parse<Ease>((col switch { 0 => "In", 1 => "Out", _ => "InOut" }) + Families[row]);
                else if (col == 0) ease = Ease.Linear;
                else if (col == 1) { ease = Ease.Linear; curve = EaseCurve.Smooth((0f, 0f), (0.35f, 0.75f), (0.6f, 0.55f), (1f, 1f)); }
                else continue;

                // The left end of the marker's run, not the middle of the track: for column 0 that
                // is -12.5 - 2.2 = -14.7.
                var left = new Vector3(Columns[col] - TrackLength / 2, TopRow - row * RowStep, 0);
                var track = scene.Create($"Track {ease}");
                Draw(track, trackMesh, trackMaterial);
                track.Transform.Position = left + new Vector3(TrackLength / 2, 0, 0.25f);

                var marker = scene.Create(curve is null ? $"Marker {ease}" : "Marker curve");
                // Dividing by 11, the number of rows, stops the hue at 10/11, so the last row does
                // not wrap round to the red of the first.
                Draw(marker, markerMesh, new Material(Color.FromHsv(row / 11f, 0.65f, 0.98f)));
                marker.Transform.Position = left;
                markers.Add((marker.Transform, ease, curve));
            }

        var follower = scene.Create("Path follower");
        Draw(follower, Primitives.Box(new Vector3(0.5f, 0.35f, 1.1f)), new Material(new Color(1f, 0.8f, 0.25f)));
        var path = new CatmullRomPath(PathPoints(), closed: true);
        var dotMesh = Primitives.Sphere(0.07f, 8, 6);
        var dotMaterial = new Material(new Color(0.55f, 0.6f, 0.75f));
        for (int i = 0; i < 60; i++)
        {
            var dot = scene.Create($"Path dot {i}");
            Draw(dot, dotMesh, dotMaterial);
            // i / 60 stops at 59/60; on a closed path, 1 would put a second dot on top of the
            // first.
            dot.Transform.Position = path.PointAt(i / 60f);
        }
        // The director gives the path tween only the points after the first, so the follower has
        // to be standing on point 0 when it starts.
        follower.Transform.Position = path.Points[0];

        var effects = new Transform[3];
        // The order is fixed by the director, which punches index 0, shakes index 1 and jumps
        // index 2.
        string[] effectNames = { "Punch", "Shake", "Jump" };
        for (int i = 0; i < 3; i++)
        {
            var o = scene.Create(effectNames[i]);
            Draw(o, Primitives.Box(new Vector3(0.7f, 0.7f, 0.7f)), new Material(Color.FromHsv(0.55f + i * 0.12f, 0.6f, 0.95f)));
            o.Transform.Position = new Vector3(Columns[i] - 1f, TopRow - 12.4f * RowStep, 0);
            effects[i] = o.Transform;
        }

        var director = scene.Create("Tween lab").AddComponent<TweenLabDirector>();
        director.Markers = markers;
        director.Follower = follower.Transform;
        director.PathPoints = path.Points.ToArray();
        director.Effects = effects;
    }

    static Vector3[] PathPoints()
    {
        var points = new Vector3[7];
        for (int i = 0; i < points.Length; i++)
        {
            // The angle advances by a seventh of a turn and the start is not repeated at the end,
            // because the path is built as closed. Point 0 lies at (12.7, 0.5, 0).
            float a = i * MathF.Tau / points.Length;
            points[i] = PathCentre + new Vector3(4.2f * MathF.Cos(a), 1.8f * MathF.Sin(2 * a) + 1.2f * MathF.Sin(a), 3f * MathF.Sin(a));
        }
        return points;
    }

    static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}

/// Starts the lab's tweens, plays a sound per key and keeps the lines the overlay shows.
sealed class TweenLabDirector : Component
{
    public List<(Transform Marker, Ease Ease, EaseCurve? Curve)> Markers = new();
    public Transform? Follower;
    public Vector3[] PathPoints = Array.Empty<Vector3>();
    public Transform[] Effects = Array.Empty<Transform>();

    internal IReadOnlyDictionary<string, AudioClip> Clips = new Dictionary<string, AudioClip>();
    internal string LastSound = "";
    internal readonly List<string> GestureLines = new();

    protected override void OnActivated()
    {
        // These subscriptions are mirrored one for one in OnDeactivated; a handler left attached
        // would go on adding lines for an inactive director.
        Gestures.TouchStart += OnTouchStart;
        Gestures.SimpleTap += OnTap;
        Gestures.TouchUp += OnTouchUp;
        Gestures.Swipe += OnSwipe;
    }

    protected override void OnDeactivated()
    {
        Gestures.TouchStart -= OnTouchStart;
        Gestures.SimpleTap -= OnTap;
        Gestures.TouchUp -= OnTouchUp;
        Gestures.Swipe -= OnSwipe;
    }

    protected override void OnSceneStart()
    {
        // The window app may not have opened a sound device of its own yet; the lab needs one to be heard.
        var audio = EngineRuntime.Current.GetModule<AudioModule>();
        // Without a ready window the install is skipped and the rest of the start still runs.
        if (!audio.HasDevice && Raylib.IsWindowReady()) RaylibAudio.Install(EngineRuntime.Current);
        Clips = SoundTable.BuildAll();
        // The module may be left from an earlier visit to the scene, so it is added once and then
        // pointed at the current director.
        if (EngineRuntime.Current.FindModule<TweenLabOverlay>() is null) EngineRuntime.Current.AddModule(new TweenLabOverlay());
        EngineRuntime.Current.GetModule<TweenLabOverlay>().Director = this;

        foreach (var (marker, ease, curve) in Markers)
        {
            // 4.4 repeats TweenLab.TrackLength, which is private there; change both together or
            // markers will stop short of the track's end or overrun it.
            var move = marker.TweenMoveX(marker.Position.X + 4.4f, 1.6f);
            // The ease goes on the move itself rather than the sequence, so the half-second pause
            // is not part of the eased motion.
            if (curve is null) move.SetEase(ease); else move.SetEase(curve);
            Tweens.Sequence().Append(move).AppendInterval(0.5f).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        }

        if (Follower is not null)
            Follower.TweenPath(PathPoints.AsSpan(1), 7f, closed: true)
                .SetLookAhead(0.02f).SetEase(Ease.Linear).SetLoops(-1).SetTarget(this);

        Tweens.Sequence().Append(Effects[0].TweenPunchScale(new Vector3(0.6f), 0.8f)).AppendInterval(0.7f).SetLoops(-1).SetTarget(this);
        Tweens.Sequence().Append(Effects[1].TweenShakePosition(0.8f, 0.35f, vibrato: 14)).AppendInterval(0.7f).SetLoops(-1).SetTarget(this);
        // Read before any jump starts. Both landing points are worked out from this fixed
        // position, so repeated loops cannot drift; one loop lasts 0.9 + 0.5 + 0.3 = 1.7 seconds.
        var home = Effects[2].Position;
        Tweens.Sequence()
            .Append(Effects[2].TweenJump(home + new Vector3(2f, 0, 0), 1.2f, 2, 0.9f))
            .Append(Effects[2].TweenJump(home, 0.6f, 1, 0.5f))
            .AppendInterval(0.3f).SetLoops(-1).SetTarget(this);
    }

    protected override void OnFrame()
    {
        var keys = TweenLab.SoundKeys;
        // Stops at the shorter of the two lists. If several keys go down in one frame each sound
        // plays, and the last one stays in LastSound.
        for (int i = 0; i < keys.Length && i < SoundTable.Names.Count; i++)
        {
            if (!Corvane.Engine.Input.Input.GetKeyDown(keys[i])) continue;
            string name = SoundTable.Names[i];
            Sounds.PlayOneShot(Clips[name]);
            LastSound = name;
            Log.Info($"Tween lab: {name}");
        }
    }

    protected override void OnDestroyed()
    {
        Tweens.Kill(this);
        var overlay = EngineRuntime.Current.FindModule<TweenLabOverlay>();
        // Clears the link only if it is still ours, since a newer director may already have taken
        // the overlay over.
        if (overlay?.Director == this) overlay.Director = null;
    }

    void OnTouchStart(Gesture g) => AddLine("touch start", g);
    void OnTap(Gesture g) => AddLine("simple tap", g);
    void OnTouchUp(Gesture g) => AddLine("touch up", g);

    void OnSwipe(Gesture g)
    {
        // One line per drag, updated as it goes, rather than a line per frame.
        if (GestureLines.Count > 0 && GestureLines[^1].StartsWith("swipe", StringComparison.Ordinal)) GestureLines.RemoveAt(GestureLines.Count - 1);
        AddLine("swipe", g, total: true);
    }

    void AddLine(string what, Gesture g, bool total = false)
    {
        var d = total ? g.TotalDelta : g.Delta;
        GestureLines.Add(string.Create(CultureInfo.InvariantCulture, $"{what} at ({g.Position.X:0}, {g.Position.Y:0}) delta ({d.X:0}, {d.Y:0})"));
        // Lines are added one at a time, so removing the oldest one is enough to hold the list at
        // six.
        if (GestureLines.Count > 6) GestureLines.RemoveAt(0);
    }
}

/// Draws the lab's legend, the last sound played and recent gestures over the 3-D view.
sealed class TweenLabOverlay : EngineModule
{
    public TweenLabDirector? Director;
    public override int Order => 5_000;

    public override void Render()
    {
        var d = Director;
        if (d is null || !d.IsAlive || !Raylib.IsWindowReady()) return;
        var white = new RlColor(235, 235, 245, 255);
        var grey = new RlColor(160, 165, 185, 255);
        var gold = new RlColor(255, 210, 80, 255);
        Raylib.DrawText("TWEEN LAB    columns: In  Out  InOut    rows: " + string.Join(" ", TweenLab.Families) + "  /  Linear, Curve", 12, 10, 18, white);
        Raylib.DrawText("Bottom: punch, shake, jump.  Right: closed Catmull-Rom path with look-ahead.", 12, 32, 16, grey);

        var names = SoundTable.Names;
        // Measured up from the bottom edge at 16 pixels a name: with 15 names and a height of 720,
        // the list starts at 720 - 240 - 10 = 470.
        int y = Screen.Height - 16 * names.Count - 10;
        Raylib.DrawText("Keys play sounds:", Screen.Width - 300, y - 20, 16, white);
        for (int i = 0; i < names.Count && i < TweenLab.SoundKeys.Length; i++, y += 16)
        {
            // Digit keys print as "Alpha1", so the prefix is cut to leave "1"; letter keys pass
            // through unchanged.
            string key = TweenLab.SoundKeys[i].ToString().Replace("Alpha", "", StringComparison.Ordinal);
            Raylib.DrawText($"{key}  {names[i]}", Screen.Width - 300, y, 15, names[i] == d.LastSound ? gold : grey);
        }
        if (d.LastSound.Length > 0) Raylib.DrawText("Playing: " + d.LastSound, 12, Screen.Height - 34, 22, gold);
        int gy = 60;
        Raylib.DrawText("Gestures (tap or drag):", Screen.Width - 520, gy, 16, white);
        // gy moves down before each draw, so the first line lands at 77, below the heading at 60,
        // and a sixth at 162.
        foreach (var line in d.GestureLines) { gy += 17; Raylib.DrawText(line, Screen.Width - 520, gy, 15, grey); }
        // Text is batched; flush it so a screenshot taken before the frame ends includes it.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }
}
