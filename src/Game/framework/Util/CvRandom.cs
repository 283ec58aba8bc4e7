using System.Numerics;
using Corvane.Engine;

namespace Corvane.Internal;

/// The game's random service: ranges, vectors, rotations, shuffles and named decks of 0..100.
/// Its generators and decks belong to the engine run and are seeded from the run's source: a test host's fixed
/// seed makes every draw repeat, a new run starts afresh.
public static class CvRandom
{
    static RandomSources Sources => EngineRuntime.Current.GetModule<RandomSources>();

    /// The general generator: ranges and values.
    public static System.Random Random => Sources.General;
    /// The shuffle generator, behind every deck.
    public static System.Random rng => Sources.Shuffle;
    static System.Random Uniform => Sources.Uniform;

    /// The named decks of this run, none until the first is asked for.
    public static Dictionary<string, Random100>? dicRandom100
    {
        get => Sources.Decks;
        set => Sources.Decks = value;
    }

    /// A uniform value over [0, 1], both ends included (the source of the random vectors).
    public static float Value01() => (float)(Uniform.Next(0, 16_777_217) / 16_777_216.0);

    public static int GetRandom100(string dicName)
    {
        dicRandom100 ??= new Dictionary<string, Random100>(StringComparer.Ordinal);
        if (!dicRandom100.TryGetValue(dicName, out var deck))
            dicRandom100[dicName] = deck = new Random100();
        return deck.GetInt();
    }

    public static float RandomValue() => (float)Random.NextDouble();

    public static float RandomRange(float min, float max) => min + (max - min) * (float)Random.NextDouble();

    /// min ≤ i &lt; max; an empty range gives min.
    public static int RandomRange(int min, int max) => max <= min ? min : Random.Next(min, max);

    public static Vector3 GetRandomVector3(float v) => new(Value01() * v, Value01() * v, Value01() * v);

    public static Vector3 GetRandomVector3(float x, float y, float z) => new(Value01() * x, Value01() * y, Value01() * z);

    public static Vector3 RandomEulerAngles()
    {
        float a = 3.6f * GetRandom100("randomQuaternion");
        float b = 3.6f * GetRandom100("randomQuaternion");
        float c = 3.6f * GetRandom100("randomQuaternion");
        return new Vector3(a, b, c);
    }

    public static Quaternion RandomQuaternion()
    {
        var e = RandomEulerAngles() * 0.017453292f;
        // z, then x, then y: the engine's Euler order.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z);
    }

    public static Quaternion randomQuaternion => RandomQuaternion();

    /// Fisher–Yates from the end.
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, rng);

    /// Fisher–Yates from the end, drawing from the given source (a seeded one gives a repeatable order).
    public static void Shuffle<T>(IList<T> list, System.Random random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

/// The generators and decks of one engine run.
public sealed class RandomSources : EngineModule
{
    public readonly System.Random General, Shuffle, Uniform;
    public Dictionary<string, Random100>? Decks;

    public RandomSources()
    {
        var run = EngineRuntime.Current;
        General = run.NewRandom();
        Shuffle = run.NewRandom();
        Uniform = run.NewRandom();
    }
}

/// A shuffled permutation of 0..100 dealt in a fixed cycle: every value once per 101 draws.
public sealed class Random100
{
    public readonly List<int> list = new();
    public int count;
    public int length;

    public Random100()
    {
        for (int i = 0; i <= 100; i++)
        {
            list.Add(i);
            CvRandom.Shuffle(list);
        }
        CvRandom.Shuffle(list);
        count = 0;
        length = list.Count;
    }

    public int GetInt()
    {
        count++;
        return list[count % length];
    }

    public float GetFloat() => GetInt();

    public void Shuffle() => CvRandom.Shuffle(list);
}
