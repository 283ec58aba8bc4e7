using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// The sprite that shows a catalogue item or pack: its own image when the atlas has one, else a sprite of its kind
/// (a coin for a currency, a figure for a skin, the first item of a pack), else the question mark.
public static class ItemSprites
{
    public const string SkinSprite = "Mannequin", CurrencySprite = "CoinUI", UnknownSprite = "QuestionMark";

    public static Sprite? Of(InventoryItem? item)
    {
        if (item is null) return SpriteAtlas.Get(UnknownSprite);
        if (item.icon is Sprite own) return own;
        if (item.image.Length > 0 && SpriteAtlas.Get(item.image) is { } named) return named;
        return SpriteAtlas.Get(item switch
        {
            Skin => SkinSprite,
            Currency => CurrencySprite,
            _ => UnknownSprite,
        }) ?? SpriteAtlas.Get(UnknownSprite);
    }

    /// The tint that shows the item's picture: white for a picture of its own, the item's colour for the white
    /// stand-in figure of a skin.
    public static Color Tint(InventoryItem? item) =>
        item is Skin && item.icon is not Sprite && (item.image.Length == 0 || SpriteAtlas.Get(item.image) is null) ? item.color : Color.White;

    public static Sprite? Of(Pack? pack)
    {
        if (pack is null) return SpriteAtlas.Get(UnknownSprite);
        if (pack.image.Length > 0 && SpriteAtlas.Get(pack.image) is { } named) return named;
        var first = pack.contents.Count > 0 ? ItemManager.Instance?.GetItem(pack.contents[0].id) : null;
        return Of(first);
    }
}
