using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.App.Labs;

/// `--scene drawing-lab`: the drawing phase of the drawing race on a board facing the camera. A pulsing hint shows a
/// random target; draw it with the mouse. Space (or START) starts the phase: loop mode on, a new target after every
/// drawing, and coins after each stroke while none is out, collected by the stroke (+1 level coin each). Each drawing
/// updates the eight grids and four scores beside the board, and the board flashes green or red. P and F force a
/// pass or fail flash, R is the race start (hint hidden, loop off), G the finish line (coins still out vanish).
/// KERFUZZ_DRAWING_LAB_DEMO=1 starts the phase and traces two targets by itself.
public static class DrawingLab
{
    public static readonly Vector3 BoardAt = new(-2.9f, 0.35f, 0);

    [DevScene("drawing-lab")]
    public static void Build(Scene scene)
    {
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.47f, 0.42f, 0.86f);
        s.GradientBottom = new Color(0.86f, 0.84f, 1f);
        s.LightDirection = Vector3.Normalize(new Vector3(-0.25f, -0.45f, 1f));
        s.LightIntensity = 0.45f;
        s.AmbientSky = new Color(0.72f, 0.72f, 0.8f);
        s.AmbientGround = new Color(0.6f, 0.58f, 0.66f);
        s.HeightFogStart = -50f; s.HeightFogEnd = -60f;
        s.DistanceFogStart = s.DistanceFogEnd = 0f;

        var camObj = scene.Create("Main Camera", tag: "MainCamera");
        camObj.Transform.Position = new Vector3(-0.15f, 0.05f, -9.6f);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Gradient;
        cam.FieldOfView = 50;

        var board = DrawingBoard.Build(scene, BoardAt);
        board.Stroke!.Camera = cam;

        scene.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
        ServicesLab.SoundService(scene).OnABTestInitialized();
        Rewards(scene);

        var keys = scene.Create("Lab keys").AddComponent<DrawingLabKeys>();
        keys.board = board;
        Hud(scene, keys);
        if (Environment.GetEnvironmentVariable("KERFUZZ_DRAWING_LAB_DEMO") == "1") DrawingLabDemo.Install(board, cam);
        Log.Info("Drawing lab: draw with the mouse; Space or START starts, R race start, G finish line, P/F pass or fail flash.");
    }

    /// The level's coin count lives in a reward manager; this one only counts.
    static void Rewards(Scene scene)
    {
        var o = scene.Create("REWARD MANAGER");
        o.SetActive(false);
        var counter = o.AddComponent<CoinUiParent>();
        o.AddComponent<RewardManager>().coinUiParent = counter;
        o.SetActive(true);
    }

    static void Hud(Scene scene, DrawingLabKeys keys)
    {
        var canvas = Ui.Canvas(scene, "Canvas", new Vector2(1920, 1080), 0.5f);
        var panel = Ui.Image(canvas, "Panel", "RoundedRect", new Color(0.14f, 0.1f, 0.28f, 0.86f), new Vector2(0.5f, 0), new Vector2(-150, 92), new Vector2(1560, 140));
        Ui.Label(panel, "Title", "<b>DRAWING LAB</b>", 44, Color.White, new Vector2(0, 0.5f), new Vector2(190, 26), new Vector2(340, 56), TextAnchor.MiddleLeft);
        Ui.Label(panel, "Keys", "Draw with the mouse   Space / START start   R race start   G finish line   P / F flash", 25,
            new Color(1, 1, 1, 0.78f), new Vector2(0, 0.5f), new Vector2(770, -32), new Vector2(1500, 40), TextAnchor.MiddleLeft);
        keys.status = Ui.Label(panel, "Status", "", 30, new Color(1f, 0.86f, 0.45f), new Vector2(0, 0.5f), new Vector2(980, 26), new Vector2(1100, 50), TextAnchor.MiddleLeft);
        var start = Ui.Button(canvas, "START", "START", new Color(0.3f, 0.78f, 0.42f), new Vector2(1, 0), new Vector2(-160, 92), new Vector2(240, 120), 46);
        start.OnClick.AddListener(keys.StartPhase);
    }
}

/// The drawing lab's keys, the hint of each new target and the status line.
public sealed class DrawingLabKeys : Component
{
    public DrawingBoard? board;
    public Text? status;

    Spline? _hinted;
    bool _soundOn;
    (string, int, int, bool, bool, bool) _shown = ("", -1, -1, false, false, false);

    /// The last drawing judged: its score and whether it passed.
    public float? LastScore { get; private set; }
    public bool LastPassed { get; private set; }

    protected override void OnSceneStart()
    {
        if (board?.Analyser is not { } analyser) return;
        if (board.ComparisonDone is { } done)
        {
            // Made switched off, so that it registers with its event once it knows it.
            var o = SceneObject.CreateChild("Judged drawings");
            o.SetActive(false);
            var listener = o.AddComponent<CvGameEventListenerSplineBool>();
            listener.gameEvent = done;
            listener.Action.AddListener((_, passed) => { LastScore = board.Comparer?.LastScore; LastPassed = passed; });
            o.SetActive(true);
        }
        // Before the phase starts the board shows one target, as a drawing board reached on the track would.
        if (analyser.GetRandomSpline() is { } first) analyser.OnReachedDrawingBoard(first, true);
    }

