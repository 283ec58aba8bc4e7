using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// Physics layers by number; the scene's layer names match.
public static class LayersInt
{
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;
    public const int Player_1 = 10, Opponent = 11, Coins = 12, Background = 13, Ground = 14, Item = 15, Walls = 16;
    public const int PlayerTrigger = 17, OpponentTrigger = 18, Bullet = 19, Cape = 20, Respawner = 21, Pinata = 22, KEY3D = 23;
    /// The checkerboard ending's cubes.
    public const int END = 24;
    /// The pieces of a shattered structure.
    public const int ObstacleExploded = 25;

    /// Names the layers the level code looks up by name, and sets the collision rows of the layers that need them.
    public static void EnsureNames()
    {
        foreach (var (n, name) in new[] { (Player_1, "Player_1"), (Opponent, "Opponent"), (Background, "Background"), (Ground, "Ground"), (Item, "Item"), (Walls, "Walls"), (KEY3D, "KEY3D"), (END, "END"), (ObstacleExploded, "ObstacleExploded") })
            if (Corvane.Engine.Layers.NameToLayer(name) < 0) Corvane.Engine.Layers.SetName(n, name);
        // Shattered pieces land on the level and nothing else: a hundred tumbling triangles that met each other and
        // the fighters would cost the physics step more than they show.
        for (int other = 0; other < 32; other++)
        {
            bool ignore = other is not (Background or Ground or Walls);
            if (Corvane.Engine.Physics.GetIgnoreLayerCollision(ObstacleExploded, other) != ignore)
                Corvane.Engine.Physics.IgnoreLayerCollision(ObstacleExploded, other, ignore);
        }
    }

    /// The water layer's rows of the collision matrix: water touches only water, so the swim rings rest on the
    /// water's collider while fighters, items and pieces sink through it to the fall zone below.
    public static void EnsureWaterRows()
    {
        for (int l = 0; l < 32; l++) Corvane.Engine.Physics.IgnoreLayerCollision(Water, l, l != Water);
    }
}

/// The root of a level: its spawn spots, the shadow rules of its renderers, its key spot and its fog range.
public class Level : LevelInterface
{
    public CharacterPositionAtStart? playerPosition;
    public List<CharacterPositionAtStart> opponentPositions = new();
    public List<MeshRenderer> groundRenderers = new(), wallRenderers = new(), itemRenderers = new(), backgroundRenderers = new();
    public float fogStartPos = -40f;
    public float fogEndPos;
    /// The file this level was built from (null for levels made in code).
    public LevelData? data;

    /// Whether the chest room wants a key in this level (saved level − 1 → answer); unset, the run's key manager
    /// answers (none: no key).
    public static Func<int, bool>? shouldSpawnKey;
    /// Places a key under the given parent at the given world position and returns it; unset, the run's pool
    /// manager makes it.
    public static Func<Transform, Vector3, SceneObject?>? spawnKey;

    public SceneObject? key;

    protected override void OnCreated() => MarkBonus();

    void MarkBonus()
    {
        if (!isBonusLevel && SceneObject.GetComponent<BonusLevel>() != null) isBonusLevel = true;
    }

    /// Keeps at most <paramref name="maxOpponents"/> opponent spots, chosen at random; the others are switched off.
    public void Init(int maxOpponents)
    {
        MarkBonus();
        playerPosition = null;
        opponentPositions.Clear();
        foreach (var spot in SceneObject.GetComponentsInChildren<CharacterPositionAtStart>(includeInactive: true))
        {
            if (spot.isPlayer) playerPosition = spot;
            else opponentPositions.Add(spot);
        }
        CvRandom.Shuffle(opponentPositions);
        while (opponentPositions.Count > Math.Max(0, maxOpponents))
        {
            var last = opponentPositions[^1];
            last.SceneObject.SetActive(false);
            opponentPositions.RemoveAt(opponentPositions.Count - 1);
        }
        DOShaddowLogicWallAndGround();
        PlaceKey();
    }

