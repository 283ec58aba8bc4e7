using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Internal;

/// Raised with the skin once the fourth win's bar is full.
public class CvGameEventSkin : CvGameEventT<Skin> { }

/// The skin progression on the success panel's claim box: a bar toward the next skin that fills a quarter a win.
public class SkinProgressionView : Component
{
    public SceneObject? Root;
    public Image? ProgressImage;
    public List<Image> SkinImages = new();
    public Text? Text;
    public CvGameEventSkin OnSkinProgressionReadyEvent = new() { Name = "OnSkinProgressionReadyEvent" };
    public CanvasGroup? ParentGroup;
    public SceneObject? FX;
    public SceneObject? ButtonsDock;
    public RectTransform? SkinDock;
    float _tweenProgress;
    Sequence? _unlock;

    public float ShownProgress => _tweenProgress;

    /// The percentage text of a share of the way (0 to 1).
    public static string Percent(float share) => ((int)(share * 100f + 0.0001f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// Called by the success panel when it shows the coin claim of a level that is not a bonus level.
    public virtual void Refresh()
    {
        ButtonsDock?.SetActive(true);
        if (ParentGroup is not null) { ParentGroup.Interactable = true; ParentGroup.Alpha = 1f; }
        _unlock?.Kill();
        var skin = SkinProgressionManager.GetNextSkin();
        if (skin is null)
        {
            Root?.SetActive(false);
            return;
        }
        FX?.SetActive(false);
        foreach (var i in SkinImages)
        {
            if (i is null) continue;
            i.Sprite = ItemSprites.Of(skin);
            i.Color = ItemSprites.Tint(skin);
        }
        Root?.SetActive(true);
        float from = SkinProgressionManager._progress * 0.25f;
        SkinProgressionManager.DoProgress();
        float to = SkinProgressionManager._progress * 0.25f;
        if (to == 0f) to = 1f;
        if (Text is not null) Text.Value = Percent(from);
        if (ProgressImage is not null)
        {
            ProgressImage.FillAmount = from;
            ProgressImage.TweenFillAmount(to, 0.5f).SetDelay(0.5f).SetUpdate(true);
        }
        _tweenProgress = 0f;
        Tweens.To(() => _tweenProgress, v =>
        {
            _tweenProgress = v;
            if (Text is not null) Text.Value = Percent(from + (to - from) * v);
        }, 1f, 0.5f).SetDelay(0.5f).SetUpdate(true);
        if (to < 1f) return;

        // The fourth win: the claim gives way to the offer.
        ButtonsDock?.SetActive(false);
        if (ParentGroup is not null) ParentGroup.Interactable = false;
        var s = Tweens.Sequence().SetUpdate(true);
        s.InsertCallback(1f, () => FX?.SetActive(true));
        if (SkinDock is not null) s.Insert(1f, SkinDock.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.5f, 10, 1f));
        if (ParentGroup is not null) s.Insert(2f, ParentGroup.TweenFade(0f, 0.3f));
        s.InsertCallback(2.3f, () =>
        {
            // The level's coins are credited now (and saved): no claim follows.
            RewardManager.instance?.CreditLevelCoinsNow();
            OnSkinProgressionReadyEvent.Raise(skin);
        });
        _unlock = s;
    }
}

/// The offer of the progression skin for one video; the refusal shows after 3 s.
public class SkinRVUnlockPopup : Component
{
    public const string Placement = "SkinProgression";
    public float NoThanksTimer = 3f;
    public Image? iconSkinImage;
    public SceneObject? Root;
    public Transform? SkinDock;
    public RotateObject? Rotation;
    public SceneObject? NoThanksButton;
    public CvGameEvent? onClickedNextLevelButton;
    bool _loading;
    Skin? _currentSkin;

    public Skin? CurrentSkin => _currentSkin;
    public bool IsShown => Root is { ActiveSelf: true };
    public bool Leaving => _loading;

    protected override void OnCreated() => Root?.SetActive(false);

