/*
 * Checks that the built-in sprites and flags can be found by name, hold visible pixels and can
 * also be loaded as resources. The sprite and flag tests sample a few pixels from the texture
 * region of each sprite instead of comparing whole pictures. The class starts its own engine host
 * and needs no canvas or frames.
 */
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class SpriteTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each one gets
    /// a fresh host, which Dispose closes afterwards.
    /// </summary>
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("CoinUI")] [InlineData("Key")] [InlineData("Star")] [InlineData("StarEmpty")] [InlineData("StarHalf")]
    [InlineData("Crown")] [InlineData("Gear")] [InlineData("SoundOn")] [InlineData("SoundOff")] [InlineData("Vibration")]
    [InlineData("VideoCamera")] [InlineData("Lock")] [InlineData("Tick")] [InlineData("Arrow")] [InlineData("Circle")]
    [InlineData("RoundedRect")] [InlineData("Rays")] [InlineData("Hand")] [InlineData("Chest")] [InlineData("Gift")] [InlineData("Fist")] [InlineData("Fire")] [InlineData("Timer")]
    [InlineData("QuestionMark")] [InlineData("Outline")]
    public void Every_named_sprite_exists_and_has_paint(string name)
    {
        var s = SpriteAtlas.Get(name);
        Assert.NotNull(s);
        int opaque = 0;
        // Looks at every second pixel in both directions, which is about a quarter of the sprite's
        // pixels.
        for (int y = 0; y < s!.Height; y += 2)
            for (int x = 0; x < s.Width; x += 2)
                if (s.Texture.GetPixel(s.X + x, s.Y + y).A > 0.5f) opaque++;
        // Dividing by 4 gives the number of samples and by 20 the share required, so more than
        // about 5% must be opaque. A 64 by 64 sprite needs more than 51 of its 1024 samples.
        Assert.True(opaque > s.Width * s.Height / 4 / 20, $"{name} is almost empty");
    }

    [Fact]
    public void Flags_exist_for_the_listed_countries_and_differ_from_each_other()
    {
        string[] required = { "us", "cn", "jp", "uk", "eu", "de", "fr", "in", "it", "br", "ca", "ru", "kr", "es", "au", "mx", "ch" };
        Assert.All(required, c => Assert.NotNull(SpriteAtlas.Get("flag-" + c)));
        // The 17 listed codes plus 12 others make a minimum of 29.
        Assert.True(Flags.Codes.Length >= required.Length + 12);
        var looks = Flags.Codes.Distinct().Where(c => c != "gb").Select(c =>
        {
            var s = SpriteAtlas.Get("flag-" + c)!;
            var centre = s.Texture.GetPixel(s.X + s.Width / 3, s.Y + s.Height / 3);
            var middle = s.Texture.GetPixel(s.X + s.Width / 2, s.Y + s.Height / 2);
            var corner = s.Texture.GetPixel(s.X + s.Width - 15, s.Y + s.Height - 15);
            // Three sampled colours stand for the whole flag, so two different flags may still
            // look alike here.
            return (centre.ToHex(), middle.ToHex(), corner.ToHex());
        }).ToList();
        // Some matches are therefore allowed: of 28 flags at least 22 must differ.
        Assert.True(looks.Distinct().Count() > looks.Count * 3 / 4);
    }

    [Fact]
    public void Resources_resolve_sprites_under_the_sprites_folder()
    {
        // Read only for its effect, ahead of the resource lookups; the value itself is not used.
        _ = UiModule.Current;
        // Both routes must return the very same object, not an equal copy, and an unknown name
        // must give null instead of throwing.
        Assert.Same(SpriteAtlas.Get("Circle"), Resources.Load<Sprite>("Sprites/Circle"));
        Assert.Same(SpriteAtlas.Get("Outline"), Resources.Load<Sprite>("Sprites/Outline"));
        Assert.Null(Resources.Load<Sprite>("Sprites/Nope"));
    }
}