    void PlaceKey()
    {
        int level = CurrentLevel.instance?.currentLevel ?? 1;
        var should = shouldSpawnKey ?? (static l => ChestRoomKeysManager.Instance?.ShouldSpawnKey(l) ?? false);
        if (!should(level - 1)) return;
        var spawn = spawnKey ?? (static (parent, at) => CvPoolManager.instance?.SpawnKeyCollectable(parent, at)?.SceneObject);
        var spots = SceneObject.FindObjectsOfType<KeyChestRoomPositionInLevel>();
        CvRandom.Shuffle(spots);
        foreach (var s in spots)
        {
            if (!s.GetPosition()) continue;
            key = spawn(Transform, s.pos);
            if (key is not null) key.Transform.LocalScale *= 3f;
            return;
        }
    }

    /// Splits the active renderers by layer and sets who casts and receives shadows.
    public void DOShaddowLogicWallAndGround()
    {
        MarkBonus();
        groundRenderers.Clear(); wallRenderers.Clear(); itemRenderers.Clear(); backgroundRenderers.Clear();
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var o = r.SceneObject;
            string tag = o.Tag;
            bool force = tag == "FORCE_SHADOW", receive = tag == "RECEIVE_SHADOW";
            switch (o.Layer)
            {
                case LayersInt.Ground:
                    groundRenderers.Add(r);
                    r.ReceiveShadows = tag != "NO_SHADOW";
                    r.CastShadows = force;
                    break;
                case LayersInt.Walls:
                    wallRenderers.Add(r);
                    r.ReceiveShadows = receive;
                    r.CastShadows = force;
                    break;
                case LayersInt.Item:
                    itemRenderers.Add(r);
                    r.ReceiveShadows = receive;
                    r.CastShadows = true;
                    break;
                case LayersInt.Background:
                    backgroundRenderers.Add(r);
                    r.ReceiveShadows = receive;
                    r.CastShadows = force;
                    break;
            }
        }
    }
}

/// Marks a bonus level and hands its boss skin.
public class BonusLevel : Component
{
    public BossSkins? bossSkins;
    /// Where the boss skins come from when none is set.
    public static Func<BossSkins?>? loadBossSkins;

    public Skin? GetSkin()
    {
        bossSkins ??= loadBossSkins?.Invoke();
        return bossSkins?.GetSkin(CurrentLevel.instance?.currentLevel ?? 1);
    }
}

/// The bosses' skins, one per bonus level in turn.
public class BossSkins : Asset
{
    public List<Skin> skins = new();
    public Skin? defaultSkin;

    /// An empty list has no boss to pick: the default skin stands in rather than dividing by zero.
    public Skin? GetSkin(int level)
    {
        if (skins.Count == 0)
        {
            defaultSkin ??= GlobalVariables.instance?.ragdollDefaultCURRENT;
            return defaultSkin;
        }
        return SUtil.Get(skins, level / 5);
    }
}

/// A spot where a chest-room key may stand, if there is ground below it.
public class KeyChestRoomPositionInLevel : Component
{
    public Vector3 pos;

    public bool GetPosition()
    {
        var from = Transform.Position + Vector3.UnitY * 10f;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, 1000f, 1 << LayersInt.Ground)) return false;
        pos = hit.Point + Vector3.UnitY * 3f;
        return true;
    }
}

/// Decor the theming pass recolours.
public class BackgroundObject : Component
{
    public bool forceKeepTexture;
    public bool forceKeepMaterial;
}

/// A volume that catches fighters falling out of the level.
public class LevelFallZone : Component
{
    public BoxCollider? box;
}

/// The game's level list.
public class LevelManager : LevelManagerInterface
{
    public const string ListName = "LEVEL LIST 001";
    public new static LevelManager? instance => LevelManagerInterface.instance as LevelManager;
    public string listName = ListName;
}
