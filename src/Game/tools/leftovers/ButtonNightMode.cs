using Corvane.Engine;
using Corvane.Engine.Storage;

namespace Corvane.Gravick;

/// The night-mode button: shows the moon while night mode is off and the sun while it is on. A press only refreshes
/// the two images; nothing in the game changes the saved flag.
public sealed class ButtonNightMode : Component
{
    /// The saved flag: 1 is on; absent or any other number is off.
    public const string SaveKey = "isNightMode";

    public SceneObject? imageNight;
    public SceneObject? imageSun;

    /// Reads or writes the saved flag (written, not flushed; the next checkpoint saves it).
    public static bool isNightMode
    {
        get => KeyValueStore.HasDefault && KeyValueStore.Default.GetInt(SaveKey, 0) == 1;
        set { if (KeyValueStore.HasDefault) KeyValueStore.Default.SetInt(SaveKey, value ? 1 : 0); }
    }

    protected override void OnSceneStart() => UpdateImages();

    public void UpdateImages()
    {
        bool night = isNightMode;
        if (Alive(imageNight)) imageNight!.SetActive(!night);
        if (Alive(imageSun)) imageSun!.SetActive(night);
    }

    /// The button's handler: refreshes the images, leaves the flag.
    public void OnClickedNightMode() => UpdateImages();
}
