using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A QA driver for real play without a hand on the mouse (`--autoplay`): it feeds the joystick's own events,
/// walking the player at the nearest living opponent, lifting the finger now and then (which throws what is held),
/// and takes the level-end choice (claim, next level, retry, the chest room's chests) so runs chain level after level. On a pinata level
/// (no opponents) it fetches the nearest free item and then walks at the part to break; an aiming weapon is kept
/// (no lift) and fired from a few steps away.
public sealed class AutoPilot : Component
{
    /// Seconds of steering between two finger lifts.
    public float holdSeconds = 3.5f;
    /// Seconds the finger stays up.
    public float liftSeconds = 0.25f;
    /// Off: the pilot leaves the level-end panels alone (measurements of one level).
    public bool takeLevelEndChoice = true;

    bool _touching;
    float _nextLift, _nextTouch, _nextHintCheck, _choiceAt = -1f;

    /// Levels this pilot saw won and lost (counted once per level).
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    GameManager? _counted, _seen;
    int _level;

    public static AutoPilot Create()
    {
        var o = SceneManager.PersistentScene.Create("Auto Pilot");
        return o.AddComponent<AutoPilot>();
    }

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm is null || !Alive(gm) || gm.joystick is not { } stick)
        {
            _touching = false;
            if (takeLevelEndChoice && !ClosesNewItemPopup(Time.UnscaledTime)) PressWorldMapPlay(Time.UnscaledTime);
            return;
        }
        // The level number moves on as soon as a level is won: remember the one being played.
        if (_seen != gm) (_seen, _level) = (gm, gm.currentLevel);
        float now = Time.UnscaledTime;

        if (gm.levelHasEnded)
        {
            if (_touching) { stick.onMoveEnd.Invoke(); _touching = false; }
            Count(gm);
            if (takeLevelEndChoice) TakeLevelEndChoice(now);
            return;
        }
        if (ClosesNewItemPopup(now)) return;
        _choiceAt = -1f;
        if (gm.player is not PlayerThrower me || me.Root is null) return;

        if (!_touching)
        {
            if (now < _nextTouch) return;
            stick.onMoveStart.Invoke();
            _touching = true;
            // A real press also reaches the hint overlay, which goes away at a touch.
            foreach (var hint in SceneObject.FindObjectsOfType<Corvane.Internal.UITutoContainer>()) hint.Hide();
            _nextLift = now + holdSeconds;
        }
        else if (HoldsAimingWeapon(me) && now >= _nextHintCheck)
        {
            // A finger kept down never makes the second touch the hint waits for: it is put away here.
            _nextHintCheck = now + 1f;
            foreach (var hint in SceneObject.FindObjectsOfType<Corvane.Internal.UITutoContainer>()) hint.Hide();
        }
        if (_touching && now >= _nextLift && !HoldsAimingWeapon(me))
        {
            stick.onMoveEnd.Invoke();
            _touching = false;
            _nextTouch = now + liftSeconds;
            return;
        }

        var target = Nearest(gm, me.Root.Transform.Position) ?? PinataTarget(me);
        if (target is null) return;
        var to = target.Value - me.Root.Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        if (HoldsAimingWeapon(me) && to.LengthSquared() < AimingDistance * AimingDistance) { stick.onMove.Invoke(Vector2.Zero); return; }
        to = Vector3.Normalize(to);
        var dir = SafeDirection(me.Root.Transform.Position, to);
        if (dir is null) { stick.onMove.Invoke(Vector2.Zero); return; }
        stick.onMove.Invoke(new Vector2(dir.Value.X, dir.Value.Z));
    }

    /// The wanted direction, or the nearest turn of it (up to 120° either way) that keeps ground under the
    /// next steps: a player does not walk off the edge of an island on purpose.
    static Vector3? SafeDirection(Vector3 from, Vector3 wanted)
    {
        for (int i = 0; i <= 8; i++)
        {
            float angle = (i + 1) / 2 * 15f * (i % 2 == 0 ? 1f : -1f);
            var d = Vector3.Transform(wanted, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f));
            if (GroundAt(from + d * 1.2f) && GroundAt(from + d * 2.4f)) return d;
        }
        return null;
    }

    static bool GroundAt(Vector3 p) =>
        Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out _, 8f, 1 << LayersInt.Ground);

    /// How close the pilot walks to its target with an aiming weapon in hand.
    public const float AimingDistance = 7f;

    static bool HoldsAimingWeapon(PlayerThrower me) =>
        me.GrabLeft is { item.attackAnimation: ATTACK_ANIMATION.AIM } || me.GrabRight is { item.attackAnimation: ATTACK_ANIMATION.AIM };

    /// With no opponent: the nearest free item while the hands are empty, else the pinata's part to break.
    static Vector3? PinataTarget(PlayerThrower me)
    {
        if (OpponentThrower.pinataPartToDestroy?.Invoke() is not { } part) return null;
        if (me.GrabLeft is { HoldsSomething: true } || me.GrabRight is { HoldsSomething: true }) return part.Position;
        var from = me.Root!.Transform.Position;
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var it in SceneObject.FindObjectsOfType<Item>())
        {
            if (it.handList.Count > 0 || it.isDestroy || !it.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(it.Transform.Position, from);
            if (d < bestD) (bestD, best) = (d, it.Transform.Position);
        }
        return best ?? part.Position;
    }

    static Vector3? Nearest(GameManager gm, Vector3 from)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var o in gm.opponents)
        {
            if (!Alive(o) || o.isDead || o.Root is null || !o.SceneObject.ActiveInHierarchy) continue;
            var p = o.Root.Transform.Position;
            float d = Vector3.DistanceSquared(p, from);
            if (d < bestD) (bestD, best) = (d, p);
        }
        return best;
    }

    void Count(GameManager gm)
    {
        if (_counted == gm) return;
        if (!gm.levelHasEnded) return;
        _counted = gm;
        // The level ends on the player's death (a loss) or on the last opponent's.
        bool won = gm.player is { } p && Alive(p) && !p.isDead;
        if (won) Wins++; else Losses++;
        Log.Info($"Auto pilot: level {_level} {(won ? "won" : "lost")} (won {Wins}, lost {Losses})");
    }

    /// A presented item is looked at for a moment, then the popup is closed as a player would.
    bool ClosesNewItemPopup(float now)
    {
        if (InterfaceTree.Current is not { newItemController: { } popup } tree || !popup.IsAlive || !popup.IsVisible) { _popupSeenAt = -1f; return false; }
        if (_popupSeenAt < 0f) _popupSeenAt = now;
        if (now - _popupSeenAt >= 1.5f) tree.newItemView.Close();
        return true;
    }

    float _popupSeenAt = -1f;
    float _mapSeenAt = -1f;

    /// On the world map (between levels, with it on), PLAY once the map has been seen and no sponsor card covers it.
    void PressWorldMapPlay(float now)
    {
        if (SceneManager.ActiveScene?.BuildIndex != Corvane.Internal.BootChain.WorldMapIndex
            || SceneObject.FindObjectOfType<Corvane.Internal.IWorldLevelManager>() is not { Enabled: true } map
            || SceneObject.FindObjectOfType<MavrinPackages.SponsorPresenter>() is { IsCardOpen: true })
        {
            _mapSeenAt = -1f;
            return;
        }
        if (_mapSeenAt < 0f) _mapSeenAt = now;
        if (now - _mapSeenAt >= 1.5f) map.OnClickedButtonPlay();
    }

    float _roomTapAt = -1f;

    /// In the chest room (three keys after the claim): a closed chest a second, the claim of a won skin, the video
    /// for new keys, and CONTINUE once every chest is open.
    bool PlaysChestRoom(InterfaceTree tree, float now)
    {
        if (tree.chestRoom is not { } room || !room.IsAlive || !room.SceneObject.ActiveInHierarchy) { _roomTapAt = -1f; return false; }
        if (_roomTapAt < 0f) _roomTapAt = now + 1f;
        if (now < _roomTapAt) return true;
        _roomTapAt = now + 1f;
        if (tree.itemClaimer is { visuals: { ActiveSelf: true } } && tree.itemClaim is { } claim) claim.OnTouchClick();
        else if (tree.chestRoomContinue is { } go && go.SceneObject.ActiveInHierarchy) go.OnTouchClick();
        else if (tree.chestRoomVideo is { } video && video.SceneObject.ActiveInHierarchy) video.OnTouchClick();
        else if (room.canUse && room.chestArea?.chests.Find(c => !c.isOpen) is { } chest) chest.OnClick();
        return true;
    }

    /// Clicks what a player would: the claim box or the next-level button after a win, the retry after a loss.
    void TakeLevelEndChoice(float now)
    {
        var tree = InterfaceTree.Current;
        if (tree is null) return;
        if (PlaysChestRoom(tree, now)) return;
        bool success = tree.success.container?.IsShown == true, over = tree.gameOver.container?.IsShown == true;
        if (!success && !over) { _choiceAt = -1f; return; }
        if (_choiceAt < 0f) { _choiceAt = now + 1.5f; return; } // let the panel be seen first
        if (now < _choiceAt) return;
        _choiceAt = now + 2f;
        if (over) tree.gameOverNext.OnClicked();
        else if (tree.claim.SceneObject.ActiveInHierarchy && !tree.claim.claiming) tree.claim.OnClickedClaim();
        else tree.successNext.OnClicked();
    }
}
