using Corvane.Engine;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// With --dev, KERFUZZ_SHOP plays a few steps of the shop on the real road, for screenshots and checks by hand:
/// "coins=N" sets the wallet at the first home screen, "open" presses the shop button a second later, "page=N" turns
/// the pages to N through the tabs, "buy" presses the buy button, "video" the video bonus, "videoskin" the video page's
/// button, "close" the close button; each step a second after the one before.
public sealed class ShopScript : Component
{
    public const string EnvironmentVariable = "KERFUZZ_SHOP";
    public const float StepSeconds = 1f;

    public InterfaceTree? tree;
    readonly Queue<string> _steps = new();
    float _next = -1f;
    bool _started, _swiping;
    int _swipeFrame;
    readonly Corvane.Engine.UI.PointerEventData _drag = new();

    /// "swipe": a drag across the pager of 20 frames, let go, 40 frames of glide, over and over (the bench's swiping).
    void Swipe()
    {
        if (tree?.shopPager is not { } pager || Corvane.Engine.UI.UiModule.Current is null) return;
        int f = _swipeFrame++ % 60;
        var rect = (Corvane.Engine.UI.RectTransform)pager.Transform;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        var middle = new System.Numerics.Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        // Leftwards while the last page is not reached, then back.
        float way = (_swipeFrame / 60 / 3) % 2 == 0 ? -1f : 1f;
        var at = middle + new System.Numerics.Vector2(way * f * 12f, 0);
        if (f == 0)
        {
            (_drag.PressPosition, _drag.Position, _drag.Delta) = (middle, middle + new System.Numerics.Vector2(way * 12f, 0), new System.Numerics.Vector2(way * 12f, 0));
            pager.OnInitializePotentialDrag(_drag);
            pager.OnBeginDrag(_drag);
        }
        else if (f < 20)
        {
            (_drag.Delta, _drag.Position) = (at - _drag.Position, at);
            pager.OnDrag(_drag);
        }
        else if (f == 20) pager.OnEndDrag(_drag);
    }

    public static void Attach(SceneObject host, InterfaceTree tree)
    {
        if (!LaunchOptions.Current.Dev || Environment.GetEnvironmentVariable(EnvironmentVariable) is not { Length: > 0 } script) return;
        if (SceneObject.FindObjectOfType<ShopScript>() is not null) return;
        var o = host.CreateChild("SHOP SCRIPT");
        var s = o.AddComponent<ShopScript>();
        s.tree = tree;
        foreach (var w in script.Split(' ', StringSplitOptions.RemoveEmptyEntries)) s._steps.Enqueue(w);
        o.KeepAcrossLoads();
    }

    protected override void OnFrame()
    {
        if (_swiping) Swipe();
        if (!_started)
        {
            // After the shop is ready on the first home screen.
            if (Shop.Instance is not { IsInitialized: true } || tree?.shopButton is null) return;
            _started = true;
            _next = Time.UnscaledTime;
        }
        if (_steps.Count == 0 || Time.UnscaledTime < _next) return;
        var step = _steps.Dequeue();
        _next = Time.UnscaledTime + (step.StartsWith("coins=", StringComparison.Ordinal) ? 0f : StepSeconds);
        Log.Info($"{EnvironmentVariable}: {step} at frame {Time.FrameCount}");
        Run(step);
    }

    void Run(string step)
    {
        if (tree is null) return;
        if (step.StartsWith("coins=", StringComparison.Ordinal) && double.TryParse(step[6..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var coins))
        {
            SaveTransaction.Run(() => CurrencyManager.Instance?.SetMainCurrency(coins));
            tree.shopButton?.RefreshNotification();
            return;
        }
        if (step.StartsWith("page=", StringComparison.Ordinal) && int.TryParse(step[5..], out int page))
        {
            if (page >= 0 && page < tree.shopTabClicks.Count) tree.shopTabClicks[page].OnClick.Invoke();
            return;
        }
        switch (step)
        {
            case "open":
                // The player closes a presented new item before reaching the shop button.
                if (tree.newItemController is { IsAlive: true, IsVisible: true }) tree.newItemView.Close();
                tree.shopButtonClick?.OnClick.Invoke();
                break;
            case "buy": tree.shopBuy?.OnClick.Invoke(); break;
            case "video": tree.shopRV?.ShowRewardedVideo(); break;
            case "videoskin": tree.shopRVOnly?.ShowRewardedVideo(); break;
            case "close": tree.shopClose?.OnClick.Invoke(); break;
            case "swipe": _swiping = true; break;
            default: Log.Warning($"{EnvironmentVariable}: unknown step '{step}'"); break;
        }
    }
}
