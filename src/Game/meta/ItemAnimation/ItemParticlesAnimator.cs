using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

public delegate void ItemAnimationCallback(ItemParticlesAnimation icon);

/// One pooled icon of a reward burst.
public class ItemParticlesAnimation : Component
{
    public bool isUsed;
    public ItemAnimation? itemAnimationData;
    public Image? image;
    public RectTransform? rectTransform;
    public Vector3 fromPosition, toPosition;

    /// The item id of its burst (the object is named after it too).
    public int ItemId => itemAnimationData?.itemId ?? int.MinValue;

    protected override void OnCreated()
    {
        image ??= GetComponent<Image>();
        rectTransform ??= Transform as RectTransform;
    }

    public void Setup(ItemAnimation burst)
    {
        itemAnimationData = burst;
        if (image is not null)
        {
            image.Sprite = burst.sprite;
            image.Color = burst.color;
        }
        SceneObject.Name = burst.itemId.ToString(CultureInfo.InvariantCulture);
        isUsed = true;
    }

    /// Moves to its landing point (and grows) over the appearing phase, then reports.
    public IEnumerator Appear(Vector3 to, Action<ItemParticlesAnimation> done)
    {
        var d = itemAnimationData!.animationData;
        fromPosition = Transform.Position;
        toPosition = to;
        Transform.LocalScale = d.startScaleAppearing;
        float elapsed = 0f;
        while (elapsed < d.delayAppearing)
        {
            float t = elapsed / d.delayAppearing;
            if (d.speedAppearing.useCurve) Transform.Position = d.speedAppearing.Interpolate(fromPosition, toPosition, t);
            if (d.scaleAppearing.useCurve) Transform.LocalScale = d.scaleAppearing.Interpolate(d.startScaleAppearing, d.endScaleAppearing, t);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        if (d.speedAppearing.useCurve)
        {
            Transform.Position = toPosition;
            fromPosition = toPosition;
        }
        if (d.scaleAppearing.useCurve) Transform.LocalScale = d.endScaleAppearing;
        done(this);
    }

    /// Flies to the burst's destination (and shrinks), then reports its arrival.
    public IEnumerator Group(Action<ItemParticlesAnimation> arrived)
    {
        var burst = itemAnimationData!;
        var d = burst.animationData;
        fromPosition = Transform.Position;
        toPosition = burst.destination;
        Transform.LocalScale = d.endScaleAppearing;
        var scaleStart = Transform.LocalScale;
        float elapsed = 0f;
        while (elapsed < d.delayGrouping)
        {
            float t = elapsed / d.delayGrouping;
            if (d.speedGrouping.useCurve) Transform.Position = d.speedGrouping.Interpolate(fromPosition, toPosition, t);
            if (d.scaleGrouping.useCurve) Transform.LocalScale = d.scaleGrouping.Interpolate(scaleStart, d.endScaleGrouping, t);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        if (d.speedGrouping.useCurve) Transform.Position = burst.destination;
        if (d.scaleGrouping.useCurve) Transform.LocalScale = d.endScaleGrouping;
        arrived(this);
    }
}

/// Reward-icon bursts: icons pop out around an origin, hang there, then fly (one after another or all together) to a
/// destination. Icons come from a pool made of one template. Each burst reports every icon that appeared and arrived,
/// and the end of each of its two phases, through the four events.
public class ItemParticlesAnimator : SingletonMB<ItemParticlesAnimator>
{
    public ItemParticlesAnimation? itemToAnimateTemplate;
    /// Where new icons are made (the animator's own object when none is set).
    public Transform? parentObjects;
    public List<ItemAnimationData> animationAssets = new();
    public readonly List<ItemParticlesAnimation> particles = new();
    /// Kept with the scene data; the animator does not read it.
    public Transform? target;
    /// The random source of the landing points (the run's general generator unless replaced).
    public Func<Random> random = static () => Corvane.Internal.CvRandom.Random;

    public event ItemAnimationCallback? ItemAppearing, OnAppearingCompleted, ItemGrouped, OnGroupedCompleted;

    /// Handlers on the four events (a hand-out must leave none behind).
    public int SubscriberCount => (ItemAppearing?.GetInvocationList().Length ?? 0) + (OnAppearingCompleted?.GetInvocationList().Length ?? 0)
                                  + (ItemGrouped?.GetInvocationList().Length ?? 0) + (OnGroupedCompleted?.GetInvocationList().Length ?? 0);

    /// Starts a burst of quantity icons of the item; its handle, or the empty GUID (and no burst) when quantity ≤ 0.
    public Guid NewGenericRewardAnimation(InventoryItem item, ItemAnimationData data, int quantity, Vector3 originPosition, Vector3 destination)
    {
        if (quantity <= 0 || item is null || data is null) return Guid.Empty;
        if (itemToAnimateTemplate is null)
        {
            Log.Error("ItemParticlesAnimator: no icon template; the burst is not shown.");
            return Guid.Empty;
        }
        var burst = new ItemAnimation
        {
            itemId = item.id, sprite = ItemSprites.Of(item), color = item.color, animationData = data,
            quantity = quantity, destination = destination, compt = quantity,
        };
        for (int i = 0; i < quantity; i++)
        {
            var icon = TakeIcon();
            icon.Transform.Position = originPosition;
            icon.Transform.LocalScale = Vector3.Zero;
            icon.Setup(burst);
            icon.SceneObject.SetActive(true);
            burst.icons.Add(icon);
        }
        StartRoutine(Appearing(burst, originPosition));
        return burst.guid;
    }

    public Guid NewGenericRewardAnimation(InventoryItem item, ItemAnimationData data, int quantity, Transform origin, Vector3 destination) =>
        NewGenericRewardAnimation(item, data, quantity, GetAnimationSourceUIPosition(origin), destination);

    /// An interface object's position as the icons use it; an object of the 3-D world is seen through the main camera.
    public static Vector3 GetAnimationSourceUIPosition(Transform source)
    {
        if (source.SceneObject.GetComponentInParent<Canvas>() is not null) return source.Position;
        if (Corvane.Engine.Rendering.Camera.Main is { } cam)
        {
            var p = cam.WorldToScreenPoint(source.Position);
            return new Vector3(p.X, p.Y, 0f);
        }
        return source.Position;
    }

    /// The root canvas above t, or t itself when there is none.
    public static Transform FindRootCanvasTransform(Transform t) => t.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.Transform ?? t;

    /// Destroys every pooled icon (wherever it was made) and every object under the animator.
    public void Clear()
    {
        StopAllRoutines();
        foreach (var p in particles) if (EngineObject.Alive(p)) Destroy(p.SceneObject);
        particles.Clear();
        foreach (var child in SceneObject.Children.ToArray()) Destroy(child);
    }

    protected override void OnDeactivated() => Clear();

    public static void SetUnused(ItemParticlesAnimation icon)
    {
        icon.Transform.LocalScale = Vector3.One;
        icon.SceneObject.SetActive(false);
        icon.isUsed = false;
    }

    ItemParticlesAnimation TakeIcon()
    {
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            if (!EngineObject.Alive(p)) { particles.RemoveAt(i); continue; }
            if (!p.isUsed) return p;
        }
        var parent = parentObjects ?? Transform;
        var made = SceneObject.Instantiate(itemToAnimateTemplate!.SceneObject, parent, keepWorld: false).GetComponent<ItemParticlesAnimation>()!;
        particles.Add(made);
        return made;
    }

    /// Spreads the first icon at random in the disc, the others around it, then lets them hang and fly.
    IEnumerator Appearing(ItemAnimation burst, Vector3 origin)
    {
        yield return null;
        var d = burst.animationData;
        var rng = random();
        // The disc is measured in the interface's reference units, whatever the window's size.
        float unit = (parentObjects ?? Transform).LossyScale.X;
        if (!(unit > 0f)) unit = 1f;
        float rMin = d.disc.radiusMin * d.disc.radiusFactor, rMax = d.disc.radiusMax * d.disc.radiusFactor;
        for (int i = 0; i < burst.icons.Count; i++)
        {
            var icon = burst.icons[i];
            if (!EngineObject.Alive(icon)) continue;
            float r = (rMin + (rMax - rMin) * (float)rng.NextDouble()) * unit;
            Vector3 to;
            if (i == 0)
            {
                float a0 = (float)(rng.NextDouble() * Math.Tau), u = MathF.Sqrt((float)rng.NextDouble());
                to = origin + new Vector3(MathF.Cos(a0) * u * r, MathF.Sin(a0) * u * r, 0f);
            }
            else
            {
                float a = 360f / burst.icons.Count * i * MathF.PI / 180f + (float)(rng.NextDouble() * d.dispersion * 360.0) * MathF.PI / 180f;
                to = origin + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            }
            icon.StartRoutine(icon.Appear(to, i2 => AppearingDone(burst, i2)));
        }
        yield return Wait.Seconds(d.delayAppearing);
        StartRoutine(Grouping(burst));
    }

    IEnumerator Grouping(ItemAnimation burst)
    {
        var d = burst.animationData;
        if (d.delayAfterAppear > 0) yield return Wait.Seconds(d.delayAfterAppear);
        foreach (var icon in burst.icons)
        {
            if (!d.allTogether && d.delayBetweenRewards > 0) yield return Wait.Seconds(d.delayBetweenRewards);
            if (EngineObject.Alive(icon) && icon.SceneObject.ActiveInHierarchy) icon.StartRoutine(icon.Group(i2 => Arrived(burst, i2)));
        }
    }

    void AppearingDone(ItemAnimation burst, ItemParticlesAnimation icon)
    {
        if (burst.compt > 0) ItemAppearing?.Invoke(icon);
        burst.compt--;
        if (burst.compt > 0) return;
        burst.compt = burst.quantity;
        OnAppearingCompleted?.Invoke(icon);
    }

    void Arrived(ItemAnimation burst, ItemParticlesAnimation icon)
    {
        if (burst.compt > 0)
        {
            SetUnused(icon);
            ItemGrouped?.Invoke(icon);
        }
        burst.compt--;
        if (burst.compt > 0) return;
        burst.compt = burst.quantity;
        OnGroupedCompleted?.Invoke(icon);
    }
}