    public void ShowSkinToBuy(Skin skin)
    {
        CvAnalytics.TrackCustomEvent("rv_trigger", new Dictionary<string, object?>
        {
            ["rv_type"] = Placement,
            ["rv_loaded"] = MavrinSdk.IsRewardedVideoAvailable,
            ["game_count"] = UpgradeButton.GameCount,
        }, "");
        if (iconSkinImage is not null)
        {
            iconSkinImage.Sprite = ItemSprites.Of(skin);
            iconSkinImage.Color = ItemSprites.Tint(skin);
        }
        NoThanksButton?.SetActive(false);
        _currentSkin = skin;
        if (Rotation is not null) Rotation.Enabled = true;
        _loading = false;
        if (SkinDock is not null)
        {
            var p = SkinDock.LocalPosition;
            SkinDock.LocalPosition = new Vector3(-3000f, p.Y, p.Z);
        }
        Root?.SetActive(true);
        SkinDock?.TweenLocalMove(SkinDock.LocalPosition with { X = 0f }, 0.3f).SetEase(Corvane.Engine.Tweening.Ease.OutBack).SetUpdate(true);
        Tweens.DelayedCall(NoThanksTimer, () => { if (!_loading && IsShown) NoThanksButton?.SetActive(true); }, ignoreTimeScale: true);
    }

    public void OnNoThanksClicked()
    {
        if (_loading) return;
        if (Rotation is not null) Rotation.Enabled = false;
        Leave(0.1f);
    }

    public void OnClaimClicked()
    {
        if (_loading) return;
        CvZorbel.ShowRewardedVideo(OnVideoResult, Placement);
    }

    void OnVideoResult(bool watched)
    {
        if (!watched || _loading || _currentSkin is not { } skin) return;
        CvAnalytics.TrackCustomEvent("RV_Watched", new Dictionary<string, object?> { ["source"] = "Skin_Progression" }, "custom");
        if (Rotation is not null)
        {
            Rotation.Enabled = false;
            Rotation.Transform.TweenLocalRotation(Vector3.Zero, 0.3f).SetUpdate(true);
        }
        HapticHelper.MediumImpact();
        // Collected and worn alone, in one saved step.
        SaveTransaction.Run(() => SkinGrant.CollectAndWear(skin));
        CvAnalytics.TrackCustomEvent("Transaction", new Dictionary<string, object?>
        {
            ["game_count"] = UpgradeButton.GameCount,
            ["type"] = "Skin",
            ["source"] = "RVProgression",
            ["balance"] = (Shop.Instance?.SkinCollected() ?? 0).ToString(CultureInfo.InvariantCulture),
        }, "custom");
        Shop.Instance?.UpdateShop();
        Root?.SetActive(false);
        Leave(2f);
    }

    void Leave(float seconds)
    {
        _loading = true;
        Tweens.DelayedCall(seconds, () =>
        {
            Root?.SetActive(false);
            GoOn();
        }, ignoreTimeScale: true);
    }

    /// The one way on after the offer: the chest room when its keys open it, else the next level.
    void GoOn()
    {
        if (ChestRoomKeysManager.instance is { } keys && keys.TryOpenChestRoom()) return;
        LevelEndChoice.RequestNextLevel(this, onClickedNextLevelButton);
    }
}

/// Chooses the success panel's claim box by the skin-progression switch, once the switches are ready.
public class UIPAnelSuccessABTestHelper : Component
{
    public UICollectRewardContainer? DefaultContainer, ABTestContainer;
    public UIPanelSuccess? UIPanelSuccess;

    protected override void OnSceneStart() => StartRoutine(Choose());

    System.Collections.IEnumerator Choose()
    {
        while (!ABTestHandler.isInit) yield return null;
        if (UIPanelSuccess is null) yield break;
        bool progression = ABTestHandler.instance?.PROGRESSION_SKIN_END ?? false;
        // The panel spawns its own success either way: nothing else in this game does.
        UIPanelSuccess.AutoSpawnSuccess = true;
        var keep = progression ? ABTestContainer : DefaultContainer;
        var drop = progression ? DefaultContainer : ABTestContainer;
        if (keep is not null) UIPanelSuccess.uiCollectRewardContainer = keep;
        if (drop is not null && drop != keep)
        {
            drop.SceneObject.SetActive(false);
            Destroy(drop.SceneObject);
        }
        // One box serves both: without the switch it simply has no progression.
        if (!progression && keep?.GetComponent<SkinProgressionView>() is { } view)
        {
            view.Root?.SetActive(false);
            view.Enabled = false;
        }
    }
}

/// Turns its object about an axis, in degrees a second of scaled time.
public class RotateObject : Component
{
    public float speed = 25f;
    public Vector3 rotateAxis = new(-1f, 1f, 1f);

    protected virtual float Step => Time.DeltaTime;

    protected override void OnFrame()
    {
        var axis = rotateAxis.LengthSquared() > 0 ? Vector3.Normalize(rotateAxis) : Vector3.UnitZ;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(axis, speed * Step * MathF.PI / 180f));
    }
}

/// The same on real time.
public class RotateObjectUnscaled : RotateObject
{
    protected override float Step => Time.UnscaledDeltaTime;
}
