using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tech.RVModules;

namespace MavrinPackages.Tech.ChestRoom;

public delegate void UseKey(Chest chest);
public delegate void AskForReward();
public delegate void TriggerItemAnimator();

/// The chest room's events, one set per run: a chest tapped, a chest's opening ready for its reward, a reward's
/// reveal opened.
internal sealed class ChestRoomEvents : EngineModule
{
    public UseKey? useKey;
    public AskForReward? askForReward;
    public TriggerItemAnimator? revealOpened;
}

/// The chest room: a row of keys, a grid of closed chests and the room's best reward. A tap on a closed chest spends
/// a key and opens it on a reward picked for it (each at most once per visit); with the keys gone and chests still
/// closed a video refills the keys; with every chest open CONTINUE closes the room, and closing it starts the next
/// level. The best reward is held back during the first chests by the chest-room skins already owned.
public class ChestRoom : RVModule
{
    public const string ContinueState = "ButtonContinue";
    public const string NotEnoughItemsMessage = "You didn't put enough items in your config. Please put at least ";

    public int keysNumber = 3;
    public int chestsNumber = 9;
    public ChestArea? chestArea;
    public KeyArea? keyArea;
    public BestRewardArea? bestRewardArea;
    public Chest? actualChest;
    public bool canUse;
    public CvGameEvent? onClickedNextLevelButton;
    bool _subscribed;

    static ChestRoomEvents Events => EngineRuntime.Current.GetModule<ChestRoomEvents>();

    public static event UseKey? OnUseKey { add => Events.useKey += value; remove => Events.useKey -= value; }
    public static event AskForReward? OnAskForReward { add => Events.askForReward += value; remove => Events.askForReward -= value; }
    public static event TriggerItemAnimator? OnRevealOpened { add => Events.revealOpened += value; remove => Events.revealOpened -= value; }

    internal static void RaiseUseKey(Chest chest) => Events.useKey?.Invoke(chest);
    internal static void RaiseAskForReward() => Events.askForReward?.Invoke();
    internal static void RaiseRevealOpened() => Events.revealOpened?.Invoke();

    /// Chests opened in this visit (picks made).
    public int OpenedThisVisit => rewardPicker?.AlreadyPickedCandidates.Count ?? 0;

    protected internal override void OnShow()
    {
        base.OnShow();
        keyArea?.SetKeys(keysNumber);
        chestArea?.FillGrid(chestsNumber);
        if (rewardPicker is not null)
        {
            rewardPicker.ForbidBestPrice = false;
            rewardPicker.SetupCandidates(null);
            RefreshBestReward();
            // Each visit starts fresh: every reward can come once again.
            rewardPicker.ResetPickedCandidates();
        }
        Subscribe(true);
        canUse = true;
        buttonHub?.Hide();
    }

    /// The best candidate's picture; its offer changes once its skin is won, so it is shown again after each chest.
    public void RefreshBestReward()
    {
        if (bestRewardArea is null || rewardPicker is null) return;
        itemManager ??= ItemManager.Instance;
        var best = rewardPicker.BestReward is { } b ? itemManager?.GetPack(b.id) : null;
        bestRewardArea.SetUp(ItemSprites.Of(best), BestTint(best));
    }

    Color BestTint(Pack? pack)
    {
        if (pack is null || pack.image.Length > 0 && SpriteAtlas.Get(pack.image) is not null) return Color.White;
        var first = pack.contents.Count > 0 ? itemManager?.GetItem(pack.contents[0].id) : null;
        return ItemSprites.Tint(first);
    }

    void Subscribe(bool on)
    {
        if (_subscribed)
        {
            OnUseKey -= UseAKey;
            OnAskForReward -= Complete;
            OnRevealOpened -= UseItemAnimator;
            _subscribed = false;
        }
        if (!on) return;
        OnUseKey += UseAKey;
        OnAskForReward += Complete;
        _subscribed = true;
    }

    protected internal override void OnHide()
    {
        base.OnHide();
        chestArea?.Clean();
        Subscribe(false);
        actualChest = null;
        canUse = false;
        onClickedNextLevelButton?.Raise();
    }

    protected override void OnDestroyed()
    {
        Subscribe(false);
        base.OnDestroyed();
    }

    /// A tapped closed chest: opened when no other chest is opening and a key is left.
    public void UseAKey(Chest chest)
    {
        if (!canUse || chest is null || keyArea is null || !keyArea.UseAKey()) return;
        canUse = false;
        actualChest = chest;
        Play();
    }

    /// Whether the best reward is held back: the chest-room skins unlocked and on the page, and the chests opened
    /// in this visit.
    public static bool ForbidBestReward(int unlocked, int available, int picked) =>
        (available == unlocked + 1 && picked < 6) || (unlocked > 0 && picked < 3);

