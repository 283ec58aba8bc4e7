using Corvane.Engine;

namespace MavrinPackages;

/// Shows the skin in use of a category as a model under a parent, anywhere in a scene, and follows each selection.
public class SkinSetter : Component
{
    public Transform? parent;
    public CategoryData? category;
    public Shop? shop;
    public SkinManager? skinManager;
    public SceneObject? currentSkin;

    /// Builds the model of a skin (the game's primitive figure unless a scene sets another).
    public Func<Skin, Scene?, SceneObject?> buildModel = (skin, scene) => Corvane.Kerfuzz.SkinFigure.Build(skin, scene);

    protected override void OnSceneStart()
    {
        shop ??= Shop.Instance;
        skinManager ??= SkinManager.Instance;
        if (skinManager is not null) skinManager.OnSkinSelected += OnSkinSelected;
        Show(category is not null && shop is not null && shop.currentlyUsedSkins.TryGetValue(category, out var used) ? used : null);
    }

    protected override void OnDestroyed()
    {
        if (skinManager is not null) skinManager.OnSkinSelected -= OnSkinSelected;
    }

    void OnSkinSelected(Skin skin)
    {
        if (category is null || category.SkinPages.Any(p => p.skins.Contains(skin))) Show(skin);
    }

    void Show(Skin? skin)
    {
        if (currentSkin is { IsAlive: true } old) Destroy(old);
        currentSkin = null;
        if (skin is null || parent is null || string.IsNullOrEmpty(skin.GetSkinModel())) return;
        if (buildModel(skin, SceneObject.Scene) is not { } model) return;
        model.Transform.SetParent(parent, false);
        currentSkin = model;
    }
}
