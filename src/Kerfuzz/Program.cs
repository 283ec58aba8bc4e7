using Corvane.Engine;
using Corvane.Engine.RaylibBackend;
using Corvane.Engine.Storage;

namespace Corvane.Kerfuzz.App;

public static class Program
{
    /// The key-value store's file inside the user data folder.
    public const string PrefsFileName = "prefs.json";

    public static int Main(string[] args)
    {
        // The developer scenes are found by reflection: only looked for when one is asked for.
        var parsed = CommandLine.Parse(args, args.Contains("--scene") ? DevScenes.All.Keys.ToArray() : null);
        if (parsed.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (parsed.Options is null)
        {
            Console.Error.WriteLine($"Kerfuzz: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var o = parsed.Options;
        if (DevScenes.Refusal(o) is { } refusal)
        {
            Console.Error.WriteLine($"Kerfuzz: {refusal}");
            return 2;
        }
        // A data folder that cannot hold the saves is a bad value like any other: said before anything is played.
        if (UserDataFolder.ResolveChecked(o.DataDir, out string? dataProblem) is null)
        {
            Console.Error.WriteLine($"Kerfuzz: {dataProblem}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        LaunchOptions.Current = o;
        Log.DebugEnabled = o.Dev;
        // The game scene's first frames are mostly first-time compiling: done ahead while the loading page shows.
        // The engine and drawing code first: the loading page's first frame needs them within half a second.
        CodeWarmup.Start(typeof(EngineRuntime).Assembly, typeof(RaylibApp).Assembly, typeof(Corvane.Kerfuzz.GameManager).Assembly,
            PhysicsWorld.LibraryAssembly);
        // Pure work of the boot and the game scene, done on worker threads while the window opens and the loading page
        // shows: the interface's sprites, the synthesised sounds, the level files.
        Corvane.Engine.UI.SpriteAtlas.Prepare();
        Corvane.Engine.Audio.SoundTable.Prepare();
        LevelList.Prepare();

        try
        {
            return o.Headless ? RunHeadless(o) : RunWindow(o);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Kerfuzz: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Kerfuzz stopped");
            return 1;
        }
    }

    static void Boot(EngineRuntime rt, LaunchOptions o, bool restart = false)
    {
        rt.RethrowHookExceptions = false;
        FrameProbe.InstallFromEnvironment(rt, window: !o.Headless);
        var dataDir = UserDataFolder.Resolve(o.DataDir);
        // A checkpoint cut short by a crash is finished (or dropped, when torn) before either store is read.
        MavrinPackages.SaveCheckpoint.OpenStores(dataDir, Path.Combine(dataDir, PrefsFileName));
        Log.Debug($"Saves live in {dataDir}");
        Corvane.Internal.CvLocalizationManager.Install();
        GameScenes.RegisterAll();
        // A restart always starts from the boot scene, whatever scene the run began with.
        if (o.Scene is { } name && !restart) SceneManager.LoadBuilt(name, DevScenes.All[name]);
        else SceneManager.Load(GameScenes.Boot);
        if (o.AutoPlay) AutoPilot.Create();
        // Focus loss and quit write the meta store, then the key-value store.
        MavrinPackages.SaveCheckpoint.EnsureHooks();
    }

    static int RunWindow(LaunchOptions o)
    {
        var w = new WindowOptions { Frames = o.Frames, ScreenshotPath = o.ScreenshotPath, FixedClock = o.Frames > 0 };
        var rt = RaylibApp.Open(w, out var clock);
        Application.UrlOpener = new DesktopUrlOpener();
        Boot(rt, o);
        int code = RaylibApp.Run(rt, w, clock, () =>
        {
            var fresh = RaylibApp.NewRun(w, out var freshClock);
            Application.UrlOpener = new DesktopUrlOpener();
            Boot(fresh, o, restart: true);
            return (fresh, freshClock);
        });
        SaveOnExit();
        return Application.ExitCode != 0 ? Application.ExitCode : code;
    }

    /// No window: the fixed clock moves 1/60 s per frame, so a minute of play takes as long as the machine needs.
    static int RunHeadless(LaunchOptions o)
    {
        var clock = new ManualClock();
        var rt = EngineRuntime.Reset(clock);
        Boot(rt, o);
        int frames = o.Frames > 0 ? o.Frames : 3600;
        int ran = 0;
        while (ran < frames && !Application.IsQuitRequested)
        {
            clock.Advance(1.0 / 60.0);
            rt.RunFrame();
            ran++;
            if (Application.IsRestartRequested)
            {
                // The frame that asked has saved and torn down its objects; the next run starts from nothing.
                clock = new ManualClock();
                rt = EngineRuntime.Reset(clock);
                Boot(rt, o, restart: true);
            }
        }
        rt.SendAppFocus(false);
        rt.SendAppQuit();
        SaveOnExit();
        rt.Shutdown();
        if (Application.FailureMessage is { } failure)
        {
            Log.Error($"Headless run stopped after {ran} frames: {failure}");
            return Application.ExitCode;
        }
        Log.Info($"Headless run finished after {ran} frames.");
        return 0;
    }

    static void SaveOnExit()
    {
        if (!MavrinPackages.SaveCheckpoint.Run()) Log.Error("Could not save everything on exit.");
    }
}