    /// The start button: loop mode, a first random target, and coins from the next stroke on.
    public void StartPhase()
    {
        board?.Analyser?.OnStartClicked();
        board?.Coins?.OnStartClicked();
    }

    protected override void OnFrame()
    {
        if (!_soundOn && SoundManager.instance is not null)
        {
            SoundManager.isActivate = true;   // on for the lab, without touching the saved choice
            _soundOn = true;
        }
        if (board is null) return;
        if (Input.GetKeyDown(Key.Space)) StartPhase();
        if (Input.GetKeyDown(Key.R))
        {
            board.Analyser?.OnRaceStarted();
            board.Coins?.OnCountdownEnded();
        }
        if (Input.GetKeyDown(Key.G)) board.Coins?.OnPlayerReachedFinishLine(true);
        if (Input.GetKeyDown(Key.P)) board.Plane?.OnDrawingPass();
        if (Input.GetKeyDown(Key.F)) board.Plane?.OnDrawingFail();
        ShowNewTarget();
        UpdateStatus();
    }

    // The analyser keeps the hint hidden; the scene shows every new target itself.
    void ShowNewTarget()
    {
        var current = board!.Analyser?.Current;
        if (current == _hinted) return;
        _hinted = current;
        if (current is null || board.Hint is null) return;
        board.Hint.Spline = current;
        board.Hint.Draw();
    }

    public static string TargetName(Spline? s)
    {
        if (s is null) return "none";
        foreach (var n in DrawingTargets.Names)
            if (s.SceneObject.Name.Contains(n, StringComparison.Ordinal)) return n;
        return s.SceneObject.Name;
    }

    void UpdateStatus()
    {
        if (status is null || board is null) return;
        int coins = RewardManager.instance?.coinsEarned ?? 0;
        int score = LastScore is { } sc ? (int)MathF.Round(sc * 100) : -1;
        var now = (TargetName(board.Analyser?.Current), coins, score, LastPassed, board.Analyser?.Loop ?? false, board.Coins?.IsActive ?? false);
        if (now == _shown) return;
        _shown = now;
        string last = score < 0 ? "–" : $"{score}%  {(LastPassed ? "<color=#7CFF8A>PASS</color>" : "<color=#FF7A7A>FAIL</color>")}";
        status.Value = $"TARGET  {now.Item1}      COINS  {coins}      LAST  {last}      {(now.Item5 ? "LOOP ON" : "LOOP OFF")}";
    }
}

/// Drives the drawing lab by itself for screenshots: starts the phase, then traces the hint of the target shown at
/// each stroke's start, as a player would, on top of the real mouse and keyboard.
public sealed class DrawingLabDemo : IInputBackend
{
    readonly IInputBackend? _inner;
    readonly DrawingBoard _board;
    readonly Camera _camera;
    readonly float _start = Time.Now;
    readonly List<Vector2> _path = new();
    int _strokeTraced = -1;

    /// Seconds of scene time: Space, then two traced strokes (the second ends 0.58 s before the tenth second, as its flash fades).
    static readonly (float From, float To)[] Strokes = { (1.2f, 3.0f), (6.4f, 9.42f) };
    const float SpaceAt = 0.6f;

    DrawingLabDemo(IInputBackend? inner, DrawingBoard board, Camera camera) { _inner = inner; _board = board; _camera = camera; }

    public static void Install(DrawingBoard board, Camera camera)
    {
        var input = EngineRuntime.Current.GetModule<InputModule>();
        if (input.Backend is DrawingLabDemo) return;
        input.Backend = new DrawingLabDemo(input.Backend, board, camera);
    }

    public void Poll(InputFrame frame)
    {
        _inner?.Poll(frame);
        float t = Time.Now - _start;
        if (t >= SpaceAt && t < SpaceAt + 0.1f) frame.KeysHeld[(int)Key.Space] = true;
        for (int k = 0; k < Strokes.Length; k++)
        {
            var (from, to) = Strokes[k];
            if (t < from || t >= to + 0.05f) continue;
            if (_strokeTraced != k) { Trace(); _strokeTraced = k; }
            if (_path.Count == 0) return;
            float u = Math.Clamp((t - from) / (to - from), 0f, 1f);
            frame.PointerPosition = Along(u);
            frame.PointerHeld = t < to;
            return;
        }
    }

    // The hint line's points on screen, as the player sees them.
    void Trace()
    {
        _path.Clear();
        var line = _board.Hint?.LineRenderer;
        if (line is null || line.PositionCount < 2) return;
        var world = new List<Vector3>();
        line.GetWorldPositions(world);
        foreach (var p in world)
        {
            var s = _camera.WorldToScreenPoint(p);
            _path.Add(new Vector2(s.X, s.Y));
        }
    }

    Vector2 Along(float u)
    {
        float total = 0;
        for (int i = 1; i < _path.Count; i++) total += Vector2.Distance(_path[i - 1], _path[i]);
        float want = u * total;
        for (int i = 1; i < _path.Count; i++)
        {
            float d = Vector2.Distance(_path[i - 1], _path[i]);
            if (want <= d && d > 0) return Vector2.Lerp(_path[i - 1], _path[i], want / d);
            want -= d;
        }
        return _path[^1];
    }
}
