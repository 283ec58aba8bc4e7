using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Internal;

/// A pooled pickup that reacts to being touched.
public class Pickable : PooledObject
{
    public virtual void OnPicked() { }

    protected override void OnOverlapEnter(Collider other) => OnPicked();
    protected override void OnContactEnter(Contact contact) => OnPicked();
}

/// A pickup that hands out a reward when collected.
public class RewardPickup : Pickable
{
    public virtual void OnCollect(int index = 0, Action? callback = null) { }
}

/// The spinning 3-D coin: collected only through <see cref="OnCollect"/> or <see cref="DestroyCoin"/>, never by touch.
public class Coin3D : RewardPickup
{
    public const float TurnSeconds = 1f;

    public SceneObject? particlesGO;
    public CvGameEvent? onCollectCoinEvent;

    public override void OnSpawned()
    {
        base.OnSpawned();
        SceneObject.SetActive(true);
        cachedTransform.SetParent(null, true);
    }

    protected override void OnActivated()
    {
        cachedTransform.Rotation = Quaternion.Identity;
        cachedTransform.LocalScale = Vector3.One;
        cachedTransform.TweenLocalRotate(new Vector3(0, 360, 0), TurnSeconds, RotateMode.Incremental)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        particlesGO?.SetActive(false);
    }

    protected override void OnDeactivated() => Tweens.Kill(cachedTransform);

    public override void OnPicked() { }
    protected override void OnOverlapEnter(Collider other) { }

    public override void OnCollect(int index = 0, Action? callback = null)
    {
        onCollectCoinEvent?.Raise();
        HapticHelper.MediumImpact();
        ReturnToPool();
    }

    public void DestroyCoin()
    {
        onCollectCoinEvent?.Raise();
        Tweens.Kill(cachedTransform);
        ReturnToPool();
    }
}

/// One coin layout of a level; its manager decides when it is filled.
public class Coin3DSpawnable : Spawnable<Coin3D>
{
    public const float CoinScale = 5f;

    protected override void OnSceneStart() { }

    public override Coin3D? Spawn(Vector3 localPosition)
    {
        var c = base.Spawn(localPosition);
        if (c is not null) c.cachedTransform.LocalScale = new Vector3(CoinScale);
        return c;
    }
}

/// A coin spot that fills itself when the scene starts: one coin, or two 3 units apart vertically.
public class Coin3DSelfSpawn : Spawnable<Coin3D>
{
    public bool doubleCoins;

    protected override void OnSceneStart()
    {
        if (doubleCoins)
        {
            Spawn(new Vector3(0, 1.5f, 0));
            Spawn(new Vector3(0, -1.5f, 0));
        }
        else Spawn(Vector3.Zero);
    }

    public override Coin3D? Spawn(Vector3 localPosition)
    {
        var c = base.Spawn(localPosition);
        if (c is not null) c.cachedTransform.LocalScale = new Vector3(Coin3DSpawnable.CoinScale);
        return c;
    }
}

/// Picks which coin layout of a level is shown: a level-1-only layout on level 1, else the level's number wrapped.
public class Coin3DSpawnablManager : CvComponent
{
    public List<Coin3DSpawnable> list = new();
    public Coin3DSpawnable? level1Only;

    protected override void OnCreated()
    {
        foreach (var l in list) l?.SetActive(false);
    }

    public void DOSPAWN(int currentLevel)
    {
        foreach (var l in list) l?.SetActive(false);
        if (level1Only is not null)
        {
            if (currentLevel == 1)
            {
                level1Only.SetActive(true);
                level1Only.SpawnAll();
                return;
            }
            level1Only.SetActive(false);
        }
        if (list.Count == 0) return;
        var layout = SUtil.Get(list, currentLevel);
        if (layout is null) return;
        layout.SetActive(true);
        layout.SpawnAll();
    }
}

/// Marks a diamond; no behaviour of its own.
public sealed class Diamond : Component { }
