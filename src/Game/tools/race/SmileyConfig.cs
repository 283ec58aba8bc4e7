using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Lunder;

/// The emoji a race can pop, by occasion.
public sealed class SmileyConfig : Asset
{
    public List<Sprite> OpponentGetFirstSmileys = new();
    public List<Sprite> PlayerGetFirstSmileys = new();
    public List<Sprite> GameStartedSmileys = new();

    /// The painted emoji of the sprite atlas, two for each occasion.
    public static SmileyConfig CreateDefault()
    {
        var c = new SmileyConfig { Name = "SmileyConfig" };
        Fill(c.PlayerGetFirstSmileys, "EmojiCool", "EmojiStarEyes");
        Fill(c.OpponentGetFirstSmileys, "EmojiCrying", "EmojiAngry");
        Fill(c.GameStartedSmileys, "EmojiGrin", "EmojiWink");
        return c;
    }

    static void Fill(List<Sprite> list, params string[] names)
    {
        foreach (var n in names)
        {
            if (SpriteAtlas.Get(n) is { } s) list.Add(s);
            else Log.Warning($"SmileyConfig: the atlas has no sprite '{n}'.");
        }
    }
}
