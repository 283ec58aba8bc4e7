using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The floating flag and nickname over a computer opponent that passes for an online player: a pooled label that
/// picks a nickname and a country once, then follows its fighter at a fixed height.
public class FlagAndNicknameInGame : PooledObject
{
    public const float HeightAboveTarget = 3.5f;

    /// Five chances in 27 for the United States, three each for China, Japan and the United Kingdom, one for the rest.
    public static readonly string[] CountryTable =
    {
        "us", "us", "us", "us", "us", "cn", "cn", "cn", "jp", "jp", "jp", "uk", "uk", "uk",
        "eu", "de", "fr", "in", "it", "br", "ca", "ru", "kr", "es", "au", "mx", "ch",
    };

    public FlagsSO? _flags;
    public string nickname = "";
    public string country = "";
    public Image? imageFlag;
    public Text? nicknameLabel;
    public Transform? target;
    public bool isSpawned;
    /// How far above its target the label floats (none when the target is already the over-head point).
    public float heightAboveTarget = HeightAboveTarget;
    /// The fighter the label was set up over; only its own skin updates move the label.
    public Kerfuzz.RagdollController? owner;

    public override void OnSpawned() => base.OnSpawned();

    public override void OnDespawned()
    {
        base.OnDespawned();
        isSpawned = false;
        heightAboveTarget = HeightAboveTarget;
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = true;
    }

    // Each label binds its own listener: a response bound on the template would be shared by every copy and
    // call the template.
    protected override void OnCreated()
    {
        var skinUpdate = Kerfuzz.FighterAssets.Current.onRagdollControllerSkinUpdate;
        var listener = SceneObject.AddComponent<Kerfuzz.RagdollControllerKfzEventListener>();
        listener.soGameEvent = skinUpdate;
        listener.response.AddListener(OnSkinUpdate);
        if (listener.IsActiveAndEnabled) skinUpdate.RegisterListener(listener);
    }

    /// Fills the label for one opponent and attaches it above <paramref name="target"/>. Never fails: an empty
    /// queue gives the shipped names, an empty catalogue list the weighted table, an empty sprite list no flag.
    public FlagAndNicknameInGame INIT(Transform target)
    {
        var table = new List<string>(CountryTable);
        nickname = Nickname.GetRandomName();
        var flags = _flags ??= IdentityAssets.Current.Flags;
        // The deck is drawn every time, so 90 of every 101 labels keep taking the table even when the catalogue is empty.
        bool fromTable = CvRandom.GetRandom100("FLAG") <= 89 || flags.countries.Count == 0;
        country = fromTable ? table[CvRandom.RandomRange(0, table.Count)] : flags.countries[CvRandom.RandomRange(0, flags.countries.Count)];
        var sprite = flags.GetFlagFromCountry(country);
        if (nicknameLabel != null) nicknameLabel.Value = sprite.Length > 0 ? "<sprite name=\"" + sprite + "\">" + nickname : nickname;
        this.target = target;
        owner = target is not null && Alive(target.SceneObject) ? target.SceneObject.GetComponentInParent<Kerfuzz.RagdollController>() : null;
        isSpawned = true;
        // Turned once to the camera; the camera rig only follows, it does not turn during a fight.
        if (Camera.Main is { } cam) Transform.Rotation = cam.Transform.Rotation;
        SceneObject.SetActive(true);
        ONUpdate(true);
        return this;
    }

    protected override void OnLateFrame() => ONUpdate(true);

    /// Follows the target at a fixed height; a label whose target is gone hides and goes back to its pool.
    public void ONUpdate(bool started)
    {
        if (!isSpawned) return;
        if (target is null || !Alive(target.SceneObject))
        {
            target = null;
            owner = null;
            ReturnToPool();
            return;
        }
        Transform.Position = target.Position + Vector3.UnitY * heightAboveTarget;
    }

    /// A fighter rebuilt for a new skin keeps its label: the label hangs again from the fighter's over-head point,
    /// or floats over its new root where it has none. Only the label's own fighter counts; another fighter's update
    /// (the player's, another opponent's) changes nothing.
    public void OnSkinUpdate(Kerfuzz.RagdollController fighter)
    {
        if (!isSpawned || fighter is null || !Alive(fighter)) return;
        var own = owner;
        if (own is null && target is not null && Alive(target.SceneObject))
            own = target.SceneObject.GetComponentInParent<Kerfuzz.RagdollController>();
        if (own != fighter) return;
        if (fighter.GetComponentInChildren<Kerfuzz.ParentUI>(true)?.labelAnchor is { } anchor && Alive(anchor.SceneObject))
        {
            target = anchor;
            heightAboveTarget = 0f;
        }
        else if (fighter.Root is { } root && Alive(root))
        {
            target = root.Transform;
            heightAboveTarget = HeightAboveTarget;
        }
        else return;
        owner = fighter;
    }

    // ------------------------------------------------------------------ the template and its pool

    /// The label template: a world-space line of text with the flag inlined before the name.
    public static FlagAndNicknameInGame CreateTemplate()
    {
        var o = SceneObject.CreateTemplate("FLAG AND NICKNAME", new RectTransform());
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(420, 70);
        rt.LocalScale = new Vector3(0.014f);
        var label = Ui.Label(canvas, "Nickname", "", 46, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(420, 70));
        // One line whatever the name's length: a long handle runs past the box rather than breaking in two.
        label.Wrap = false;
        var outline = label.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.08f, 0.06f, 0.16f, 0.85f);
        outline.EffectDistance = new Vector2(3, -3);
        var l = o.AddComponent<FlagAndNicknameInGame>();
        l.nicknameLabel = label;
        l._flags = IdentityAssets.Current.Flags;
        l.prepoolTotal = 0;
        return l;
    }
}

/// The pooled identity labels of the run: one template, one pool that outlives the level scenes.
public sealed class IdentityLabels : EngineModule
{
    FlagAndNicknameInGame? _template;

    public static IdentityLabels Current => EngineRuntime.Current.GetModule<IdentityLabels>();

    public FlagAndNicknameInGame Template => _template is { IsAlive: true } t ? t : (_template = FlagAndNicknameInGame.CreateTemplate());

    /// A pooled label set up above the target.
    public FlagAndNicknameInGame? GetFlagAndNickname(Transform target) =>
        Template.GetPooledInstance<FlagAndNicknameInGame>()?.INIT(target);

    /// Every label back to the pool (before the level scene reloads).
    public void DespawnAll()
    {
        if (_template is { IsAlive: true } t) t.DespawnAll();
    }
}
