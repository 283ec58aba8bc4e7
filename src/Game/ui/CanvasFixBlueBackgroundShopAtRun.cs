using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

/// A plain cover that hides the screen at launch until the loading page's animation begins, then fades away
/// and removes itself for good.
public class CanvasFixBlueBackgroundShopAtRun : Component
{
    public const float FadeSeconds = 0.15f;
    public CanvasGroup? canvasGroup;
    bool _fading;

    /// Bound to the start of the loading page's animation: fades away in real time and removes itself.
    public void OnUILoadingAnimStart()
    {
        if (_fading) return;
        var g = canvasGroup ?? GetComponent<CanvasGroup>();
        if (g == null) { Destroy(SceneObject); return; }
        _fading = true;
        StartRoutine(FadeOut(g));
    }

    // A routine rather than a tween: a level change kills every tween, and a cover left up would hide the game.
    System.Collections.IEnumerator FadeOut(CanvasGroup g)
    {
        float from = g.Alpha;
        for (float t = 0f; t < FadeSeconds; t += Time.UnscaledDeltaTime)
        {
            g.Alpha = from * (1f - t / FadeSeconds);
            yield return null;
        }
        g.Alpha = 0f;
        Destroy(SceneObject);
    }

    /// The cover over the whole screen, kept across the first scene change until its fade; it takes no presses.
    public static CanvasFixBlueBackgroundShopAtRun Create(Scene scene, CvGameEvent onLoadingAnimStart, int sortingOrder, Color color)
    {
        var canvas = Ui.Canvas(scene, "CANVAS FIX BLUE BACKGROUND", new System.Numerics.Vector2(1920, 1080), 0.5f, sortingOrder);
        var o = canvas.SceneObject;
        o.SetActive(false);
        var cover = o.AddComponent<CanvasFixBlueBackgroundShopAtRun>();
        cover.canvasGroup = o.AddComponent<CanvasGroup>();
        cover.canvasGroup.Interactable = false;
        cover.canvasGroup.BlocksRaycasts = false;
        var image = Ui.Fill(canvas, "Cover").SceneObject.AddComponent<Image>();
        image.Sprite = SpriteAtlas.White;
        image.Color = color;
        image.RaycastTarget = false;
        EventBindings.Bind(o, onLoadingAnimStart, cover.OnUILoadingAnimStart);
        o.KeepAcrossLoads();
        o.SetActive(true);
        return cover;
    }
}