    public override void Play()
    {
        int available = 0;
        int unlocked = Shop.Instance?.ChestRoomSkinsUnlocked(out available) ?? 0;
        if (rewardPicker is not null) rewardPicker.ForbidBestPrice = ForbidBestReward(unlocked, available, OpenedThisVisit);
        rewardsId = Pick(1, true);
        State = RVModuleState.Playing;
        actualChest?.OpenChest();
    }

    /// The opening chest is ready: its reward is revealed (the room never enters the complete state).
    public override void Complete()
    {
        DefineReward();
        if (pack is null || actualChest is null)
        {
            Log.Error(NotEnoughItemsMessage + chestsNumber.ToString(CultureInfo.InvariantCulture) + " items in it.");
            RewardCollected();
            return;
        }
        OnRevealOpened -= UseItemAnimator;
        OnRevealOpened += UseItemAnimator;
        int amount = pack.contents.Count < 2 ? pack.contents[0].amount : -1;
        var first = pack.contents.Count > 0 ? itemManager?.GetItem(pack.contents[0].id) : null;
        actualChest.ShowContent(ItemSprites.Of(pack), pack.image.Length > 0 && SpriteAtlas.Get(pack.image) is not null ? Color.White : ItemSprites.Tint(first), amount);
    }

    /// The reveal opened: the reward is handed out (credited and saved at once), then the next tap may come.
    public void UseItemAnimator()
    {
        OnRevealOpened -= UseItemAnimator;
        CollectReward(1);
        RewardCollected();
    }

    public void RewardCollected()
    {
        canUse = true;
        RefreshBestReward();
        if (keyArea is not null && keyArea.IsAKeyAvailable()) return;
        if (chestArea is not null && chestArea.IsChestAvailable())
        {
            DisplayRVButton();
            return;
        }
        Log.Debug("No more chests");
        buttonHub?.Show(ContinueState);
    }

    /// The video was watched: the keys are refilled.
    protected override void OnRVCompleted()
    {
        keyArea?.SetKeys(keysNumber);
        buttonHub?.Hide();
    }
}

/// The row of keys over the chests.
public class KeyArea : Component
{
    public KeyVisual? keyTemplate;
    public List<KeyVisual> keys = new();

    /// Enables up to n disabled keys in order, then makes the keys still missing.
    public void SetKeys(int n)
    {
        foreach (var k in keys)
        {
            if (n <= 0) break;
            if (k.isKeyEnable) continue;
            k.Enable();
            n--;
        }
        if (keyTemplate is null) return;
        for (int i = keys.Count; n > 0; n--, i++)
        {
            var o = SceneObject.Instantiate(keyTemplate.SceneObject, Transform);
            o.Name = "Key " + (keys.Count + 1).ToString(CultureInfo.InvariantCulture);
            o.SetActive(true);
            var k = o.GetComponent<KeyVisual>()!;
            k.Enable();
            keys.Add(k);
        }
    }

    /// Disables the last enabled key; false when none is left.
    public bool UseAKey()
    {
        for (int i = keys.Count - 1; i >= 0; i--)
        {
            if (!keys[i].isKeyEnable) continue;
            keys[i].Disable();
            return true;
        }
        return false;
    }

    public bool IsAKeyAvailable() => keys.Exists(k => k.isKeyEnable);
    public int EnabledKeys => keys.Count(k => k.isKeyEnable);
}

/// One key of the row: lit and glowing, or greyed out once spent.
public class KeyVisual : Component
{
    public Image? image;
    public Sprite? keyEnable, keyDisable;
    public Color disableColor = new(0.25f, 0.25f, 0.3f, 0.8f);
    public Image? fadeLight;
    public bool isKeyEnable;

    public void Enable()
    {
        image ??= SceneObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = keyEnable ?? image.Sprite;
            image.Color = Color.White;
        }
        isKeyEnable = true;
        fadeLight?.SceneObject.SetActive(true);
    }

    public void Disable()
    {
        image ??= SceneObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = keyDisable ?? image.Sprite;
            image.Color = disableColor;
        }
        isKeyEnable = false;
        fadeLight?.SceneObject.SetActive(false);
    }

    public void CheckImage() => image ??= SceneObject.GetComponent<Image>();

    public bool CanBeEnable()
    {
        if (isKeyEnable) return false;
        Enable();
        return true;
    }

    public bool CanBeDisable()
    {
        if (!isKeyEnable) return false;
        Disable();
        return true;
    }
}

/// The grid of chests.
public class ChestArea : Component
{
    public Chest? chest;
    public Transform? chestGrid;
    public List<Chest> chests = new();

