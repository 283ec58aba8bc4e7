/*
 * Covers how a name queue is built, spread and drawn from. Build shuffles within sections, Spread
 * then keeps equal names apart without moving them across a section border, and GetRandomName
 * takes the front name and puts it at the back. Several tests read Nickname's static queue and
 * counter, so each sets or relies on a known state before it draws. Fixed seeds make every result
 * repeatable.
 */
using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The queue built on a first launch: its sections, its rotation and the distance between equal names.
public sealed class NicknameQueueTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts names in one fixed order, so two lists compare equal when they hold the same names
    /// equally often, whatever their order.
    /// </summary>
    static string[] Sorted(IEnumerable<string> names) => names.Order(StringComparer.Ordinal).ToArray();

    static List<string> Draws(List<string> queue, int count)
    {
        // Installs the given list itself, so the draws rotate the caller's queue as well.
        Nickname.nicknames = new GlobalListString { Name = "test queue", value = queue };
        var drawn = new List<string>(count);
        for (int i = 0; i < count; i++) drawn.Add(Nickname.GetRandomName());
        return drawn;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(Nickname.ShippedSeed)]
    public void The_default_queue_holds_the_handles_twice_then_the_names_and_walks_round(int seed)
    {
        var queue = NicknameQueue.Build(korean: false, new Random(seed));
        Assert.Equal(3275, queue.Count);
        // Positions 1-138 and 139-276 each hold every handle once; 277-3275 the common names.
        Assert.Equal(Sorted(Nickname.customs1), Sorted(queue.Take(138)));
        Assert.Equal(Sorted(Nickname.customs1), Sorted(queue.Skip(138).Take(138)));
        Assert.Equal(Sorted(Nickname.names), Sorted(queue.Skip(276)));
        // The two rounds of handles are shuffled separately; a repeated order would be noticeable
        // to players.
        Assert.NotEqual(queue.Take(138), queue.Skip(138).Take(138));

        // One full round of 3275, one draw past the wrap, and 11 more, so that windows of twelve
        // are checked across the joint too.
        var drawn = Draws(queue, 3276 + 11);
        Assert.Equal(drawn[0], drawn[3275]);
        // Drawing only rotates; the queue neither grows nor shrinks.
        Assert.Equal(3275, Nickname.nicknames!.value.Count);
        // No two equal names in any twelve consecutive draws, round the wrap too.
        for (int i = 0; i + 12 <= drawn.Count; i++)
            Assert.True(drawn.Skip(i).Take(12).Distinct().Count() == 12, $"draws {i + 1}-{i + 12}: {string.Join(", ", drawn.Skip(i).Take(12))}");
    }

    [Fact]
    public void A_korean_queue_is_the_127_korean_names_shuffled()
    {
        var queue = NicknameQueue.Build(korean: true, new Random(5));
        Assert.Equal(127, queue.Count);
        Assert.Equal(Sorted(Nickname.customsKOREAN), Sorted(queue));
        Assert.NotEqual(Nickname.customsKOREAN, queue);
        Assert.DoesNotContain(queue, n => Nickname.customs1.Contains(n) || Nickname.names.Contains(n));
    }

    [Fact]
    public void The_shipped_queue_is_the_same_default_build_on_every_install()
    {
        var shipped = Nickname.ShippedQueue;
        Assert.Equal(NicknameQueue.Build(korean: false, new Random(Nickname.ShippedSeed)), shipped);
        // Here -1 means that no name comes back too soon.
        Assert.Equal(-1, NicknameQueue.FirstCloseRepeat(shipped));
    }

    [Theory]
    [InlineData("A A B", 2)]
    [InlineData("A", 2)]
    [InlineData("", 12)]
    public void Spreading_names_that_cannot_be_kept_apart_gives_up_without_failing(string names, int window)
    {
        var queue = names.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        bool clean = NicknameQueue.Spread(queue, new[] { (0, queue.Count) }, new Random(1), window);
        // A A B cannot be solved: even as A B A, the two A's meet when the queue starts over. With
        // one name or none there is nothing to part, so the result is true.
        Assert.Equal(queue.Count < 2, clean);
        // Giving up must still leave every name in the queue.
        Assert.Equal(Sorted(names.Split(' ', StringSplitOptions.RemoveEmptyEntries)), Sorted(queue));
    }

    [Fact]
    public void Spreading_moves_names_only_inside_their_own_section()
    {
        // Two sections; the duplicates sit at the joint and must part without crossing it.
        var queue = "a b c d e f g h x x i j k l m n o p q r".Split(' ').ToList();
        var before = queue.ToArray();
        // Sections are given as start and length: nine names from 0 and eleven from 9, twenty in
        // all. The first x belongs to the first section and the second x to the other.
        Assert.True(NicknameQueue.Spread(queue, new[] { (0, 9), (9, 11) }, new Random(3), window: 4));
        Assert.Equal(-1, NicknameQueue.FirstCloseRepeat(queue, 4));
        // Each section must hold exactly the names it had before.
        Assert.Equal(Sorted(before.Take(9)), Sorted(queue.Take(9)));
        Assert.Equal(Sorted(before.Skip(9)), Sorted(queue.Skip(9)));
    }

    [Fact]
    public void The_pickers_share_one_counter()
    {
        // The counter starts at 0 here and moves on with each pick, whichever list is asked, hence
        // indices 0, 1 and 2.
        Assert.Equal(Nickname.customs1Chinese[0], Nickname.GetRandomChineseName());
        Assert.Equal(Nickname.customsKOREAN[1], Nickname.GetRandomKoreanName());
        Assert.Equal(Nickname.customs1Japanese[2], Nickname.GetRandomJapaneseName());
        Assert.Equal(3, Nickname.randomCount);
        // Each walk starts again at its first entry after its last.
        Nickname.randomCount = 50;
        // The list has 50 entries, so a counter of 50 wraps to index 0.
        Assert.Equal(Nickname.customs1Japanese[0], Nickname.GetRandomJapaneseName());
    }

    [Fact]
    public void Drawing_from_a_missing_or_empty_queue_serves_the_shipped_names()
    {
        Nickname.nicknames = null;
        Assert.Equal(Nickname.ShippedQueue[0], Nickname.GetRandomName());
        Nickname.nicknames = new GlobalListString();
        Assert.Equal(Nickname.ShippedQueue[0], Nickname.GetRandomName());
        Assert.Equal(Nickname.ShippedQueue[1], Nickname.GetRandomName());
        // The shipped names were put into the empty queue itself by the first draw, which is why
        // the second draw went on at index 1.
        Assert.Equal(Nickname.ShippedQueue.Count, Nickname.nicknames.value.Count);
    }
}
