using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using MavrinPackages;

namespace Corvane.Internal
{
    /// One button of the gear's grid: its own canvas (lifted above the panels while the grid is open) and group.
    public class GridTopLeftElement : Component
    {
        public Canvas? canvas;
        public CanvasGroup? canvasGroup;
    }

    /// Sound on or off. It shows and toggles the sound manager's own saved switch ("ButtonSound"), the one the sound
    /// effects obey, so what the button says is what the game does.
    public class ButtonSounds : GridTopLeftElement
    {
        public bool isOn;
        public SceneObject? buttonIsOn, buttonIsOff;

        protected override void OnSceneStart()
        {
            isOn = SoundManager.isActivate;
            UpdateState();
        }

        /// Shown again at each level set-up (the switch may have changed elsewhere).
        public void Refresh()
        {
            isOn = SoundManager.isActivate;
            UpdateState();
        }

        public void UpdateState()
        {
            buttonIsOn?.SetActive(isOn);
            buttonIsOff?.SetActive(!isOn);
            CvZorbel.SOUNDS_ON = isOn;
        }

        public void OnClicked()
        {
            SoundManager.ToggleAndSave();
            isOn = SoundManager.isActivate;
            UpdateState();
        }
    }

    /// Vibration on or off, saved in its flag asset and copied into the haptics switch. A device that cannot vibrate
    /// (the desktop) has no use for it: the button removes itself and its parent.
    public class ButtonVibrate : GridTopLeftElement
    {
        public SceneObject? vibrateLeft, vibrateRight;
        public GlobalSavedBool? vibrationEnabled;
        public SceneObject? parent;

        /// Whether this device can vibrate; the desktop cannot (tests set it).
        public static bool DeviceCanVibrate
        {
            get => EngineRuntime.Current.GetModule<VibrationSupportModule>().canVibrate;
            set => EngineRuntime.Current.GetModule<VibrationSupportModule>().canVibrate = value;
        }

        bool Saved => vibrationEnabled?.value ?? false;

        protected override void OnCreated()
        {
            SetDefaultValue();
            if (!DeviceCanVibrate)
            {
                // Nothing to switch on a device without vibration: the haptics switch is left as it is.
                if (parent is not null && parent != SceneObject) Destroy(parent);
                return;
            }
            HapticHelper.vibrationEnabled = Saved;
        }

        protected override void OnSceneStart()
        {
            SetVisibility();
            if (!DeviceCanVibrate) Destroy(SceneObject);
        }

        public void SetVisibility()
        {
            bool on = Saved;
            vibrateLeft?.SetActive(on);
            vibrateRight?.SetActive(on);
        }

        public void OnClicked() => UpdateState();

        public void UpdateState()
        {
            if (vibrationEnabled is null) return;
            vibrationEnabled.value = !Saved;
            SetVisibility();
            HapticHelper.vibrationEnabled = Saved;
            SaveCheckpoint.RequestSoon();
        }

        public void SetDefaultValue()
        {
            if (vibrationEnabled is not null) vibrationEnabled.defaultValue = false;
        }
    }

    /// Opens the studio's social-media page (an address in assets/settings) in the system's browser.
    public class ButtonSocialPage : GridTopLeftElement
    {
        public string url = "";

        public void OnClicked()
        {
            if (Application.OpenUrl(url)) Log.Info($"Social page opened: {url}");
            else Log.Info("Social page: no page could be opened.");
        }
    }

    internal sealed class VibrationSupportModule : EngineModule
    {
        public bool canVibrate;
    }
}

namespace Corvane.Internal.UI
{
    /// Opens the privacy-consent settings of the publisher SDK, with the cross promotion out of the way.
    public class ButtonGDPR : GridTopLeftElement
    {
        public void OnClicked()
        {
            CvZorbel.HideCrossPromo();
            MavrinSdk.ShowConsentDialog(_ => CvZorbel.ShowCrossPromo());
        }
    }

    /// Shows the consent button only where consent applies; asked at scene start and at every level set-up.
    public class GDPRHandler : Component
    {
        public SceneObject? buttonGDPR;

        protected override void OnCreated()
        {
            if (buttonGDPR is null && SceneObject.GetComponentInChildren<ButtonGDPR>(includeInactive: true) is { } b) buttonGDPR = b.SceneObject;
        }

        protected override void OnSceneStart() => TestGDPR();

        public void OnGameManagerHasStarted() => TestGDPR();

        public void TestGDPR()
        {
            bool applies = MavrinSdk.IsConsentApplicable;
            buttonGDPR?.SetActive(applies);
            Log.Info(applies ? "GDPR APPLICABLE" : "GDPR NOT APPLICABLE");
        }
    }
}