    /// Makes the chests still missing; each starts giggling 0.1 s after the one before.
    public void FillGrid(int n)
    {
        if (chest is null) return;
        int missing = Math.Max(0, n - chests.Count);
        for (int k = 0; k < missing; k++)
        {
            var o = SceneObject.Instantiate(chest.SceneObject, chestGrid ?? Transform);
            o.Name = "Chest " + (chests.Count + 1).ToString(CultureInfo.InvariantCulture);
            o.SetActive(true);
            var c = o.GetComponent<Chest>()!;
            chests.Add(c);
            c.SetUp(0.1f * (chests.Count - 1));
        }
    }

    public bool IsChestAvailable() => chests.Exists(c => c.IsAlive && !c.isOpen);

    /// Every chest stops and goes at once; the grid is empty for the next visit.
    public void Clean()
    {
        foreach (var c in chests)
        {
            if (!c.IsAlive) continue;
            c.Clean();
            SceneObject.DestroyImmediate(c.SceneObject);
        }
        chests.Clear();
    }
}

/// One chest of the grid: closed (a tap asks for a key), then open on its reward.
public class Chest : Component
{
    public bool isOpen;
    public ChestVisual? chestVisual;
    public ChestHidder? chestHidderBig, chestHidderText;
    public ChestHidder? chestHidder;
    public Button? button;
    Action? _click;

    public void SetUp(float delay)
    {
        button ??= SceneObject.GetComponent<Button>();
        if (button is null) Log.Error("Chest: " + SceneObject.Name + " has no button; it cannot be opened.");
        else
        {
            _click ??= OnClick;
            button.OnClick.RemoveListener(_click);
            button.OnClick.AddListener(_click);
        }
        chestVisual?.SetUp(delay);
    }

    public void OnClick()
    {
        if (isOpen) return;
        ChestRoom.RaiseUseKey(this);
    }

    public void OpenChest()
    {
        if (button is not null && _click is not null) button.OnClick.RemoveListener(_click);
        chestVisual?.Open();
        isOpen = true;
    }

    /// Reveals the reward over the chest: the picture alone for one of an item, with its amount otherwise.
    public void ShowContent(Sprite? sprite, Color color, int amount)
    {
        var template = amount <= 1 ? chestHidderBig : chestHidderText;
        if (template is null) { Log.Warning("Chest: no reveal template; the reward is handed out unseen."); ChestRoom.RaiseRevealOpened(); return; }
        var o = SceneObject.Instantiate(template.SceneObject, Transform);
        o.SetActive(true);
        chestHidder = o.GetComponent<ChestHidder>();
        if (chestHidder is null) return;
        chestHidder.Set(amount.ToString(CultureInfo.InvariantCulture), sprite, color);
        chestHidder.Open();
    }

    public void Clean()
    {
        StopAllRoutines();
        chestVisual?.Clean();
        if (button is not null && _click is not null) button.OnClick.RemoveListener(_click);
    }
}

/// The chest's looks: it giggles every few seconds while closed and plays "Open" when opened. The opening clip
/// calls <see cref="ChestAnimationTrigger.ReadyToHide"/> at its end.
public class ChestVisual : Component
{
    public const string OpenTrigger = "Open", GiggleTrigger = "Giggle";

    public Corvane.Engine.Animation.ClipPlayer? animator;
    public float timeBetweenLoop = 2f;
    public bool isAlive = true;
    /// The chest's picture, which the clips move, and its tint once open.
    public Image? body;
    public Color openedColor = Color.FromBytes(140, 122, 158);
    public ChestAnimationTrigger? trigger;
    Routine? _loop;

    protected override void OnCreated()
    {
        // Built per chest, not on the template: the clips move this chest's own picture.
        if (animator is not null || body is null) return;
        animator = body.SceneObject.AddComponent<Corvane.Engine.Animation.ClipPlayer>();
        animator.IgnoreTimeScale = true;
        BuildClips(animator, body, openedColor, trigger);
    }

