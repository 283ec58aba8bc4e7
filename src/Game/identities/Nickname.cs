using Corvane.Engine;

namespace Corvane.Internal;

/// The nicknames of the computer opponents shown as online players: the five built-in name lists (read once, at
/// the first touch of this class, and never changed), the nickname queue the nickname manager hands over, and
/// the counter the three script pickers share.
public static class Nickname
{
    /// The pickers' shared counter; every pick by any of the three advances it.
    public static int randomCount;
    /// The nickname queue; none until the nickname manager hands its asset over.
    public static GlobalListString? nicknames;
    /// Where the queue's rotation stands, kept across launches; handed over with the queue.
    public static GlobalSavedInt? position;

    public static readonly IReadOnlyList<string> customs1Japanese;
    public static readonly IReadOnlyList<string> customs1Chinese;
    public static readonly IReadOnlyList<string> customsKOREAN;
    public static readonly IReadOnlyList<string> customs1;
    public static readonly IReadOnlyList<string> names;

    /// Seed of the queue that ships with the game: the default build, the same on every install.
    public const int ShippedSeed = 3275;
    static IReadOnlyList<string>? _shipped;

    static Nickname()
    {
        randomCount = 0;
        customs1Japanese = NameLists.Read("customs1Japanese");
        customs1Chinese = NameLists.Read("customs1Chinese");
        customsKOREAN = NameLists.Read("customsKOREAN");
        customs1 = NameLists.Read("customs1");
        names = NameLists.Read("names");
        // The lists stay; what one run handed over does not outlive it.
        EngineRuntime.Resetting += () => { nicknames = null; position = null; randomCount = 0; };
    }

    /// The queue later launches fall back on when no built queue was kept: the default build with a fixed seed.
    public static IReadOnlyList<string> ShippedQueue =>
        _shipped ??= NicknameQueue.Build(korean: false, new System.Random(ShippedSeed)).AsReadOnly();

    /// The next nickname of the queue: its head, which moves to the tail. A missing or empty queue is
    /// replaced by the shipped one, so an opponent is never nameless.
    public static string GetRandomName()
    {
        var q = nicknames?.value;
        if (q is null || q.Count == 0)
        {
            Log.Warning("Nickname: no nickname queue was handed over; the shipped queue serves");
            nicknames ??= new GlobalListString { Name = NicknameManager.QueueName };
            nicknames.value = q = new List<string>(ShippedQueue);
            if (position is not null) position.value = 0;
            if (q.Count == 0) return "";
        }
        var head = q[0];
        q.RemoveAt(0);
        q.Add(head);
        if (position is not null) position.value = (position.value + 1) % q.Count;
        return head;
    }

    public static string GetRandomJapaneseName() => Pick(customs1Japanese);
    public static string GetRandomChineseName() => Pick(customs1Chinese);
    public static string GetRandomKoreanName() => Pick(customsKOREAN);

    // One counter walks the three lists: each pick advances all three walks.
    static string Pick(IReadOnlyList<string> list)
    {
        if (list.Count == 0) return "";
        int i = ((randomCount % list.Count) + list.Count) % list.Count;
        randomCount++;
        return list[i];
    }
}

/// Reads the name lists compiled into the game (assets/identities/names, one entry per line, UTF-8).
static class NameLists
{
    const string Prefix = "Kerfuzz.identities.names.";

    /// The entries of one list in file order; a missing list is logged and read as empty.
    public static IReadOnlyList<string> Read(string list)
    {
        var entries = new List<string>();
        using var stream = typeof(NameLists).Assembly.GetManifestResourceStream(Prefix + list + ".txt");
        if (stream is null)
        {
            Log.Error($"Nickname: the name list \"{list}\" is not in the build");
            return entries.AsReadOnly();
        }
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) entries.Add(line);
        return entries.AsReadOnly();
    }
}
