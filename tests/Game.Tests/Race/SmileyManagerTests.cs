/*
 * Checks the emoji that pops up during a race: which occasion picks from which list, how the pop
 * is timed and how it faces the camera. The constructor builds a camera and an emoji whose sprite
 * sits on an animated child, and runs one frame. The tests then call the manager's event methods
 * directly and let time pass. The child's scale shows how far a pop has got, with 0 meaning
 * hidden.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Lunder;

namespace Corvane.Kerfuzz.Tests.Race;

public sealed class SmileyManagerTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly SmileyManager _smiley = null!;
    readonly SpriteRenderer _sprite = null!;
    readonly Transform _camera = null!;

    public SmileyManagerTests()
    {
        // Locals carry the objects out of the callback because C# does not let a lambda assign
        // readonly fields, even inside a constructor.
        SmileyManager smiley = null!;
        SpriteRenderer sprite = null!;
        Transform camera = null!;
        _host.LoadScene(s =>
        {
            var cam = s.Create("Main Camera", tag: "MainCamera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, -10);
            camera = cam.Transform;
            var o = s.Create("Emoji");
            var animated = o.CreateChild("Animated");
            sprite = animated.AddComponent<SpriteRenderer>();
            smiley = o.AddComponent<SmileyManager>();
            smiley.Config = SmileyConfig.CreateDefault();
            smiley.SpriteRenderer = sprite;
            smiley.AnimatedTr = animated.Transform;
            smiley.random = new Random(2);
        });
        _host.RunFrame();
        (_smiley, _sprite, _camera) = (smiley, sprite, camera);
    }

    public void Dispose() => _host.Dispose();

    SmileyConfig Config => _smiley.Config!;
    /// <summary>
    /// Only X is read, as the measure of the whole pop.
    /// </summary>
    float Scale => _smiley.AnimatedTr!.LocalScale.X;

    [Fact]
    public void Each_occasion_has_two_painted_emoji_and_the_emoji_starts_hidden()
    {
        Assert.Equal(2, Config.PlayerGetFirstSmileys.Count);
        Assert.Equal(2, Config.OpponentGetFirstSmileys.Count);
        Assert.Equal(2, Config.GameStartedSmileys.Count);
        Assert.Equal(0f, Scale);
    }

    /// <summary>
    /// Only ranks 1 and 2 have a list. Rank 0 and rank 3 leave the emoji alone.
    /// </summary>
    [Theory]
    [InlineData(1, "player")]
    [InlineData(2, "opponent")]
    [InlineData(3, null)]
    [InlineData(0, null)]
    public void Rank_1_pops_a_players_emoji_rank_2_an_opponents_and_other_ranks_nothing(int rank, string? list)
    {
        _smiley.OnRankChanged(rank);
        Assert.Equal(list is not null, _smiley.IsPopping);
        if (list == "player") Assert.Contains(_sprite.Sprite!, Config.PlayerGetFirstSmileys);
        if (list == "opponent") Assert.Contains(_sprite.Sprite!, Config.OpponentGetFirstSmileys);
    }

    [Fact]
    public void An_opponent_finishing_first_pops_an_opponents_emoji_but_not_after_the_player_has_finished()
    {
        _smiley.OnFinished(false);
        Assert.True(_smiley.IsPopping);
        Assert.Contains(_sprite.Sprite!, Config.OpponentGetFirstSmileys);
        // Three seconds outlast the pop of two and a half, so the later checks cannot mistake this
        // one for a new pop.
        _host.RunSeconds(3);
        Assert.False(_smiley.IsPopping);

        // The player's own finish pops nothing but is remembered, so an opponent finishing
        // afterwards is ignored.
        _smiley.OnFinished(true);
        Assert.False(_smiley.IsPopping);
        _smiley.OnFinished(false);
        Assert.False(_smiley.IsPopping);
        Assert.True(_smiley.PlayerReachedLine);
    }

    [Fact]
    public void A_pop_grows_holds_and_shrinks_in_two_and_a_half_seconds()
    {
        _smiley.OnGameStarted();
        Assert.Contains(_sprite.Sprite!, Config.GameStartedSmileys);
        // The checks fall at 0.6 seconds, when it is fully grown, at 2.4, when it is still
        // shrinking, and at 2.6, just past the end.
        _host.RunSeconds(0.6);
        Assert.Equal(1f, Scale, 3);
        _host.RunSeconds(1.8);
        Assert.True(Scale > 0.2f);
        _host.RunSeconds(0.2);
        Assert.Equal(0f, Scale);
    }

    [Fact]
    public void A_second_pop_a_second_in_ends_the_first_and_plays_whole_from_nothing()
    {
        _smiley.OnPlayerGetFirst();
        _host.RunSeconds(1);
        _smiley.OnOpponentGetFirst();
        // No frame has run since the second call, so the call itself must reset the scale.
        Assert.Equal(0f, Scale);
        Assert.Contains(_sprite.Sprite!, Config.OpponentGetFirstSmileys);
        // The first pop would have ended 1.5 seconds into the second. If its remainder were still
        // running, it would have shrunk the emoji long before 2.35.
        _host.RunSeconds(2.35);
        Assert.True(Scale > 0.2f, "the second pop ended early");
        _host.RunSeconds(0.3);
        Assert.Equal(0f, Scale);
        Assert.False(_smiley.IsPopping);
    }

    [Fact]
    public void The_emoji_keeps_facing_the_camera_as_it_moves()
    {
        // The two positions lie on opposite sides, so an emoji that turned only once would fail at
        // the second.
        foreach (var at in new[] { new Vector3(8, 3, -4), new Vector3(-6, 9, 5) })
        {
            _camera.Position = at;
            _host.RunFrame();
            var to = Vector3.Normalize(at - _smiley.AnimatedTr!.Position);
            Assert.True(Vector3.Dot(to, _smiley.AnimatedTr.Forward) > 0.999f);
        }
    }
}
