using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using Ease = Corvane.Engine.Tweening.Ease;

namespace Corvane.Lunder;

/// The popup that celebrates a newly unlocked item: its picture, its name followed by "UNLOCKED!", rays turning
/// behind it and a fanfare. Closing calls back once.
public sealed class SpriteUnlockPanel : SingletonMB<SpriteUnlockPanel>
{
    public const string SoundName = "SOUND FANFARE";
    public const string UnlockedWord = "UNLOCKED!";

    public Text? unlockedText;
    public Image? itemImage;
    /// The popup's root; inactive while the popup is closed.
    public SceneObject? containerGO;
    /// The rays behind the picture: ray i turns once in 5 + 3 × i seconds.
    public List<Image> radialImages = new();

    Action? _onCloseCallback;

    public bool IsOpen => containerGO is { ActiveSelf: true };

    /// One turn of ray <paramref name="index"/>, in seconds.
    public static float TurnSeconds(int index) => 5f + 3f * index;

    protected override void OnCreated() => containerGO?.SetActive(false);

    public void Show(Sprite? sprite, string name, Action? onCloseCallback)
    {
        HapticHelper.MediumImpact();
        _onCloseCallback = onCloseCallback;
        containerGO?.SetActive(true);
        var culture = CultureInfo.CurrentCulture;
        if (unlockedText is not null)
            unlockedText.Value = CvLocalizationManager.Translate(name ?? "").ToUpper(culture) + " " + CvLocalizationManager.Translate(UnlockedWord).ToUpper(culture);
        if (itemImage is not null) itemImage.Sprite = sprite;
        SoundManager.PlayFX(SoundName);
        for (int i = 0; i < radialImages.Count; i++)
        {
            var ray = radialImages[i]?.Transform;
            if (ray is null) continue;
            Tweens.Kill(ray);
            ray.Rotation = Quaternion.Identity;
            ray.TweenRotate(new Vector3(0, 0, 360), TurnSeconds(i), RotateMode.FastBeyond360)
               .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
    }

    /// Calls back (once: the callback is taken before it runs, so a second close cannot reward twice) and hides.
    public void Close()
    {
        var callback = _onCloseCallback;
        _onCloseCallback = null;
        callback?.Invoke();
        containerGO?.SetActive(false);
    }
}
