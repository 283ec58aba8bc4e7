/*
 * Sets up a test bench for the end of a race: a track, the alternative finish pieces, a stadium
 * with spectators and confetti, an emoji, an unlock popup and an upgrade button. Build creates the
 * key-handling component first and fills its fields as the objects are made. From scene start that
 * component prepares the stadium, builds a finish selector and turns key presses into calls on
 * those objects. The finish index, the level's bonus flag and the reward count carry state between
 * presses, and the status line is derived from them. Several objects stay inactive while they are
 * wired and are activated last; keep that order when adding to them.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Lunder;
using Corvane.Lunder.Upgrade;

namespace Corvane.Kerfuzz.App.Labs;

/// `--scene race-lab`: the finish of a race on an orbiting camera. Tab cycles the finish type (a new selector each
/// time, as a new level would have); F reaches the finish line (confetti, crowd wave); B toggles a bonus level and
/// prepares the stadium again (the single-lane stands hide); 1, 2, O and S pop emoji for rank 1, rank 2, an opponent
/// finishing and the race start; U opens "SAW UNLOCKED!" with its rays and fanfare, X closes it (the counter counts
/// the callbacks). The menu's upgrade button is the arms one, labelled with the record of the saved arm level.
/// KERFUZZ_RACE_LAB_DEMO=1 plays a few of those keys on a timeline.
public static class RaceLab
{
    /// <summary>
    /// Names both the stadium's current-level object and the saved integer inside it, so the lab's
    /// level sits under its own key.
    /// </summary>
    public const string CurrentLevelName = "RaceLabLevel";
    /// <summary>
    /// Default of the saved level integer, and the number the status line prints when the level is
    /// not a bonus one. The status reads this constant, not the saved value.
    /// </summary>
    public const int LabLevel = 2;
    static readonly Color Ink = new(0.14f, 0.1f, 0.22f);

    [DevScene("race-lab")]
    public static void Build(Scene scene)
    {
        // The camera circles about 25 units from the finish (23 out, 10 up), so the set pieces lie
        // in front of the distance fog, which starts at 45, while the far edges of the 160-unit
        // ground fade out.
        var s = RenderWorld.Current.Settings;
        s.GradientTop = new Color(0.32f, 0.56f, 0.96f);
        s.GradientBottom = new Color(0.82f, 0.9f, 1f);
        s.HeightFogStart = -5f; s.HeightFogEnd = -20f;
        s.DistanceFogStart = 45f; s.DistanceFogEnd = 120f;

        // Created before the rest so that each builder's result can go straight into its fields.
        // OnSceneStart reads those fields, so they must be filled by the time Build returns.
        var keys = scene.Create("Lab keys").AddComponent<RaceLabKeys>();
        keys.camera = Camera(scene);
        Ground(scene);
        keys.pieces = SetPieces(scene);
        keys.stadium = Stadium(scene, keys.pieces);
        keys.level = scene.Create("Level").AddComponent<Level>();
        keys.smiley = Emoji(scene);

        scene.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
        ServicesLab.SoundService(scene).OnABTestInitialized();
        Interface(scene, keys);
        // Only the exact value "1" installs the timed key presses; unset or any other text leaves
        // the lab to the keyboard.
        if (Environment.GetEnvironmentVariable("KERFUZZ_RACE_LAB_DEMO") == "1") LabDemoKeys.Install(DemoScript);
        Log.Info("Race lab: Tab finish type, F finish line, B bonus level, 1/2/O/S emoji, U unlock popup, X close it.");
    }

    /// The finish line at once, a bonus level and back, the race-start emoji, then the unlock popup shortly before
    /// the tenth second.
    static readonly LabDemoKeys.Hold[] DemoScript =
    {
        new(Key.F, 1.0f, 1.1f), new(Key.B, 2.0f, 2.1f), new(Key.B, 3.0f, 3.1f), new(Key.F, 3.3f, 3.4f),
        new(Key.U, 7.2f, 7.3f), new(Key.Alpha1, 8.6f, 8.7f),
    };

    /// <summary>
    /// No position is set here: the orbit component places the camera in its late-frame step,
    /// around a point 1.5 above the ground at z 8.
    /// </summary>
    static Transform Camera(Scene scene)
    {
        var o = scene.Create("Main Camera", tag: "MainCamera");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50; cam.ClearFlags = CameraClearFlags.Gradient; cam.FarClip = 300;
        var orbit = o.AddComponent<RaceLabOrbit>();
        orbit.centre = new Vector3(0, 1.5f, 8);
        return o.Transform;
    }

    static void Ground(Scene scene)
    {
        // The exclusive-or is true when just one of u and v lies in its lower half, which gives a
        // two-by-two checker: u 0.2, v 0.7 is the darker green, u 0.2, v 0.2 the lighter. The
        // material then repeats it 40 times each way.
        var grass = Texture2D.Generate(64, 64, (u, v) => ((u < 0.5f) ^ (v < 0.5f)) ? new Color(0.5f, 0.8f, 0.45f) : new Color(0.56f, 0.85f, 0.5f), "Race lab grass");
        var m = new Material(Color.White) { Name = "Race lab grass", MainTexture = grass };
        m.SetTextureScale("_MainTex", new Vector2(40, 40));
        // Heights are stacked to avoid surfaces sharing a plane: the ground's top is at 0 (centre
        // -0.5, height 1), the track's at 0.1, and the lane marks run from 0.1 to 0.12.
        Shape(scene.Create("Ground"), Primitives.Box(new Vector3(160, 1, 160)), m, new Vector3(0, -0.5f, 8)).CastShadows = false;
        var road = Shape(scene.Create("Track"), Primitives.Box(new Vector3(6.4f, 0.1f, 46)), new Material(new Color(0.36f, 0.37f, 0.44f)), new Vector3(0, 0.05f, -6));
        road.CastShadows = false;
        // Marks are 1.6 long and start 3.2 apart, so gaps equal marks. The nine centres run from z
        // -27 to -1.4, short of the arrival line at 0.
        for (int i = 0; i < 9; i++)
            Shape(scene.Create("Lane mark"), Primitives.Box(new Vector3(0.18f, 0.02f, 1.6f)), new Material(new Color(0.95f, 0.95f, 0.9f)), new Vector3(0, 0.11f, -27 + i * 3.2f)).CastShadows = false;
    }

    /// The default wall and arrival line, and the chest, jump and podium set pieces.
    static RaceLabPieces SetPieces(Scene scene)
    {
        var p = new RaceLabPieces();
        p.wall = scene.Create("Default wall");
        p.wall.Transform.Position = new Vector3(0, 0, 5);
        // Eight bricks 0.8 wide, centred from -2.8 to 2.8, span -3.2 to 3.2, exactly the track's
        // width of 6.4. Their positions are local, so they take their depth from the wall root at
        // z 5.
        for (int i = 0; i < 8; i++)
            Shape(p.wall.CreateChild("Brick"), Primitives.Box(new Vector3(0.8f, 2.2f, 0.6f)), Outlined(i % 2 == 0 ? new Color(0.95f, 0.3f, 0.3f) : Color.White),
                new Vector3(-2.8f + i * 0.8f, 1.1f, 0), world: false);

        p.arrivalLine = scene.Create("Arrival line");
        // Sixteen columns by two rows, coloured by the parity of column plus row: u 0.1, v 0.6
        // falls in column 1, row 1, sum 2, so white. Point filtering keeps the squares' edges
        // hard.
        var checker = Texture2D.Generate(16, 2, (u, v) => ((int)(u * 16) + (int)(v * 2)) % 2 == 0 ? Color.White : Ink, "Arrival line");
        checker.Filter = TextureFilter.Point;
        // This call also moves the arrival line's root, since the mesh sits on the root itself.
        // The posts and banner added below use world positions, so they don't inherit the 0.12
        // lift, and the posts' feet stay at height 0.
        Shape(p.arrivalLine, Primitives.Box(new Vector3(6.4f, 0.04f, 0.8f)), new Material(Color.White) { MainTexture = checker }, new Vector3(0, 0.12f, 0)).CastShadows = false;
        Shape(p.arrivalLine.CreateChild("Left post"), Primitives.Cylinder(0.15f, 3.2f), Outlined(Color.White), new Vector3(-3.5f, 1.6f, 0));
        Shape(p.arrivalLine.CreateChild("Right post"), Primitives.Cylinder(0.15f, 3.2f), Outlined(Color.White), new Vector3(3.5f, 1.6f, 0));
        Shape(p.arrivalLine.CreateChild("Banner"), Primitives.Box(new Vector3(7.3f, 0.7f, 0.12f)), new Material(Color.White) { MainTexture = checker }, new Vector3(0, 3.1f, 0));

        // The chest waits hidden on its pedestal until a racer opens it.
        p.chest = scene.Create("Chest finish");
        p.chest.Transform.Position = new Vector3(0, 0, 3.5f);
        // The pedestal is 0.5 high, and the chest, 1 high and centred at 1, rests on its top.
        // Moving one means moving the other.
        Shape(p.chest.CreateChild("Pedestal"), Primitives.Cylinder(1.4f, 0.5f, 32), Outlined(new Color(0.95f, 0.8f, 0.35f)), new Vector3(0, 0.25f, 3.5f));
        var chestModel = p.chest.CreateChild("Chest");
        chestModel.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        Shape(chestModel, Primitives.RoundedBox(new Vector3(1.6f, 1f, 1f), 0.1f), Outlined(new Color(0.7f, 0.4f, 0.2f)), new Vector3(0, 1f, 3.5f));
        var gold = p.chest.CreateChild("Gold pile");
        Shape(gold, Primitives.Sphere(0.6f), Outlined(new Color(1f, 0.8f, 0.2f)), new Vector3(0, 0.8f, 3.5f));
        var chestPiece = p.chest.AddComponent<EndGameChest>();
        chestPiece.Chest = chestModel.Transform;
        chestPiece.GoldPile = gold.Transform;
        // The trigger has the size of the chest's mesh and sits on the same object, so it covers
        // the visible chest and moves with it. Change both sizes together.
        var trigger = chestModel.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.6f, 1f, 1f);
        trigger.IsTrigger = true;
        chestPiece.ChestCollider = trigger;

        p.jump = Jump(scene);
        p.podium = Podium(scene);
        return p;
    }

    static SceneObject Jump(Scene scene)
    {
        // The jump is put together inactive: ramp and jump components refer to each other's
        // objects, and the arrivals are added one by one. Activating the root last means the
        // components become active with those references and the full list in place.
        var root = scene.Create("Jump finish");
        root.SetActive(false);
        var ramp = root.CreateChild("Ramp");
        ramp.Transform.Position = new Vector3(0, 0, -2);
        Shape(ramp, Primitives.Wedge(new Vector3(6.4f, 1.2f, 3.2f)), Outlined(new Color(1f, 0.62f, 0.2f)), new Vector3(0, 0.6f, -2));
        var start = ramp.AddComponent<EndGameJumpStart>();
        var jump = root.AddComponent<EndGameJump>();
        start.EndGameJump = jump;

        var clouds = root.CreateChild("Clouds");
        Shape(clouds, Primitives.Sphere(1.5f), new Material(Color.White), new Vector3(0, 6, 12));
        jump.Clouds = clouds;
        var boost = root.CreateChild("Boost FX");
        boost.AddComponent<ParticleSystem>().StartColorMin = new Color(1f, 0.9f, 0.3f);
        jump.BoostFX = boost;

        int[] coins = { 10, 20, 30, 50, 100 };
        for (int i = 0; i < coins.Length; i++)
        {
            // Blocks are 2.6 deep and 2.9 apart, which leaves gaps of 0.3. The five centres are
            // 3.2, 6.1, 9, 11.9 and 14.8, so the larger coin amounts lie farther from the ramp.
            float z = 3.2f + i * 2.9f;
            var block = root.CreateChild("Arrival " + (i + 1));
            block.Transform.Position = new Vector3(0, 0.35f, z);
            var r = Shape(block, Primitives.RoundedBox(new Vector3(6.2f, 0.7f, 2.6f), 0.12f), Outlined(Color.White), block.Transform.Position);
            var arrival = block.AddComponent<EndGameJumpArrival>();
            arrival.BlocRenderer = r;
            arrival.CoinText = CoinLabel(block, z);
            // Runs from 0 on the first block to 1 on the last, in steps of 0.25 for five blocks,
            // and blends the inactive colour from blue to violet. The list needs at least two
            // amounts: with one, this would be 0 divided by 0.
            float k = i / (coins.Length - 1f);
            jump.Arrivals.Add(new EndGameJump.ArrivalDatas
            {
                Arrival = arrival,
                Coins = coins[i],
                InactiveColor = Color.Lerp(new Color(0.55f, 0.85f, 1f), new Color(0.85f, 0.5f, 1f), k),
                ActiveColor = new Color(1f, 0.85f, 0.25f),
            });
        }
        root.SetActive(true);
        return root;
    }

    // A label of the interface standing over the block, facing down the track.
    static Text CoinLabel(SceneObject block, float z)
    {
        // The object is created with a RectTransform because the cast below requires one.
        var o = block.CreateChild("Coin label", new RectTransform());
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(300, 90);
        // Turns interface units into world units: the 300 by 90 rectangle becomes 3.6 by 1.08,
        // which fits the block's width of 6.2.
        rt.LocalScale = new Vector3(0.012f);
        o.Transform.Position = new Vector3(0, 1.35f, z);
        var t = Ui.Label(canvas, "Coins", "", 70, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 90));
        t.Wrap = false;
        var outline = t.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.1f, 0.06f, 0.2f, 0.9f);
        outline.EffectDistance = new Vector2(3, -3);
        return t;
    }

    static SceneObject Podium(Scene scene)
    {
        // Inactive until its steps, trophy, flag and effect are registered with the podium
        // component, as with the jump.
        var root = scene.Create("Podium finish");
        root.SetActive(false);
        var podium = root.AddComponent<EndGamePodium>();
        (float x, float h, Color c)[] steps = { (0, 1.6f, new Color(1f, 0.8f, 0.25f)), (-2, 1.1f, new Color(0.8f, 0.84f, 0.9f)), (2, 0.7f, new Color(0.85f, 0.55f, 0.3f)) };
        // Half the height as the centre puts each step's base at 0. The steps are 2 wide and 2
        // apart, so they touch, with the highest in the middle.
        foreach (var (x, h, c) in steps)
            Shape(root.CreateChild("Step"), Primitives.Box(new Vector3(2, h, 2)), Outlined(c), new Vector3(x, h / 2, 3.5f));
        // The trophy goes into the first list and the flag into the second. Their heights follow
        // the steps: the trophy's base is at 1.65, just over the middle step's 1.6, and the flag's
        // is at 1.1, the top of the left step.
        var trophy = root.CreateChild("Trophy");
        Shape(trophy, Primitives.Cylinder(0.35f, 0.9f), Outlined(new Color(1f, 0.8f, 0.2f)), new Vector3(0, 2.1f, 3.5f));
        podium.FirstElements.Add(trophy);
        var flag = root.CreateChild("Second stage flag");
        Shape(flag, Primitives.Box(new Vector3(0.1f, 1.2f, 0.8f)), Outlined(new Color(0.3f, 0.6f, 1f)), new Vector3(-2, 1.7f, 3.5f));
        podium.SecondElements.Add(flag);
        var fx = root.CreateChild("Touch FX");
        fx.AddComponent<ParticleSystem>();
        podium.OnTouchFX.Add(fx);
        root.SetActive(true);
        return root;
    }

    /// Two stands along the jump's landing, the outer one kept for tracks of more than one lane; three groups of
    /// spectators frozen at staggered moments of their cheering clips; confetti over each stand.
    static EndGameStadiumManager Stadium(Scene scene, RaceLabPieces pieces)
    {
        // Kept inactive until the clips, spectator groups, confetti and level data are all
        // assigned; the stadium component is activated at the end of this method.
        var root = scene.Create("Stadium");
        root.SetActive(false);
        var stadium = root.AddComponent<EndGameStadiumManager>();
        stadium.specialEffect = root.AddComponent<SpecialEffect>();
        stadium.CurrentLevel = new CurrentLevel { Name = CurrentLevelName };
        stadium.CurrentLevel.m_currentLevel = new GlobalSavedInt { Name = CurrentLevelName, defaultValue = LabLevel };
        // The clips receive t as a share of their length and pose the body around a height of 0.9.
        // This one rises to 1.35 at t 0.5 and is back at 0.9 at t 1, so its end meets its start.
        stadium.Anim1 = Clip("Jump", 0.9f, (t, body) => body.LocalPosition = new Vector3(0, 0.9f + 0.45f * MathF.Abs(MathF.Sin(MathF.PI * t)), 0));
        stadium.Anim2 = Clip("Sway", 1.2f, (t, body) =>
        {
            // One full sine wave per clip: at t 0.25 the body is at 1.02 and tilted 18 degrees, at
            // t 0.75 at 0.78 and tilted -18.
            body.LocalPosition = new Vector3(0, 0.9f + 0.12f * MathF.Sin(MathF.Tau * t), 0);
            body.LocalRotation = Math3D.Euler(0, 0, 18 * MathF.Sin(MathF.Tau * t));
        });
        stadium.Anim3 = Clip("Stretch", 1f, (t, body) =>
        {
            // Max cuts off the negative half of the wave, so the body grows to 1.3 times its
            // height at t 0.25 but is never squashed; at t 0.75 it sinks to 0.7 at normal scale.
            body.LocalPosition = new Vector3(0, 0.9f + 0.2f * MathF.Sin(MathF.Tau * t), 0);
            body.LocalScale = new Vector3(1, 1 + 0.3f * MathF.Max(0, MathF.Sin(MathF.Tau * t)), 1);
        });

        var people = new List<MeshRenderer?>();
        // The order matters: the single-lane list further down picks the right stand by its index,
        // 1. The sign mirrors tier offsets and facing between the two sides.
        var sides = new[] { (name: "Left stand", x: -7.6f, dir: 1f), (name: "Right stand", x: 7.6f, dir: -1f) };
        var standObjects = new List<SceneObject>();
        foreach (var (name, x, dir) in sides)
        {
            var stand = root.CreateChild(name);
            standObjects.Add(stand);
            // Tier heights are 0.6, 1.2 and 1.8, each centred at half its height so the base lies
            // on the ground. The spectators' height formula uses the same steps and must change
            // with it.
            for (int tier = 0; tier < 3; tier++)
                Shape(stand.CreateChild("Tier"), Primitives.Box(new Vector3(1.6f, 0.6f + tier * 0.6f, 16)),
                    Outlined(tier % 2 == 0 ? new Color(0.9f, 0.92f, 0.98f) : new Color(0.75f, 0.8f, 0.92f)),
                    new Vector3(x - dir * (1.6f - tier * 1.6f), 0.3f + tier * 0.3f, 10.5f));
            // One group per tier; a tier holds a row of figures, each with its body under it for the clip to pose.
            for (int tier = 0; tier < 3; tier++)
            {
                // Both stands add to the same three lists, so each group ends up with 22 bodies,
                // 11 from each side.
                var group = tier == 0 ? stadium._anim1People : tier == 1 ? stadium._anim2People : stadium._anim3People;
                for (int i = 0; i < 11; i++)
                {
                    var figure = stand.CreateChild("Spectator");
                    // Eleven figures run from z 3.5 to 17.5, inside the tier's depth of 2.5 to
                    // 18.5.
                    figure.Transform.Position = new Vector3(x - dir * (1.6f - tier * 1.6f), 0.6f + tier * 0.6f, 3.5f + i * 1.4f);
                    figure.Transform.Rotation = Math3D.Euler(0, dir > 0 ? 90 : -90, 0);
                    var body = figure.CreateChild("Body");
                    var r = Shape(body, Primitives.Capsule(0.32f, 1.3f), Outlined(Color.White), Vector3.Zero, world: false);
                    Shape(body.CreateChild("Head"), Primitives.Sphere(0.3f), Outlined(new Color(1f, 0.85f, 0.7f)), new Vector3(0, 0.85f, 0), world: false);
                    // Only the body's renderer is listed, not the head's, so what the stadium does
                    // through this array reaches the bodies alone.
                    people.Add(r);
                    group.Add(body.Transform);
                }
            }
            var confetti = stand.CreateChild("Confetti").AddComponent<ParticleSystem>();
            confetti.Transform.Position = new Vector3(x, 7, 10.5f);
            Confetti(confetti);
            // Append yields a new sequence, so the array is replaced with a copy one longer. The
            // property must already hold an array, even an empty one; null would throw.
            stadium.ConfettisParticles = stadium.ConfettisParticles.Append(confetti).ToArray();
        }
        stadium.AnimatedPeople = people.ToArray();
        stadium.ToDisableInSingleLane = new SceneObject?[] { standObjects[1] };

        var banner = root.CreateChild("Stadium banner");
        Shape(banner, Primitives.Box(new Vector3(7, 1.2f, 0.2f)), Outlined(new Color(1f, 0.4f, 0.5f)), new Vector3(0, 4.2f, 19.5f));
        var bannerText = banner.CreateChild("Text").AddComponent<WorldText>();
        // The banner's near face is at z 19.4, so the text hangs 0.05 in front of it.
        bannerText.Transform.Position = new Vector3(0, 3.95f, 19.35f);
        bannerText.Text = "FINISH!";
        bannerText.Size = 0.8f;
        bannerText.FaceCamera = false;
        stadium.objectsToDsableIfNewLevelBonus.Add(banner);

        // Authoring: the spectators' staggered poses, as the stadium's scene data would hold them.
        stadium.OrganizeAnimations(stadium._anim1People, stadium.Anim1);
        stadium.OrganizeAnimations(stadium._anim2People, stadium.Anim2);
        stadium.OrganizeAnimations(stadium._anim3People, stadium.Anim3);
        // Comes after the three OrganizeAnimations calls, which in turn need filled groups and
        // assigned clips.
        root.SetActive(true);
        return stadium;
    }

    /// <summary>
    /// Wraps a pose function as a clip. Sampling divides the time by the length, so 0.45 s into the
    /// 0.9 s jump gives t 0.5, and poses the first child of the object it is given; an object
    /// without children is left alone. The length must not be zero, and times past the end are not
    /// wrapped here.
    /// </summary>
    static PoseClip Clip(string name, float length, Action<float, Transform> pose) => new()
    {
        Name = name,
        Length = length,
        Sample = (figure, time) =>
        {
            if (figure.Transform.ChildCount > 0) pose(time / length, figure.Transform.GetChild(0));
        },
    };

    static void Confetti(ParticleSystem p)
    {
        p.Looping = true;
        // With lifetimes of 2.2 to 3.2 s, 70 a second keeps roughly 150 to 225 pieces in the air
        // over each stand.
        p.RateOverTime = 70;
        p.StartLifetime = new FloatRange(2.2f, 3.2f);
        p.StartSpeed = new FloatRange(2f, 5f);
        p.StartSize = new FloatRange(0.14f, 0.24f);
        p.StartColorPalette = new[] { new Color(1f, 0.3f, 0.35f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.7f, 1f), new Color(0.4f, 0.9f, 0.4f), new Color(0.9f, 0.45f, 1f) };
        p.GravityModifier = 0.35f;
        p.Drag = 0.6f;
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 35;
        p.ShapeRadius = 1.5f;
        p.Transform.Rotation = Math3D.Euler(-90, 0, 0);
        p.Sprite = ParticleSprite.Square;
        p.AngularVelocity = new FloatRange(-360, 360);
        p.SimulationSpace = ParticleSpace.World;
    }

    static SmileyManager Emoji(Scene scene)
    {
        // Built inactive so that the manager has its config, sprite renderer and animated
        // transform before it becomes active. The sprite hangs under a separate animated object,
        // which can move or scale without disturbing the root's place over the track.
        var o = scene.Create("Emoji");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 5.6f, 3);
        var animated = o.CreateChild("Animated");
        var sprite = animated.CreateChild("Sprite").AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(2.4f);
        sprite.FaceCamera = true;
        var smiley = o.AddComponent<SmileyManager>();
        smiley.Config = SmileyConfig.CreateDefault();
        smiley.SpriteRenderer = sprite;
        smiley.AnimatedTr = animated.Transform;
        o.SetActive(true);
        return smiley;
    }

    static void Interface(Scene scene, RaceLabKeys keys)
    {
        var canvas = Ui.Canvas(scene, "CANVAS RACE LAB", new Vector2(1920, 1080), 0.5f, 10);
        var panel = Ui.Image(canvas, "Panel", "RoundedRect", new Color(0.12f, 0.1f, 0.24f, 0.84f), new Vector2(0, 1), new Vector2(400, -150), new Vector2(760, 260));
        Ui.Label(panel, "Title", "<b>RACE LAB</b>", 46, Color.White, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(700, 56), TextAnchor.MiddleLeft);
        Ui.Label(panel, "Keys", "Tab finish   F finish line   B bonus level\n1 / 2 rank   O opponent finishes   S race start\nU unlock popup   X close it", 25,
            new Color(1, 1, 1, 0.8f), new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(700, 110), TextAnchor.MiddleLeft);
        // Starts empty; RaceLabKeys writes it in its frame step when the state it shows changes.
        keys.status = Ui.Label(panel, "Status", "", 25, new Color(1f, 0.86f, 0.45f), new Vector2(0.5f, 1), new Vector2(0, -222), new Vector2(700, 40), TextAnchor.MiddleLeft);

        // The menu's upgrade buttons: the selector keeps the arms one.
        var menu = Ui.Rect(canvas, "Upgrade buttons", new Vector2(1, 0), new Vector2(-250, 120), new Vector2(420, 170));
        // The caption is left empty because RaceLabKeys fills it at scene start, once the arm pack
        // is registered. The label is fetched from the button's children for that.
        var arms = Ui.Button(menu, "Arms button", "", new Color(1f, 0.55f, 0.25f), new Vector2(0.5f), Vector2.Zero, new Vector2(420, 150), 34);
        keys.armsLabel = arms.GetComponentInChildren<Text>();
        var airship = Ui.Button(menu, "Airship button", "AIRSHIP", new Color(0.35f, 0.6f, 1f), new Vector2(0.5f), new Vector2(0, 170), new Vector2(420, 150), 40);
        var selector = menu.SceneObject.AddComponent<UpgradeButtonABTestSelector>();
        selector.ArmsButton = arms.SceneObject;
        selector.AirShipButton = airship.SceneObject;
        keys.upgrades = selector;

        keys.unlock = UnlockPopup(scene);
    }

    static SpriteUnlockPanel UnlockPopup(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "CANVAS UNLOCK", new Vector2(1920, 1080), 0.5f, 20);
        // The canvas carries the panel component, so it stays inactive until the rays, image,
        // title and container are assigned, and is activated as the last step.
        canvas.SceneObject.SetActive(false);
        var panel = canvas.SceneObject.AddComponent<SpriteUnlockPanel>();
        var container = Ui.Fill(canvas, "Container");
        // A card at the side of the screen, so the finish stays in view behind it.
        var card = Ui.Image(container, "Card", "RoundedRect", new Color(0.22f, 0.16f, 0.42f, 0.92f), new Vector2(1, 0.5f), new Vector2(-330, 40), new Vector2(560, 560));
        float[] sizes = { 420, 340, 260 };
        Color[] tints = { new(1f, 0.82f, 0.3f, 0.4f), new(1f, 0.93f, 0.55f, 0.45f), new(1f, 1f, 1f, 0.5f) };
        // Sizes and tints are paired by index, so both arrays need an entry for each of the three
        // rays. The rays are decoration and don't catch the pointer.
        for (int i = 0; i < 3; i++)
        {
            var ray = Ui.Image(card, "Ray " + (i + 1), "Rays", tints[i], new Vector2(0.5f), new Vector2(0, -10), new Vector2(sizes[i], sizes[i]));
            ray.RaycastTarget = false;
            panel.radialImages.Add(ray);
        }
        panel.itemImage = Ui.Image(card, "Item", "Saw", Color.White, new Vector2(0.5f), new Vector2(0, -10), new Vector2(230, 230));
        panel.unlockedText = Ui.Label(card, "Title", "", 58, Color.White, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(620, 80));
        var outline = panel.unlockedText.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.1f, 0.05f, 0.2f, 0.9f);
        outline.EffectDistance = new Vector2(3, -3);
        Ui.Label(card, "Hint", "X to close", 28, new Color(1, 1, 1, 0.75f), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(500, 50));
        panel.containerGO = container.SceneObject;
        canvas.SceneObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Makes a new material on each call, so changing the colour or outline of one shape leaves the
    /// others as they are.
    /// </summary>
    internal static Material Outlined(Color c)
    {
        var m = new Material(c) { Name = "Race lab" };
        m.SetFloat("_OutlineWidth", 0.03f);
        m.SetColor("_OutlineColor", Ink);
        return m;
    }

    /// <summary>
    /// Adds a renderer to the given object and moves that object to the given place, read as a
    /// world position unless world is false. It overrides any earlier position, so when one object
    /// should carry several meshes, give each its own child.
    /// </summary>
    static MeshRenderer Shape(SceneObject o, Mesh mesh, Material m, Vector3 at, bool world = true)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        if (world) o.Transform.Position = at; else o.Transform.LocalPosition = at;
        return r;
    }
}

/// The set pieces a finish selector chooses between.
public sealed class RaceLabPieces
{
    /// <summary>
    /// The null! initialisers only quiet the compiler. SetPieces must assign all five, because
    /// BuildSelector activates each without a null check.
    /// </summary>
    public SceneObject wall = null!, arrivalLine = null!, chest = null!, jump = null!, podium = null!;
}

/// Circles the camera slowly around the finish, looking at it.
public sealed class RaceLabOrbit : Component
{
    public Vector3 centre;
    public float radius = 23f, height = 10f, degreesPerSecond = 7f, startDegrees = -38f;

    protected override void OnLateFrame()
    {
        // The angle comes straight from the time since load, not from added-up steps, so frame
        // rate doesn't affect the path. At 7 degrees a second a round takes about 51 s. At time 0
        // the angle is -38 degrees, which puts the camera near x -14.2, z -10.1, on the approach
        // side.
        float a = (startDegrees + Time.TimeSinceLevelLoad * degreesPerSecond) * Math3D.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, -MathF.Cos(a) * radius);
        Transform.LookAt(centre);
    }
}

/// The race lab's keys and status line.
public sealed class RaceLabKeys : Component
{
    /// <summary>
    /// Tab steps through this order, and the lab opens on the first entry.
    /// </summary>
    static readonly EndGameType[] Cycle = { EndGameType.Jump, EndGameType.Podium, EndGameType.Default, EndGameType.Chest };

    public Transform? camera;
    public RaceLabPieces? pieces;
    public EndGameStadiumManager? stadium;
    public Level? level;
    public SmileyManager? smiley;
    public UpgradeButtonABTestSelector? upgrades;
    public SpriteUnlockPanel? unlock;
    public Text? status, armsLabel;

    public EndGameSelector? selector;
    /// <summary>
    /// Only ever grows; BuildSelector wraps it with the remainder, so 5 gives entry 1, the podium.
    /// </summary>
    public int finishIndex;
    public int rewards;
    bool _soundOn;
    (EndGameType, bool, bool, bool, int) _shown = ((EndGameType)(-1), false, false, false, -1);

    protected override void OnSceneStart()
    {
        // The arm skins as the boot registers them; a scene started on its own registers them itself.
        if (ArmUpgradePack.instance is null) FrameworkAssets.Current.armUpgradePack.INIT();
        // Has to follow the registration above, since the label is read from the pack's current
        // skin.
        if (armsLabel is not null) armsLabel.Value = ArmsLabel(ArmUpgradePack.instance);
        PrepareStadium();
        BuildSelector();
    }

    /// The arms button names the record of the saved level.
    public static string ArmsLabel(ArmUpgradePack? pack)
    {
        // Covers both a missing pack and a pack without a current skin with the plain caption.
        if (pack?.GetCurrent() is not { } skin) return "ARMS";
        // The saved level counts from 0 and the caption from 1, so a saved 0, or no saved level at
        // all, reads "LV 1".
        int saved = pack.level?.value ?? 0;
        return $"ARMS  LV {saved + 1}\n<size=26>{skin.templateOrder} · ×{skin.armScale.X:0.##} · {skin.armsColors.Count} {(skin.armsColors.Count == 1 ? "colour" : "colours")}</size>";
    }

    void PrepareStadium()
    {
        if (stadium is null) return;
        // Activated before Setup because the B key may have left the stadium hidden. Setup gets
        // the level as it is now, so flip the bonus flag before calling this.
        stadium.SceneObject.SetActive(true);
        stadium.Setup(level, level?.Transform);
    }

    /// A new level's finish: every piece back as authored, then a new selector for the next type.
    void BuildSelector()
    {
        if (pieces is null) return;
        if (selector is not null) Destroy(selector.SceneObject);
        // The previous selector may have left some pieces hidden, so all five are shown again for
        // the new one to choose from. The stadium is shown too, since B can hide it.
        foreach (var o in new[] { pieces.wall, pieces.arrivalLine, pieces.chest, pieces.jump, pieces.podium }) o.SetActive(true);
        stadium?.SceneObject.SetActive(true);
        // The selector is added to an inactive holder so that its pieces and finish type are set
        // before it becomes active.
        var holder = SceneObject.CreateChild("Finish selector");
        holder.SetActive(false);
        var s = holder.AddComponent<EndGameSelector>();
        s.DefaultWall = pieces.wall;
        s.DefaultArrivalLine = pieces.arrivalLine;
        s.ChestEndGame = pieces.chest;
        s.JumpEndGame = pieces.jump;
        s.PodiumEndGame = pieces.podium;
        s._endGameType = Cycle[finishIndex % Cycle.Length];
        holder.SetActive(true);
        selector = s;
    }

    protected override void OnFrame()
    {
        // The sound manager may not exist on the first frames, so this is retried until it does
        // and then runs once.
        if (!_soundOn && SoundManager.instance is not null)
        {
            SoundManager.isActivate = true;   // on for the lab, without touching the saved choice
            _soundOn = true;
        }
        if (Input.GetKeyDown(Key.Tab)) { finishIndex++; BuildSelector(); }
        // Does nothing while the stadium is hidden, for example after B on a finish other than the
        // jump.
        if (Input.GetKeyDown(Key.F) && stadium is { } st && st.SceneObject.ActiveInHierarchy) st.OnFinishLineReached(true);
        if (Input.GetKeyDown(Key.B) && level is not null)
        {
            // The order counts: flip the flag, set the stadium up again with it, apply the bonus
            // rule, then hide the stadium unless the finish is the jump. PrepareStadium
            // reactivates the stadium, so hiding must come last. On the other finishes it is
            // hidden whichever way the flag went.
            level.isBonusLevel = !level.isBonusLevel;
            PrepareStadium();
            stadium?.DisableIfNewLevelBonus(level.isBonusLevel);
            if (selector is { EndGameType: not EndGameType.Jump }) stadium?.SceneObject.SetActive(false);
        }
        if (Input.GetKeyDown(Key.Alpha1)) smiley?.OnRankChanged(1);
        if (Input.GetKeyDown(Key.Alpha2)) smiley?.OnRankChanged(2);
        if (Input.GetKeyDown(Key.O)) smiley?.OnFinished(false);
        if (Input.GetKeyDown(Key.S)) smiley?.OnGameStarted();
        // The callback only raises the counter, so the status line shows how often the popup has
        // called back.
        if (Input.GetKeyDown(Key.U)) unlock?.Show(SpriteAtlas.Get("Saw"), "Saw", () => rewards++);
        if (Input.GetKeyDown(Key.X)) unlock?.Close();
        // Runs after the keys, so a change they make at once shows in the same frame.
        UpdateStatus();
    }

    void UpdateStatus()
    {
        if (status is null) return;
        // Missing objects fall back to neutral values, so the line can be built with any of them
        // unset.
        var now = (selector?.EndGameType ?? EndGameType.Default, level?.isBonusLevel ?? false, stadium?.IsSingleLane ?? false, stadium?.Started ?? false, rewards);
        // Tuples compare item by item, so the text is rebuilt only when something shown has
        // changed. The initial tuple has a finish type and a reward count of -1, which the lab
        // never reaches, so the first frame does write the line.
        if (now == _shown) return;
        _shown = now;
        status.Value = $"{now.Item1}   {(now.Item2 ? "bonus" : "level " + RaceLab.LabLevel)}   stands {(now.Item3 ? "single lane" : "full")}   " +
                       $"{(now.Item4 ? "celebrating" : "waiting")}   rewards {now.Item5}";
    }
}
