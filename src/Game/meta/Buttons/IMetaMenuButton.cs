namespace MavrinPackages;

/// A meta feature's button on the home screen that the menu shows and hides by level, switches and game state.
public interface IMetaMenuButton
{
    void ShowButton();
    void HideButton();
    /// Switches the button's canvas and tap receiver on (buttons without their own canvas do nothing).
    void DOEnableCanvas() { }
}
