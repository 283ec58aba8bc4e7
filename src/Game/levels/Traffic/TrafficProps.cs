/*
 * Builds the traffic levels' moving props and decor out of primitive shapes, colliders and the
 * components that drive them. Register files a factory under each prop's name and, for props with
 * settings, a builder that takes a settings object whose Problems method lists what is out of
 * range. That check has to come before building, because the builders use the counts and array
 * elements largely as they find them. A builder adds the shapes, the colliders and, for what
 * moves, a kinematic body; the component it attaches does the moving once the scene runs. The two
 * components at the end turn wheels and slide chevrons frame by frame, which changes the look and
 * not the physics.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The traffic levels' props, built from primitives: car spawners with their routes and box cars, the race car, the
/// train, the scrolling road with its lane marks, the conveyor, and the decor around them (the truck, streets,
/// tracks, buildings, a road sign). Their numbers and routes come from each prop's "settings" object in the level
/// file, checked when the level is read.
public static class TrafficProps
{
    /// <summary>
    /// These strings are the keys for templates and settings and also the names of the made
    /// objects. Some equal the name of a component class, so in an expression such as
    /// Road.SegmentLength the bare name would mean the string; that is why the code below writes
    /// Kerfuzz.Road.
    /// </summary>
    public const string CarSpawner = "CarSpawner", RaceCar = "RaceCar", Train = "Train", Road = "Road", Conveyor = "Conveyor",
        Truck = "Truck", Street = "Street", Tracks = "Tracks", Building = "Building", RoadSign = "RoadSign";

    /// Moving furniture sits on the background layer: it pushes fighters but is neither ground to stand on nor
    /// anything the fighters' ground rays look for.
    public const int MovingLayer = LayersInt.Background;
    /// <summary>
    /// Upper limits tested in the settings' Problems methods; the builders loop up to the given
    /// counts without looking at these again.
    /// </summary>
    public const int MaxCars = 8, MaxCarriages = 6, MaxRoadParts = 8;

    /// <summary>
    /// Shared by several props: Asphalt also colours the conveyor belt, and Tyre the train's bogies
    /// and the truck's chassis.
    /// </summary>
    static readonly Color Asphalt = new(0.3f, 0.31f, 0.38f), Paint = new(1f, 1f, 0.97f), Glass = new(0.72f, 0.92f, 1f),
        Tyre = new(0.17f, 0.17f, 0.22f), Lamp = new(1f, 0.93f, 0.55f);
    /// <summary>
    /// The order is tied to CarLook, which gives index 1 the van's shape and index 2 the taxi sign;
    /// reordering the colours, or adding one, parts the paint from the shape.
    /// </summary>
    static readonly Color[] CarColors = { new(1f, 0.3f, 0.36f), new(0.24f, 0.55f, 1f), new(1f, 0.78f, 0.2f) };

    // ------------------------------------------------------------------ settings

    /// What is wrong with a list of route points: fewer than two, or points that are not three numbers in the world.
    public static IEnumerable<string> RouteProblems(string name, List<float[]>? points)
    {
        // A null list counts as 0 points. The iterator ends here, so the loop below has a list to
        // index.
        if (points is null || points.Count < 2)
        {
            yield return $"{name} has {points?.Count ?? 0} points; a route needs at least 2";
            yield break;
        }
        // A null point, a wrong length, a NaN or an infinity fails the test as well as a
        // coordinate that is too large. The index goes into the message, so a two-number second
        // point is reported as name[1], and the later points are still checked.
        for (int i = 0; i < points.Count; i++)
            if (points[i] is not { Length: 3 } p || !p.All(x => float.IsFinite(x) && MathF.Abs(x) <= LevelFile.MaxCoordinate))
                yield return $"{name}[{i}] must be 3 numbers within ±{LevelFile.MaxCoordinate}";
    }

    /// <summary>
    /// Yields up to three messages for a pair of numbers that form a minimum and a maximum; both
    /// bounds are inclusive.
    /// </summary>
    static IEnumerable<string> Range(string min, float a, string max, float b, float low, float high)
    {
        // Written as a negated "inside" test because comparisons with NaN are false: NaN fails
        // "inside" and is reported, where a plain "a < low || a > high" would let it through. The
        // other checks in these settings use the same form.
        if (!(a >= low && a <= high)) yield return $"{min} {a} must be from {low} to {high}";
        if (!(b >= low && b <= high)) yield return $"{max} {b} must be from {low} to {high}";
        // Equal values pass and give a fixed time or limit. With 5 and 2 both may be in range, and
        // this line alone reports them.
        if (a > b) yield return $"{min} {a} is above {max} {b}";
    }

    /// <summary>
    /// Copied by BuildCarSpawner onto the spawner component; the defaults match that component's
    /// own.
    /// </summary>
    public sealed class CarSpawnerSettings : IPropSettings
    {
        /// The routes in world points; every trip starts at the spawner and runs through one of them.
        public List<List<float[]>> routes = new();
        /// <summary>
        /// Seconds between departures; the spawner draws a new wait between the two after the last
        /// one runs out.
        /// </summary>
        public float minTimeBeforeNextCarSpawn = 2f, maxTimeBeforeNextCarSpawn = 5f;
        /// <summary>
        /// Seconds for a whole route whatever its length, so a long route with a short time means a
        /// fast car.
        /// </summary>
        public float minTravelTime = 1f, maxTravelTime = 10f;
        /// Cars in the spawner's pool (the three designs in turn).
        public int cars = 3;

        public IEnumerable<string> Problems()
        {
            // The null test comes first so that the loop in the else branch has a list to count; a
            // null route inside it is handled by RouteProblems.
            if (routes is null || routes.Count == 0) yield return "a car spawner needs at least one route";
            else
                for (int i = 0; i < routes.Count; i++)
                    foreach (var p in RouteProblems($"routes[{i}]", routes[i])) yield return p;
            // A wait may be 0, but the trip time below starts at 0.1, which keeps the path tween's
            // duration above zero.
            foreach (var p in Range("minTimeBeforeNextCarSpawn", minTimeBeforeNextCarSpawn, "maxTimeBeforeNextCarSpawn", maxTimeBeforeNextCarSpawn, 0f, 600f)) yield return p;
            foreach (var p in Range("minTravelTime", minTravelTime, "maxTravelTime", maxTravelTime, 0.1f, 600f)) yield return p;
            // 0 is allowed: the spawner then draws no car and nothing ever leaves.
            if (cars is < 0 or > MaxCars) yield return $"cars must be from 0 to {MaxCars}";
        }
    }

    /// <summary>
    /// Holds the lap without the car's own position, which is where the curve begins.
    /// </summary>
    public sealed class RaceCarSettings : IPropSettings
    {
        /// The circuit's world points after the car's own position; ending at it closes the circuit.
        public List<float[]> lap = new();
        /// Seconds a lap.
        public float speed = 10f;

        public IEnumerable<string> Problems()
        {
            // The two-point minimum counts the listed points alone, as the car's own position is
            // not in the list.
            foreach (var p in RouteProblems("lap", lap)) yield return p;
            // A larger number makes a slower car, since this is a duration.
            if (!(speed >= 0.5f && speed <= 600f)) yield return $"speed {speed} (seconds a lap) must be from 0.5 to 600";
        }
    }

    /// <summary>
    /// Read by BuildTrain, which passes the two distances to Metro and uses the carriage count
    /// itself.
    /// </summary>
    public sealed class TrainSettings : IPropSettings
    {
        /// Distance a physics step (10: 600 units a second).
        public float speed = 10f;
        /// <summary>
        /// Measured in a straight line from where the train stood at scene start. Metro compares
        /// with "greater than": at speed 10 and distance 200 the train is still under way at 200
        /// and is put back when it is found at 210.
        /// </summary>
        public float maxDistance = 200f;
        public int carriages = 3;

        public IEnumerable<string> Problems()
        {
            // 0 gives a standing train. Negative speeds are refused, so a train that should run
            // the other way has to be turned round.
            if (!(speed >= 0f && speed <= 20f)) yield return $"speed {speed} must be from 0 to 20 (a physics step)";
            if (!(maxDistance > 0f && maxDistance <= 2 * LevelFile.MaxCoordinate)) yield return $"maxDistance {maxDistance} must be above 0 and at most {2 * LevelFile.MaxCoordinate}";
            if (carriages is < 1 or > MaxCarriages) yield return $"carriages must be from 1 to {MaxCarriages}";
        }
    }

    /// <summary>
    /// Read by BuildRoad; the limits and the speed go on to the Road component, while parts and
    /// width shape the segments.
    /// </summary>
    public sealed class RoadSettings : IPropSettings
    {
        /// Distance a physics step; the sign gives the direction along the road's forward axis.
        public float speed = 10f;
        /// <summary>
        /// Local z limits where a part is moved to the other end: the lower one counts for negative
        /// speed, the upper one for positive. With the default 5 parts the last starts at 540,
        /// exactly on the upper limit, and wraps only after it has moved past it.
        /// </summary>
        public float minLimiteZ = -270f, maxLimiteZ = 540f;
        /// Segments, each 180 long, laid from z = −180 forward.
        public int parts = 5;
        public float width = 24f;
        /// A prop template made on the part farthest ahead once play starts (none: nothing).
        public string? spawnOnStart;

        public IEnumerable<string> Problems()
        {
            // The absolute value lets both directions through and still refuses NaN and infinity.
            if (!(MathF.Abs(speed) <= 20f)) yield return $"speed {speed} must be within ±20 (a physics step)";
            foreach (var p in Range("minLimiteZ", minLimiteZ, "maxLimiteZ", maxLimiteZ, -2 * LevelFile.MaxCoordinate, 2 * LevelFile.MaxCoordinate)) yield return p;
            // At least 2, because a part that wraps is placed beside another one.
            if (parts is < 2 or > MaxRoadParts) yield return $"parts must be from 2 to {MaxRoadParts}";
            if (!(width > 1f && width <= 200f)) yield return $"width {width} must be above 1 and at most 200";
            // A road may not name itself as the thing it spawns. The name is looked up among the
            // known props, so these must be registered before a level is checked.
            if (spawnOnStart is not null && (spawnOnStart == Road || !LevelProps.IsKnown(spawnOnStart))) yield return $"spawnOnStart \"{spawnOnStart}\" is not a prop template";
        }
    }

    public sealed class ConveyorSettings : IPropSettings
    {
        /// Width (x) and length (z) of the strip.
        public float[] size = [4f, 8f];
        /// <summary>
        /// Force of the shove given on entry; CarryByBackground multiplies it by 500 for items.
        /// </summary>
        public float carryStrength = 5000f;

        public IEnumerable<string> Problems()
        {
            // The pattern test guards the call after it: a null or wrongly sized array is reported
            // without reaching All.
            if (size is not { Length: 2 } || !size.All(x => float.IsFinite(x) && x > 0 && x <= 200)) yield return "size must be two numbers above 0 and at most 200";
            if (!(carryStrength >= 0f && carryStrength <= 1e6f)) yield return "carryStrength must be from 0 to 1000000";
        }
    }

    /// <summary>
    /// Used by the building: width, height and depth in that order, and its wall colour.
    /// </summary>
    public sealed class SizeSettings : IPropSettings
    {
        public float[] size = [10f, 10f, 10f];
        public string color = "#FFB6C1";

        public IEnumerable<string> Problems()
        {
            if (size is not { Length: 3 } || !size.All(x => float.IsFinite(x) && x > 0 && x <= 2 * LevelFile.MaxCoordinate)) yield return "size must be three positive numbers";
            // BuildBuilding parses the same text again without a test, so a bad colour has to be
            // caught here.
            if (!LevelFile.TryHex(color, out _)) yield return $"color \"{color}\" is not #RRGGBB";
        }
    }

    /// <summary>
    /// Shared by the street and the tracks; both run along z and are centred on the object, so
    /// length reaches half each way.
    /// </summary>
    public sealed class LengthSettings : IPropSettings
    {
        public float length = 60f, width = 8f;

        public IEnumerable<string> Problems()
        {
            if (!(length > 0 && length <= 2 * LevelFile.MaxCoordinate)) yield return "length must be above 0 and within the world";
            if (!(width > 0 && width <= 200)) yield return "width must be above 0 and at most 200";
        }
    }

    /// Adds the templates and their settings to the level props.
    public static void Register()
    {
        // The general pattern: the template makes a bare named object, and the settings builder
        // fills it. Spawner, train, road, conveyor, street, tracks and building have no look until
        // their builder has run.
        LevelProps.Templates[CarSpawner] = p => Empty(p, CarSpawner);
        LevelProps.RegisterSettings<CarSpawnerSettings>(CarSpawner, BuildCarSpawner);
        // The race car gets its look in the template, so the builder adds just the collider, the
        // body, the component and the heading.
        LevelProps.Templates[RaceCar] = p => RaceCarLook(Empty(p, RaceCar));
        LevelProps.RegisterSettings<RaceCarSettings>(RaceCar, BuildRaceCar);
        LevelProps.Templates[Train] = p => Empty(p, Train);
        LevelProps.RegisterSettings<TrainSettings>(Train, BuildTrain);
        LevelProps.Templates[Road] = p => Empty(p, Road);
        LevelProps.RegisterSettings<RoadSettings>(Road, BuildRoad);
        // Layer 0 instead of the moving layer, as the strip itself stays in place.
        LevelProps.Templates[Conveyor] = p => Empty(p, Conveyor, 0);
        LevelProps.RegisterSettings<ConveyorSettings>(Conveyor, BuildConveyor);
        // The truck has no settings: its look, collider and spinning wheels all come from the
        // template. It sits on the wall layer, as the building does.
        LevelProps.Templates[Truck] = p => TruckLook(Empty(p, Truck, LayersInt.Walls));
        LevelProps.Templates[Street] = p => Empty(p, Street);
        LevelProps.RegisterSettings<LengthSettings>(Street, BuildStreet);
        LevelProps.Templates[Tracks] = p => Empty(p, Tracks);
        LevelProps.RegisterSettings<LengthSettings>(Tracks, BuildTracks);
        LevelProps.Templates[Building] = p => Empty(p, Building, LayersInt.Walls);
        LevelProps.RegisterSettings<SizeSettings>(Building, BuildBuilding);
        LevelProps.Templates[RoadSign] = p => RoadSignLook(Empty(p, RoadSign));
    }

    /// <summary>
    /// Gives the object the moving layer unless told otherwise, so still props that pass no layer,
    /// such as streets and tracks, get it too.
    /// </summary>
    static SceneObject Empty(Transform parent, string name, int layer = MovingLayer)
    {
        var o = parent.SceneObject.CreateChild(name);
        o.Layer = layer;
        return o;
    }

    /// A box collider on the object and a kinematic body of the given mass over it.
    static Rigidbody KinematicBox(SceneObject o, Vector3 size, Vector3 centre, float mass)
    {
        // The size and centre are in the object's own space, so the box turns and travels with the
        // body.
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        return Kinematic(o, mass);
    }

    /// <summary>
    /// Also called alone by the train, whose colliders lie on its carriages while the body sits on
    /// the root.
    /// </summary>
    static Rigidbody Kinematic(SceneObject o, float mass)
    {
        var body = o.AddComponent<Rigidbody>();
        // Kinematic: forces and collisions do not move it, so its course comes from the tween or
        // MovePosition call of its component alone.
        body.IsKinematic = true;
        body.Mass = mass;
        // Without sleep a body that rests for a while, such as a parked car, stays active in the
        // simulation.
        body.CanSleep = false;
        return body;
    }

    // ------------------------------------------------------------------ cars

    /// A box car facing +z with its wheels on the ground at the object's origin: body, glass cabin, roof, lights and
    /// four cylinder wheels; design 0 a red saloon, 1 a blue van, 2 a yellow taxi.
    public static SceneObject CarLook(SceneObject o, int design)
    {
        // The design repeats after three, so design 3 is a red saloon again. It must not be
        // negative, since the remainder would then be a negative index.
        var paint = CarColors[design % CarColors.Length];
        bool van = design % 3 == 1;
        float length = van ? 4.6f : 4.2f, cabinLength = van ? 3.4f : 2.3f, cabinHeight = van ? 1.2f : 0.85f;
        PrimitiveLook.Part(o, "Body", PrimitiveLook.Box(new Vector3(2.1f, 1f, length)), new Vector3(0, 0.85f, 0), paint);
        // The body box spans y 0.35 to 1.35, so adding half the cabin height sets the cabin on top
        // of it. For the saloon (height 0.85) the cabin ends at 2.2, and the roof, centred at
        // 2.23, overlaps it slightly and leaves no gap.
        PrimitiveLook.Part(o, "Cabin", PrimitiveLook.Box(new Vector3(1.86f, cabinHeight, cabinLength)), new Vector3(0, 1.35f + cabinHeight / 2, van ? -0.45f : -0.25f), Glass);
        PrimitiveLook.Part(o, "Roof", PrimitiveLook.Box(new Vector3(1.96f, 0.16f, cabinLength + 0.1f)), new Vector3(0, 1.38f + cabinHeight, van ? -0.45f : -0.25f), paint);
        if (design % 3 == 2)
            PrimitiveLook.Part(o, "Taxi sign", PrimitiveLook.Box(new Vector3(0.7f, 0.3f, 0.35f)), new Vector3(0, 1.55f + cabinHeight, -0.2f), Paint);
        // The lights are centred on the end faces of the body, so half of their 0.1 depth stands
        // out and the rest is sunk in.
        foreach (float x in new[] { -0.65f, 0.65f })
        {
            PrimitiveLook.Part(o, "Headlight", PrimitiveLook.SharpBox(new Vector3(0.45f, 0.22f, 0.1f)), new Vector3(x, 0.95f, length / 2), Lamp, outline: 0f);
            PrimitiveLook.Part(o, "Tail light", PrimitiveLook.SharpBox(new Vector3(0.4f, 0.2f, 0.1f)), new Vector3(x, 0.95f, -length / 2), new Color(0.9f, 0.1f, 0.15f), outline: 0f);
        }
        // The axles follow the body length: 1.26 from the middle for the 4.2 long cars and 1.38
        // for the van.
        Wheels(o, 1.06f, length * 0.3f, 0.42f);
        return o;
    }

    static void Wheels(SceneObject o, float halfTrack, float halfBase, float radius)
    {
        // One mesh serves the four wheels. The cylinder's axis is its y, and the quarter turn
        // about z lays that axis along x as an axle.
        var wheel = PrimitiveLook.Cylinder(radius, 0.36f);
        var side = Math3D.Euler(0f, 0f, 90f);
        foreach (float x in new[] { -halfTrack, halfTrack })
            foreach (float z in new[] { -halfBase, halfBase })
            {
                // Placing the centre at the height of the radius makes the wheel just touch y = 0.
                // The hub is a child and so takes over the tilt; at 0.4 it is longer than the 0.36
                // tyre and shows on both sides.
                var w = PrimitiveLook.Part(o, "Wheel", wheel, new Vector3(x, radius, z), Tyre, rotation: side);
                PrimitiveLook.Part(w, "Hub", PrimitiveLook.Cylinder(radius * 0.45f, 0.4f), Vector3.Zero, new Color(0.85f, 0.87f, 0.92f), outline: 0f);
            }
    }

    /// <summary>
    /// The box starts 0.25 above the ground, which keeps it off the surface the car drives on. A
    /// height of 1.9 gives a centre at 1.2 and a span from 0.25 to 2.15.
    /// </summary>
    static void CarBody(SceneObject o, Vector3 size) => KinematicBox(o, size, new Vector3(0, size.Y / 2 + 0.25f, 0), 1500f);

    static void BuildCarSpawner(SceneObject o, CarSpawnerSettings s)
    {
        var spawner = o.AddComponent<Kerfuzz.CarSpawner>();
        spawner.minTimeBeforeNextCarSpawn = s.minTimeBeforeNextCarSpawn;
        spawner.maxTimeBeforeNextCarSpawn = s.maxTimeBeforeNextCarSpawn;
        spawner.minTravelTime = s.minTravelTime;
        spawner.maxTravelTime = s.maxTravelTime;
        // Each route becomes a child with marker children, because GetPoints collects its
        // positions from PathPoint components in hierarchy order; the markers must therefore
        // exist, in order, before it is called.
        for (int r = 0; r < s.routes.Count; r++)
        {
            var route = o.CreateChild($"Route {r}");
            var path = route.AddComponent<PathCar>();
            for (int i = 0; i < s.routes[r].Count; i++)
            {
                var point = route.CreateChild($"Point {i}");
                // Set as a world position, so neither the spawner's place nor its yaw shifts the
                // route.
                point.Transform.Position = LevelFile.ToVector(s.routes[r][i]);
                point.AddComponent<PathPoint>();
            }
            path.GetPoints();
        }
        // Searches the children for PathCar components, so it has to follow the loop that makes
        // them.
        spawner.GetPathChild();
        // The pool waits at the spawner, facing the way the first route leaves.
        var first = s.routes.Count > 0 && s.routes[0].Count > 0 ? LevelFile.ToVector(s.routes[0][0]) - o.Transform.Position : Vector3.UnitZ;
        // Dropping the height keeps the parked cars level: from a spawner at the origin, a first
        // point at (10, 3, 0) gives the direction (10, 0, 0).
        first.Y = 0;
        // A first point straight above, below or on the spawner leaves no direction to look along;
        // the cars then face world +z.
        var facing = first.LengthSquared() > 1e-6f ? Math3D.LookRotation(first) : Quaternion.Identity;
        for (int i = 0; i < s.cars; i++)
        {
            var car = o.CreateChild($"Car {i + 1}");
            car.Layer = MovingLayer;
            // World position and rotation, so the yaw of the spawner does not add to the facing.
            car.Transform.SetPositionAndRotation(o.Transform.Position, facing);
            CarLook(car, i);
            // One collider size for the three designs, whatever the length of the visible body.
            CarBody(car, new Vector3(2.1f, 1.9f, 4.3f));
            car.AddComponent<CarIdle>().basePos = o.Transform.Position;
            // Cars looks for its Rigidbody when it is created, so it is added after CarBody. A car
            // without a body would be drawn by the spawner but never sent off.
            spawner.cars.Add(car.AddComponent<Cars>());
        }
    }

    /// A low race car: a wedge nose, a cockpit, a rear wing, fat wheels, racing stripes.
    static SceneObject RaceCarLook(SceneObject o)
    {
        var red = new Color(1f, 0.22f, 0.5f);
        var stripe = Paint;
        // The body reaches from z -2.4 to 2.0, and the nose, centred at 2.65 and 1.5 long, begins
        // at 1.9, so the two overlap by 0.1.
        PrimitiveLook.Part(o, "Body", PrimitiveLook.Box(new Vector3(2f, 0.6f, 4.4f)), new Vector3(0, 0.62f, -0.2f), red);
        PrimitiveLook.Part(o, "Nose", PrimitiveLook.Mesh("race nose", () => Primitives.Wedge(new Vector3(1.7f, 0.5f, 1.5f))), new Vector3(0, 0.55f, 2.65f), red,
            rotation: Math3D.Euler(0f, 180f, 0f));
        PrimitiveLook.Part(o, "Stripe", PrimitiveLook.SharpBox(new Vector3(0.5f, 0.05f, 4.4f)), new Vector3(0, 0.94f, -0.2f), stripe, outline: 0f);
        PrimitiveLook.Part(o, "Cockpit", PrimitiveLook.Box(new Vector3(1.1f, 0.5f, 1.3f)), new Vector3(0, 1.1f, -0.4f), Glass);
        // The posts below end at y 1.425, inside the wing, whose underside is at 1.39.
        PrimitiveLook.Part(o, "Wing", PrimitiveLook.Box(new Vector3(2.2f, 0.12f, 0.6f)), new Vector3(0, 1.45f, -2.3f), stripe);
        foreach (float x in new[] { -0.7f, 0.7f })
            PrimitiveLook.Part(o, "Wing post", PrimitiveLook.SharpBox(new Vector3(0.12f, 0.55f, 0.2f)), new Vector3(x, 1.15f, -2.3f), red);
        Wheels(o, 1.1f, 1.45f, 0.45f);
        return o;
    }

    static void BuildRaceCar(SceneObject o, RaceCarSettings s)
    {
        CarBody(o, new Vector3(2.2f, 1.3f, 5.6f));
        var race = o.AddComponent<Kerfuzz.RaceCar>();
        race.speed = s.speed;
        // The points go straight into the list the component reads at scene start, so this car
        // needs no way-point markers.
        foreach (var p in s.lap) race.paths.Add(LevelFile.ToVector(p));
        if (s.lap.Count > 0)
        {
            var to = LevelFile.ToVector(s.lap[0]) - o.Transform.Position;
            to.Y = 0;
            // Turns the car towards the first lap point before the tween takes over. If that point
            // lies straight above or below, the rotation the level gave it stays.
            if (to.LengthSquared() > 1e-6f) o.Transform.Rotation = Math3D.LookRotation(to);
        }
    }

    // ------------------------------------------------------------------ train

    public const float CarriageLength = 14f;

    /// Carriages one behind the other along the train's forward axis (the engine first, with its nose and lamp),
    /// one kinematic body of box colliders.
    static void BuildTrain(SceneObject o, TrainSettings s)
    {
        var paint = new Color(0.3f, 0.75f, 0.95f);
        var band = new Color(1f, 0.85f, 0.25f);
        for (int i = 0; i < s.carriages; i++)
        {
            var c = o.CreateChild($"Carriage {i + 1}");
            c.Layer = MovingLayer;
            // A 0.8 gap between carriages: they stand at z 0, -14.8, -29.6 and so on, which leaves
            // the train's origin at the middle of the engine.
            c.Transform.LocalPosition = new Vector3(0, 0, -i * (CarriageLength + 0.8f));
            PrimitiveLook.Part(c, "Body", PrimitiveLook.Box(new Vector3(3.2f, 3.2f, CarriageLength)), new Vector3(0, 2.4f, 0), paint);
            PrimitiveLook.Part(c, "Band", PrimitiveLook.SharpBox(new Vector3(3.26f, 0.35f, CarriageLength - 0.4f)), new Vector3(0, 1.6f, 0), band, outline: 0f);
            // Five windows a side, 2.6 apart from z -5.2 to 5.2. At x 1.62 with a thickness of
            // 0.06 they are partly sunk into the wall at 1.6 and stand out by 0.05.
            foreach (float x in new[] { -1.62f, 1.62f })
                for (int w = 0; w < 5; w++)
                    PrimitiveLook.Part(c, "Window", PrimitiveLook.SharpBox(new Vector3(0.06f, 1f, 1.7f)), new Vector3(x, 2.9f, -5.2f + w * 2.6f), Glass, outline: 0f);
            PrimitiveLook.Part(c, "Roof", PrimitiveLook.Box(new Vector3(2.8f, 0.3f, CarriageLength - 0.6f)), new Vector3(0, 4.1f, 0), new Color(0.9f, 0.93f, 0.97f));
            foreach (float z in new[] { -CarriageLength / 2 + 2.2f, CarriageLength / 2 - 2.2f })
                PrimitiveLook.Part(c, "Bogie", PrimitiveLook.Box(new Vector3(2.4f, 0.6f, 2.8f)), new Vector3(0, 0.5f, z), Tyre);
            // The box is on the carriage, but it belongs to the body added to the root below, so
            // the train moves as one piece.
            var box = c.AddComponent<BoxCollider>();
            box.Size = new Vector3(3.2f, 3.8f, CarriageLength);
            box.Center = new Vector3(0, 2.3f, 0);
            // The engine alone gets a nose, a lamp and a second box; without that box the nose,
            // from z 7 to 9.2, would not be solid.
            if (i == 0)
            {
                PrimitiveLook.Part(c, "Nose", PrimitiveLook.Mesh("train nose", () => Primitives.Wedge(new Vector3(3.2f, 2.2f, 2.2f))), new Vector3(0, 1.9f, CarriageLength / 2 + 1.1f), paint,
                    rotation: Math3D.Euler(0f, 180f, 0f));
                PrimitiveLook.Part(c, "Lamp", PrimitiveLook.Box(new Vector3(1.2f, 0.45f, 0.2f)), new Vector3(0, 3.3f, CarriageLength / 2 + 0.1f), Lamp, outline: 0f);
                var nose = c.AddComponent<BoxCollider>();
                nose.Size = new Vector3(3.2f, 2.2f, 2.2f);
                nose.Center = new Vector3(0, 1.9f, CarriageLength / 2 + 1.1f);
            }
        }
        // On the root, next to Metro, because Metro asks its own object for the body and does
        // nothing at a physics step without one.
        Kinematic(o, 20000f);
        var metro = o.AddComponent<Metro>();
        metro.speed = s.speed;
        metro.maxDistance = s.maxDistance;
    }

    /// Two rails on sleepers along z, centred on the object.
    static void BuildTracks(SceneObject o, LengthSettings s)
    {
        var wood = new Color(0.62f, 0.45f, 0.36f);
        var steel = new Color(0.78f, 0.8f, 0.88f);
        // The layers overlap slightly from the ground up: ballast 0 to 0.3, sleepers 0.28 to 0.44,
        // rails 0.41 to 0.63. The width setting changes the ballast alone.
        PrimitiveLook.Part(o, "Ballast", PrimitiveLook.SharpBox(new Vector3(s.width, 0.3f, s.length)), new Vector3(0, 0.15f, 0), new Color(0.72f, 0.66f, 0.7f), outline: 0f);
        foreach (float x in new[] { -0.8f, 0.8f })
            PrimitiveLook.Part(o, "Rail", PrimitiveLook.SharpBox(new Vector3(0.18f, 0.22f, s.length)), new Vector3(x, 0.52f, 0), steel, outline: 0f);
        // About one sleeper per 1.6 units, at most 400; beyond a length of 640 they spread out
        // instead. A length of 60 gives 37 sleepers, about 1.62 apart. Below 1.6 the count is 0
        // and the loop, with its division by n, does not run.
        int n = Math.Min(400, (int)(s.length / 1.6f));
        var sleeper = PrimitiveLook.SharpBox(new Vector3(2.6f, 0.16f, 0.5f));
        for (int i = 0; i < n; i++)
            PrimitiveLook.Part(o, "Sleeper", sleeper, new Vector3(0, 0.36f, -s.length / 2 + (i + 0.5f) * s.length / n), wood, outline: 0f);
    }

    // ------------------------------------------------------------------ road

    /// A road segment: asphalt 180 long, white edge lines and dashed lane marks, kinematic so what lies on it moves.
    static void RoadPart(SceneObject part, float width)
    {
        // Centred 0.2 below the origin, so the upper face is at y = 0; the collider at the end has
        // the same size and place.
        PrimitiveLook.Part(part, "Asphalt", PrimitiveLook.SharpBox(new Vector3(width, 0.4f, Kerfuzz.Road.SegmentLength)), new Vector3(0, -0.2f, 0), Asphalt, outline: 0f);
        foreach (float x in new[] { -width / 2 + 0.6f, width / 2 - 0.6f })
            PrimitiveLook.Part(part, "Edge line", PrimitiveLook.SharpBox(new Vector3(0.35f, 0.04f, Kerfuzz.Road.SegmentLength)), new Vector3(x, 0.02f, 0), Paint, outline: 0f);
        var dash = PrimitiveLook.SharpBox(new Vector3(0.3f, 0.04f, 4f));
        // Two dashed lines split the width into three equal lanes. The 18 dashes run from z -85 to
        // 85 in steps of 10, so the next part's first dash comes 10 after the last one here and
        // the pattern passes the joint unbroken.
        foreach (float x in new[] { -width / 6, width / 6 })
            for (int i = 0; i < 18; i++)
                PrimitiveLook.Part(part, "Lane mark", dash, new Vector3(x, 0.02f, -Kerfuzz.Road.SegmentLength / 2 + 5f + i * 10f), Paint, outline: 0f);
        foreach (float x in new[] { -width / 2 - 0.6f, width / 2 + 0.6f })
            PrimitiveLook.Part(part, "Barrier", PrimitiveLook.SharpBox(new Vector3(0.4f, 0.8f, Kerfuzz.Road.SegmentLength)), new Vector3(x, 0.4f, 0), new Color(0.93f, 0.93f, 0.97f), outline: 0f);
        // The box covers the asphalt and leaves the barriers out. The body it adds is the one
        // BuildRoad fetches right after.
        KinematicBox(part, new Vector3(width, 0.4f, Kerfuzz.Road.SegmentLength), new Vector3(0, -0.2f, 0), 100000f);
    }

    static void BuildRoad(SceneObject o, RoadSettings s)
    {
        var road = o.AddComponent<Kerfuzz.Road>();
        road.speed = s.speed;
        road.minLimiteZ = s.minLimiteZ;
        road.maxLimiteZ = s.maxLimiteZ;
        for (int i = 0; i < s.parts; i++)
        {
            var part = o.CreateChild($"Road part {i + 1}");
            part.Layer = MovingLayer;
            // Spaced by exactly the segment length that Road uses when it wraps a part, so no gap
            // opens. Five parts start at z -180, 0, 180, 360 and 540.
            part.Transform.LocalPosition = new Vector3(0, 0, -Kerfuzz.Road.SegmentLength + i * Kerfuzz.Road.SegmentLength);
            RoadPart(part, s.width);
            road.roadParts.Add(part.GetComponent<Rigidbody>()!);
        }
        // Without a name, or with an unknown one, the road keeps toSpawnOnStart null and spawns
        // nothing.
        if (s.spawnOnStart is { } name && LevelProps.IsKnown(name))
        {
            // A template of the prop, kept inactive under the road until play starts and copies it.
            var template = LevelProps.Create(name, o.Transform);
            template.SetActive(false);
            // Road copies it under the part with the greatest local z and activates the copy, so
            // this object itself stays inactive.
            road.toSpawnOnStart = template;
        }
    }

    /// A sign gantry across the road: two posts and a green board.
    static SceneObject RoadSignLook(SceneObject o)
    {
        var grey = new Color(0.8f, 0.82f, 0.9f);
        // The posts stand at fixed places 22 apart and do not follow the width of a road.
        foreach (float x in new[] { -11f, 11f })
            PrimitiveLook.Part(o, "Post", PrimitiveLook.Cylinder(0.3f, 8f), new Vector3(x, 4f, 0), grey);
        PrimitiveLook.Part(o, "Beam", PrimitiveLook.Box(new Vector3(22.6f, 0.5f, 0.5f)), new Vector3(0, 7.8f, 0), grey);
        PrimitiveLook.Part(o, "Board", PrimitiveLook.Box(new Vector3(9f, 2.6f, 0.3f)), new Vector3(-4f, 6.4f, 0), new Color(0.15f, 0.65f, 0.4f));
        // Sits on the -z face of the board, so the arrow is seen by someone looking along +z.
        PrimitiveLook.Part(o, "Arrow", PrimitiveLook.SharpBox(new Vector3(0.5f, 1.6f, 0.06f)), new Vector3(-4f, 6.4f, -0.2f), Paint, outline: 0f);
        return o;
    }

    // ------------------------------------------------------------------ truck

    /// The truck the highway fight stands on: a cab ahead of the bed (+z), a chassis and wheels that turn. The bed
    /// itself is a ground block of the level; the cab is solid.
    static SceneObject TruckLook(SceneObject o)
    {
        var paint = new Color(1f, 0.45f, 0.25f);
        PrimitiveLook.Part(o, "Cab", PrimitiveLook.Box(new Vector3(9f, 5f, 4.5f)), new Vector3(0, 4.3f, 0), paint);
        PrimitiveLook.Part(o, "Windscreen", PrimitiveLook.SharpBox(new Vector3(7.6f, 2f, 0.1f)), new Vector3(0, 5.4f, 2.27f), Glass, outline: 0f);
        PrimitiveLook.Part(o, "Grille", PrimitiveLook.SharpBox(new Vector3(6f, 1.2f, 0.1f)), new Vector3(0, 2.6f, 2.27f), new Color(0.85f, 0.87f, 0.92f), outline: 0f);
        // Runs from z -22 to 2: under the cab and back beneath the place of the bed.
        PrimitiveLook.Part(o, "Chassis", PrimitiveLook.SharpBox(new Vector3(6f, 0.8f, 24f)), new Vector3(0, 1.6f, -10f), Tyre, outline: 0f);
        var wheel = PrimitiveLook.Cylinder(1.1f, 1f);
        var side = Math3D.Euler(0f, 0f, 90f);
        // One axle under the cab and two at the rear, with a wheel on either side.
        foreach (float x in new[] { -4f, 4f })
            foreach (float z in new[] { 0f, -14f, -17.5f })
            {
                var w = PrimitiveLook.Part(o, "Wheel", wheel, new Vector3(x, 1.1f, z), Tyre);
                // A bar instead of a round hub, so the turning can be seen. Its length of 1.05
                // along the axle brings it just out of the 1 wide wheel.
                PrimitiveLook.Part(w, "Hub", PrimitiveLook.Box(new Vector3(1.1f, 1.05f, 0.4f)), Vector3.Zero, new Color(0.85f, 0.87f, 0.92f), outline: 0f);
                // The tilt must be in place before WheelSpin runs, since that component multiplies
                // onto the current rotation and turns about the wheel's own y.
                w.Transform.LocalRotation = side;
                w.AddComponent<WheelSpin>().degreesPerSecond = 600f;
            }
        // The cab is the one part with a collider; chassis and wheels are for show. No body is
        // added, so the truck itself stands still.
        var cab = o.AddComponent<BoxCollider>();
        cab.Size = new Vector3(9f, 5f, 4.5f);
        cab.Center = new Vector3(0, 4.3f, 0);
        return o;
    }

    // ------------------------------------------------------------------ conveyor

    /// A dark belt with yellow chevrons running along world +z (the way it shoves), under a trigger zone.
    static void BuildConveyor(SceneObject o, ConveyorSettings s)
    {
        float w = s.size[0], l = s.size[1];
        // The shove is along the world's z: the strip is laid that way whatever the prop's yaw.
        o.Transform.Rotation = Quaternion.Identity;
        PrimitiveLook.Part(o, "Frame", PrimitiveLook.Box(new Vector3(w + 0.5f, 0.1f, l + 0.5f)), new Vector3(0, 0.04f, 0), new Color(0.75f, 0.78f, 0.86f));
        PrimitiveLook.Part(o, "Belt", PrimitiveLook.SharpBox(new Vector3(w, 0.06f, l)), new Vector3(0, 0.1f, 0), Asphalt, outline: 0f);
        var arrows = o.CreateChild("Arrows");
        var flow = arrows.AddComponent<ConveyorArrows>();
        // Must equal the strip's length, or the chevrons would wrap before or beyond its end.
        flow.length = l;
        // 0.45 of the width but at most 1.6, so arms on a wide belt stay short; at a width of 4
        // the cap already applies.
        var arm = PrimitiveLook.SharpBox(new Vector3(0.25f, 0.05f, MathF.Min(w * 0.45f, 1.6f)));
        // About one chevron per 2 units, and at least one, which also keeps the division below
        // from being by zero. A length of 8 gives 4, at z -3, -1, 1 and 3.
        int count = Math.Max(1, (int)(l / 2f));
        for (int i = 0; i < count; i++)
        {
            var chevron = arrows.CreateChild("Chevron");
            chevron.Transform.LocalPosition = new Vector3(0, 0.15f, -l / 2 + (i + 0.5f) * l / count);
            // The two arms are mirrored in place and yaw, which makes the V shape.
            foreach (float side in new[] { -1f, 1f })
                PrimitiveLook.Part(chevron, "Arm", arm, new Vector3(side * w * 0.14f, 0, 0), new Color(1f, 0.82f, 0.2f),
                    rotation: Math3D.Euler(0f, side * 45f, 0f), outline: 0f);
            flow.chevrons.Add(chevron.Transform);
        }
        // The zone is 2.4 high and starts at the origin's level, so what stands or falls onto the
        // belt enters it. Collider and CarryByBackground share this object, and the trigger flag
        // lets things pass through while the entry is still reported.
        var zone = o.CreateChild("Conveyor zone");
        zone.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(w, 2.4f, l);
        box.IsTrigger = true;
        zone.AddComponent<CarryByBackground>().carryStrength = s.carryStrength;
    }

    // ------------------------------------------------------------------ decor

    /// Asphalt with dashed middle marks and a zebra crossing at each end, lying on the ground along z.
    static void BuildStreet(SceneObject o, LengthSettings s)
    {
        PrimitiveLook.Part(o, "Asphalt", PrimitiveLook.SharpBox(new Vector3(s.width, 0.04f, s.length)), new Vector3(0, 0.02f, 0), Asphalt, outline: 0f);
        var dash = PrimitiveLook.SharpBox(new Vector3(0.25f, 0.02f, 2.2f));
        // One mark per full 5 units. Below a length of 5 there are none, and the division by n is
        // not reached.
        int n = (int)(s.length / 5f);
        for (int i = 0; i < n; i++)
        {
            // Puts the mark in the middle of its share of the length. With length 60 and width 8
            // there are 12, from -27.5 to 27.5, and the skip below drops the two at ±2.5, being
            // nearer than 6 to the middle.
            float z = -s.length / 2 + (i + 0.5f) * s.length / n;
            if (MathF.Abs(z) < s.width * 0.75f) continue;   // the crossing in the middle stays clear
            PrimitiveLook.Part(o, "Lane mark", dash, new Vector3(0, 0.05f, z), Paint, outline: 0f);
        }
        var zebra = PrimitiveLook.SharpBox(new Vector3(0.7f, 0.02f, 2.6f));
        // The sign picks a side of the street's middle, and the distance comes from the width, not
        // the length: at width 8 the crossings lie at z ±6.2, with five bars each, from x -3.2 to
        // 2.4.
        foreach (float end in new[] { -1f, 1f })
            for (float x = -s.width / 2 + 0.8f; x < s.width / 2 - 0.4f; x += 1.4f)
                PrimitiveLook.Part(o, "Zebra", zebra, new Vector3(x, 0.05f, end * (s.width * 0.5f + 2.2f)), Paint, outline: 0f);
    }

    /// A building block with rows of windows, in its own colour.
    static void BuildBuilding(SceneObject o, SizeSettings s)
    {
        var size = LevelFile.ToVector(s.size);
        var color = PrimitiveLook.Hex(s.color);
        // Raised by half its height, so the object's origin is at the foot of the building.
        PrimitiveLook.Part(o, "Walls", PrimitiveLook.Box(size), new Vector3(0, size.Y / 2, 0), color);
        PrimitiveLook.Part(o, "Roof", PrimitiveLook.Box(new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f)), new Vector3(0, size.Y + 0.2f, 0), new Color(0.95f, 0.95f, 0.98f));
        var window = PrimitiveLook.SharpBox(new Vector3(1.2f, 1.4f, 0.06f));
        // Rows start at 2.2 and end short of the top, and the windows are on the two z faces only.
        // A 10 by 10 by 10 block gets three rows of three a face, 18 in all; a block 3 high gets
        // none. The number of parts grows with height times width.
        for (float y = 2.2f; y < size.Y - 1f; y += 3f)
            for (float x = -size.X / 2 + 1.6f; x < size.X / 2 - 1f; x += 2.6f)
                foreach (float side in new[] { -1f, 1f })
                    PrimitiveLook.Part(o, "Window", window, new Vector3(x, y, side * (size.Z / 2 + 0.03f)), Glass, outline: 0f);
        // Solid without a body, as a building does not move; the roof slab's overhang lies outside
        // the box.
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
    }
}

/// Turns a wheel about its axle (local y of a cylinder laid on its side).
public sealed class WheelSpin : Component
{
    public float degreesPerSecond = 360f;

    /// <summary>
    /// Multiplying on the right turns about the wheel's own y, so the axle keeps its direction. The
    /// frame time makes the speed independent of the drawing rate: 360 degrees a second at 60
    /// frames is 6 degrees a frame.
    /// </summary>
    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}

/// Moves a conveyor's chevrons along +z and wraps them round, so the belt is seen to run the way it shoves.
public sealed class ConveyorArrows : Component
{
    /// <summary>
    /// Units and units per second in the strip's own space. The speed is for the eye and is not
    /// linked to the strength of the shove.
    /// </summary>
    public float length = 8f, speed = 1.5f;
    /// <summary>
    /// Filled by BuildConveyor; the positions are local, measured from the middle of the strip.
    /// </summary>
    public readonly List<Transform> chevrons = new();

    protected override void OnFrame()
    {
        float d = speed * Time.DeltaTime;
        foreach (var c in chevrons)
        {
            var p = c.LocalPosition;
            p.Z += d;
            // Subtracting the length, instead of setting the start, keeps the overshoot and so the
            // spacing: on a strip of 8, a chevron at 4.02 goes to -3.98. One subtraction is enough
            // while a frame's step is shorter than the strip.
            if (p.Z > length / 2) p.Z -= length;
            c.LocalPosition = p;
        }
    }
}