    static void BuildClips(Corvane.Engine.Animation.ClipPlayer p, Image body, Color opened, ChestAnimationTrigger? trigger)
    {
        var t = body.Transform;
        p.AddClip("Idle", 1f, loop: true);
        p.AddClip(GiggleTrigger, 0.5f, build: s =>
        {
            float[] angles = { 8f, -8f, 6f, -4f, 0f };
            foreach (float a in angles) s.Append(t.TweenLocalRotate(new System.Numerics.Vector3(0, 0, a), 0.09f));
            s.Insert(0f, t.TweenScale(new System.Numerics.Vector3(1.06f, 0.95f, 1f), 0.12f));
            s.Insert(0.2f, t.TweenScale(System.Numerics.Vector3.One, 0.2f));
        }).OnExit(() => { t.LocalRotation = System.Numerics.Quaternion.Identity; t.LocalScale = System.Numerics.Vector3.One; });
        p.Then(GiggleTrigger, "Idle");
        p.AddClip(OpenTrigger, 0.55f, build: s =>
        {
            s.Append(t.TweenScale(new System.Numerics.Vector3(1.2f, 0.8f, 1f), 0.15f));
            s.Append(t.TweenScale(new System.Numerics.Vector3(0.92f, 1.12f, 1f), 0.15f));
            s.Append(t.TweenScale(System.Numerics.Vector3.One, 0.15f));
            s.Join(body.TweenColor(opened, 0.25f));
        }).At(0.5f, () => trigger?.ReadyToHide());
        p.PlayOnTrigger(GiggleTrigger, GiggleTrigger);
        p.PlayOnTrigger(OpenTrigger, OpenTrigger);
    }

    /// Giggles performed (a count for the eye and for tests).
    public int Giggles { get; private set; }

    public void SetUp(float delay) => IdleLoop(delay);

    public void IdleLoop(float delay)
    {
        if (_loop is { IsRunning: true }) StopRoutine(_loop);
        _loop = StartRoutine(Loop(delay));
    }

    IEnumerator Loop(float delay)
    {
        yield return Wait.RealSeconds(delay);
        while (isAlive)
        {
            yield return Wait.RealSeconds(timeBetweenLoop);
            if (!isAlive || animator is null) continue;
            animator.SetTrigger(GiggleTrigger);
            Giggles++;
            HapticHelper.LightImpact();
        }
    }

    public void Open()
    {
        isAlive = false;
        HapticHelper.Success();
        animator?.SetTrigger(OpenTrigger);
    }

    public void Clean()
    {
        isAlive = false;
        StopAllRoutines();
    }
}

/// The reward revealed over an open chest; its "Open" clip calls <see cref="OnOpened"/> when it has popped up.
public class ChestHidder : Component
{
    public const string OpenTrigger = "Open";

    public Corvane.Engine.Animation.ClipPlayer? animator;
    public Text? text;
    public Image? image;
    /// Kept with the reveal; no code reads it.
    public float delayItemAnimator;
    /// What pops up (the picture, its rays and its amount).
    public RectTransform? content;

    protected override void OnCreated()
    {
        if (animator is not null || content is null) return;
        animator = content.SceneObject.AddComponent<Corvane.Engine.Animation.ClipPlayer>();
        animator.IgnoreTimeScale = true;
        var t = content.Transform;
        animator.AddClip("Hidden", 1f, loop: true, s => s.AppendCallback(() => t.LocalScale = System.Numerics.Vector3.Zero));
        animator.AddClip(OpenTrigger, 0.4f, build: s =>
        {
            s.AppendCallback(() => t.LocalScale = System.Numerics.Vector3.Zero);
            s.Append(t.TweenScale(System.Numerics.Vector3.One, 0.35f).SetEase(Corvane.Engine.Tweening.Ease.OutBack));
        }).At(0.38f, OnOpened);
        animator.PlayOnTrigger(OpenTrigger, OpenTrigger);
    }

    public void Set(string amount, Sprite? sprite, Color tint)
    {
        if (text is not null) text.Value = amount;
        if (image is not null)
        {
            image.Sprite = sprite;
            image.Color = tint;
        }
    }

    public void Open() => animator?.SetTrigger(OpenTrigger);

    public void OnOpened() => StartRoutine(Opened());

    static IEnumerator Opened()
    {
        yield return Wait.RealSeconds(0.01f);
        ChestRoom.RaiseRevealOpened();
    }
}

/// The room's best reward, shown beside the grid.
public class BestRewardArea : Component
{
    public Image? image;

    public void SetUp(Sprite? sprite, Color tint)
    {
        if (image is null) return;
        image.Sprite = sprite;
        image.Color = tint;
    }
}

/// Called at the end of a chest's opening clip: the chest is ready for its reward.
public class ChestAnimationTrigger : Component
{
    public void ReadyToHide() => ChestRoom.RaiseAskForReward();
}

/// Raises its event when an animation calls it.
public class AnimationEventTrigger : Component
{
    public event Action? triggeredEvent;

    public void AnimationTriggered() => triggeredEvent?.Invoke();
}

/// A demo control that opens the chest room.
public class Demo_ChestRoomButton : Component
{
    public bool ShowChestRoom() => RVWrapper.Instance?.Show(ChestRoomKeysManager.ChestRoomModuleName, "Demo_ChestRoomButton") ?? false;
}
