/*
 * Draws one skin's state as a grid cell and turns a tap into a change of the skin in use.
 * SubCategoryVisual clones the cell, binds it through Initialize and later refreshes it through
 * UpdateSkinVisual; both run DisplaySkin, which derives the images, lock and outlines from the
 * skin and the shop. Taps travel the other way, from the toggle to UpdateSelection. Redraws set
 * the toggle without notifying, so showing a state does not itself select a skin.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages;

/// One cell of a skin page: the skin's picture (a question mark when the shop hides locked looks), its lock, the
/// outline of the skin in use, and a toggle in the category's group that puts the skin in use.
public class SkinVisual : Component
{
    public const float CellScale = 1.1f;
    static readonly Color Greyed = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Copy of the bound skin's id; the page finds and highlights cells by it, so it must change
    /// together with _mySkin.
    /// </summary>
    public int id;
    public Image? backgroundImage;
    public Image? skinIcon;
    public Image? placeholderIcon;
    public Image? LockedIcon;
    public SceneObject? SelectedOutline, LockedOutline;
    public Image? starImage;
    public Toggle? skinSelection;
    public Outline? outline;
    /// Shown while the purchase highlight rests on this cell.
    public SceneObject? highlight;
    public Shop? shop;
    Skin? _mySkin;
    bool _listening;

    public Skin? MySkin => _mySkin;

    public void Initialize(Skin skin, ToggleGroup? toggleGroup)
    {
        _mySkin = skin;
        id = skin.id;
        shop ??= Shop.Instance;
        if (skinSelection is not null && !_listening)
        {
            _listening = true;
            // Reads _mySkin when the toggle changes, so one listener still serves the cell after
            // UpdateSkinVisual binds another skin.
            skinSelection.OnValueChanged.AddListener(v => UpdateSelection(v, _mySkin));
        }
        DisplaySkin();
        if (skinSelection is not null)
        {
            skinSelection.Group = toggleGroup;
            skinSelection.SetIsOnWithoutNotify(skin.isUsed);
        }
        // The category is found by name: the toggle group's object must be named like its
        // category, or the slot keeps its colour.
        if (backgroundImage is not null && toggleGroup is not null && shop?.shopData is { } data
            && data.categories.Find(c => c is not null && c.Name == toggleGroup.SceneObject.Name)?.colorsData is { } colours)
            backgroundImage.Color = colours.slotBackgroundColor;
        Transform.LocalScale = new Vector3(CellScale);
    }

    /// <summary>
    /// The shop's free skin can be worn before it is collected; with no shop, only collected skins
    /// count.
    /// </summary>
    bool Usable(Skin skin) => skin.isCollected || (shop?.FreeSkin is { } free && free == skin);

    public void DisplaySkin()
    {
        if (_mySkin is not { } skin) return;
        // Undoes the purchase highlight, which leaves the other cells at scale 1 rather than 1.1.
        Transform.LocalScale = new Vector3(CellScale);
        float iconScale = skin.iconScale > 0 ? skin.iconScale : 1f;
        if (skinIcon is not null)
        {
            skinIcon.Sprite = ItemSprites.Of(skin);
            skinIcon.Color = ItemSprites.Tint(skin);
            skinIcon.Transform.LocalScale = new Vector3(iconScale);
        }
        if (placeholderIcon is not null)
        {
            placeholderIcon.Transform.LocalRotation = Quaternion.Identity;
            placeholderIcon.Transform.LocalScale = new Vector3(iconScale);
            placeholderIcon.Color = Greyed;
            bool hide = ABTestHandler.instance is { HIDE_SHOP_ICON: true } && !skin.isCollected;
            placeholderIcon.Sprite = hide ? SpriteAtlas.Get(ItemSprites.UnknownSprite) : ItemSprites.Of(skin);
        }
        if (outline is not null) outline.EffectDistance = skin.isUsed ? new Vector2(10, -10) : new Vector2(2, -2);
        bool usable = Usable(skin);
        skinIcon?.SceneObject.SetActive(usable);
        placeholderIcon?.SceneObject.SetActive(!usable);
        LockedOutline?.SetActive(!usable);
        if (LockedIcon is not null)
        {
            LockedIcon.SceneObject.SetActive(!skin.isCollected);
            var c = LockedIcon.Color;
            // An uncollected free skin is usable yet still shows its lock, faded to a quarter
            // opacity; other locks are opaque.
            LockedIcon.Color = new Color(c.R, c.G, c.B, shop?.FreeSkin == skin ? 0.25f : 1f);
        }
        // Each redraw recomputes this, so a page that blocks taps must call
        // EnableInteractivity(false) after refreshing.
        if (skinSelection is not null) skinSelection.Interactable = usable;
        SelectedOutline?.SetActive(skin.isUsed);
    }

    /// Refreshes the cell for a skin (none hides it).
    public void UpdateSkinVisual(Skin? skin)
    {
        if (skin is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (skinSelection is not null && skinSelection.IsOn != skin.isUsed) skinSelection.SetIsOnWithoutNotify(skin.isUsed);
        SceneObject.SetActive(true);
        _mySkin = skin;
        id = skin.id;
        DisplaySkin();
    }

    /// A toggle change puts the skin in use or takes it out of use.
    public void UpdateSelection(bool on, Skin? skin)
    {
        if (skin is null) return;
        if (on) (shop ?? Shop.Instance)?.UseSkin(skin);
        else skin.IsUsed = false;
    }

    public void EnableInteractivity(bool enable)
    {
        // Enabling cannot open a locked skin: true still requires a bound, usable one.
        if (skinSelection is not null) skinSelection.Interactable = enable && _mySkin is { } s && Usable(s);
    }
}
