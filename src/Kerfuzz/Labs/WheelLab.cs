using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;
using MavrinPackages.Tech.Rewards;
using MavrinPackages.Tech.RVModules;
using MavrinPackages.Tech.WheelOfFortune;

namespace Corvane.Kerfuzz.App.Labs;

/// The wheel of fortune on the real road: the boot chain into the real game scene at level 2 (or the saved level when
/// higher), with keys for what the home screen does not do. O opens the wheel now, whatever its button's delay; 1–8
/// force the slice of that place (best reward first) on every spin, 0 lets the picker draw again; V switches video
/// availability; B bursts coins and N a skin's icons through the sample control (C clears them); H moves the lab's
/// clock one hour on, so the button comes back once four hours have passed since the last opening.
/// KERFUZZ_WHEEL_LAB=wheel|reward|claim plays a short script for that screenshot.
public static class WheelLab
{
    public const string ScriptVariable = "KERFUZZ_WHEEL_LAB";

    [DevScene("wheel-lab")]
    public static void Build(Scene scene) => LabRoad.Start(scene, BuildLevel);

    static void BuildLevel(Scene scene)
    {
        LabRoad.AtLeastLevel(WheelContent.Current.Module.fromLevel);
        GameScene.Build(scene);
        var o = scene.Create("WHEEL LAB");
        var keys = o.AddComponent<WheelLabKeys>();
        keys.script = Environment.GetEnvironmentVariable(ScriptVariable);
        var features = o.AddComponent<ButtonFeatures>();
        features.showEventsCallback = true;
        keys.features = features;
        if (keys.script is null) keys.status = BuildHint(scene);
    }

    static Text BuildHint(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "CANVAS WHEEL LAB", new Vector2(1920, 1080), 0.5f, 90);
        var hint = Ui.Label(canvas, "Keys", "", 26, Color.White, new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(1880, 44));
        hint.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.55f);
        return hint;
    }

    /// The lab's keys and its screenshot scripts.
    public sealed class WheelLabKeys : Component
    {
        public string? script;
        public Text? status;
        public ButtonFeatures? features;
        readonly RewardPickerOverrides _forced = new() { Name = "Wheel lab forcing" };
        TimeSpan _clock;
        float _since;
        int _step;
        string _shown = "";

        static InterfaceTree? Tree => InterfaceTree.Current;

        protected override void OnSceneStart()
        {
            MetaClock.Override(() => DateTime.Now + _clock);
            if (Tree?.wheel is { } wheel) wheel.overrides = _forced;
            if (features is not null && Tree is { wheel: { } w })
            {
                features.origin = w.animationSource;
                features.destination = w.animationDestination;
                features.animation = WheelContent.Current.Burst;
                features.coin = CurrencyManager.Instance?.MainCurrency;
                features.gem = Resources.LoadAll<Skin>(ItemManager.ResourcesPath).FirstOrDefault(s => s.itemName == "Pumpkin");
            }
        }

        protected override void OnDestroyed() => MetaClock.Override(null);

        protected override void OnFrame()
        {
            var t = Tree;
            if (t?.wheel is not { } wheel || t.rewardModules is not { } host) return;
            CloseNewItem(t);
            if (script is not null) RunScript(t, wheel, host);
            else Keys(t, wheel, host);
            ShowStatus(t, wheel);
        }

        static void CloseNewItem(InterfaceTree t)
        {
            if (t.newItemController is { IsAlive: true, IsVisible: true }) t.newItemView.Close();
        }

        void Keys(InterfaceTree t, WheelOfFortune wheel, RVWrapper host)
        {
            if (Input.GetKeyDown(Key.O)) host.Show(wheel, "WheelLab");
            else if (Input.GetKeyDown(Key.V)) SwitchVideo(t);
            else if (Input.GetKeyDown(Key.B)) features?.AddCoins();
            else if (Input.GetKeyDown(Key.N)) features?.AddGems();
            else if (Input.GetKeyDown(Key.C)) features?.Clear();
            else if (Input.GetKeyDown(Key.H)) AddHour(t);
            else if (Input.GetKeyDown(Key.Alpha0)) _forced.list.Clear();
            else
                for (int i = 0; i < 8; i++)
                    if (Input.GetKeyDown(Key.Alpha1 + i)) Force(wheel, i);
        }

        /// The slice of place i (best reward first) wins every spin from now on.
        void Force(WheelOfFortune wheel, int i)
        {
            var drawn = wheel.rewardPicker?.Candidates;
            if (drawn is null || i >= drawn.Count) return;
            _forced.list.Clear();
            _forced.list.Add(new PickingException(-1, -1, drawn[i].id, true));
        }

        static void SwitchVideo(InterfaceTree t)
        {
            LaunchOptions.Current.NoVideo = !LaunchOptions.Current.NoVideo;
            if (t.wheelVideo?.SceneObject.GetComponent<ButtonRVVisual>() is { } visual) visual.SetInteractivity(null, MavrinSdk.IsRewardedVideoAvailable);
        }

        /// An hour later on the lab's clock; the home screen's button looks again at its delay.
        void AddHour(InterfaceTree t)
        {
            _clock += TimeSpan.FromHours(1);
            if (t.wheelButton is { IsAlive: true } b && b.SceneObject.ActiveSelf)
            {
                b.HideButton();
                b.ShowButton();
            }
        }

        void ShowStatus(InterfaceTree t, WheelOfFortune wheel)
        {
            if (status is null) return;
            string forced = _forced.list.Count > 0 ? _forced.list[0].rewardId.ToString(CultureInfo.InvariantCulture) : "none";
            double since = t.wheelButton is { } b && b.LastOpening != DateTime.MinValue ? (MetaClock.Now - b.LastOpening).TotalHours : double.PositiveInfinity;
            string text = $"O OPEN · 1–8 FORCE · 0 DRAW · V VIDEO ({(MavrinSdk.IsRewardedVideoAvailable ? "on" : "off")}) · B COINS · N SKIN ICONS · C CLEAR · "
                          + $"H +1 HOUR ({(double.IsInfinity(since) ? "never opened" : since.ToString("0.#", CultureInfo.InvariantCulture) + " h since")}) · forced {forced} · {wheel.State}";
            if (text == _shown) return;
            _shown = text;
            status.Value = text;
        }

        /// wheel: the wheel open at rest. reward: a spin onto 150 coins, caught as the coins fly in. claim: a spin onto
        /// the chest-room skin, caught with its claim popup.
        void RunScript(InterfaceTree t, WheelOfFortune wheel, RVWrapper host)
        {
            _since += Time.DeltaTime;
            switch (_step)
            {
                case 0 when _since > 1f:
                    if (script == "reward") ForceReward(wheel, 232);
                    else if (script == "claim") ForceReward(wheel, 220);
                    host.Show(wheel, "WheelLab");
                    _step = 1;
                    break;
                case 1 when _since > 1.6f && script is "reward" or "claim":
                    t.wheelSpin?.OnTouchClick();
                    _step = 2;
                    break;
            }
        }

        void ForceReward(WheelOfFortune wheel, int id)
        {
            _forced.list.Clear();
            _forced.list.Add(new PickingException(-1, -1, id, true));
        }
    }
}
