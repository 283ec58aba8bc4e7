namespace Corvane.Internal;

/// The nicknames handed to the computer opponents shown as online players: the queue, when one was handed over,
/// is walked in rotation (its head moves to its tail at every draw).
public static class Nickname
{
    /// The nickname queue; none until the nickname manager hands its asset over.
    public static GlobalListString? nicknames;

    /// Handles served in rotation while no queue was handed over (or it is empty), so an opponent is never nameless.
    public static readonly IReadOnlyList<string> fallback = new[]
    {
        "Zoomer", "Kitty", "MaxPower", "Lulu", "Rocco", "Bibi", "Sunny", "TheBoss", "Mimi", "Tornado", "Pixel", "Nala",
        "Hugo", "Coco", "Ziggy", "Bella", "Ninja", "Kiki", "Rex", "Momo", "Biscuit", "Luna", "Turbo", "Yuki",
    };

    static int _fallbackNext;

    /// The next nickname of the queue.
    public static string GetRandomName()
    {
        var q = nicknames?.value;
        if (q is null || q.Count == 0) return fallback[_fallbackNext++ % fallback.Count];
        var head = q[0];
        q.RemoveAt(0);
        q.Add(head);
        return head;
    }
}
