using Corvane.Engine.UI;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;

namespace Corvane.Kerfuzz;

/// The chest room, the key pop-up, the free chest and the video buttons of the home screen and the game-over panel.
public sealed partial class InterfaceTree
{
    public MavrinPackages.Tech.ChestRoom.ChestRoom? chestRoom;
    public ButtonRV? chestRoomVideo;
    public ButtonStandard? chestRoomContinue;
    public KeyPopUp? keyPopUp;
    public MavrinPackages.Tech.FreeChest.FreeChest? freeChest;
    public ButtonStandard? freeChestOpen, freeChestNoThanks;
    public ButtonRV? freeChestVideo;
    public MavrinPackages.Tech.FreeChest.FreeChestButton? freeChestButton;
    public Button? freeChestButtonClick;
    /// The home screen's start video and the game-over panel's skip video.
    public MavrinPackages.Tech.VideoButtons.StartRVButton? startVideo;
    public Button? startVideoClick;
    public MavrinPackages.Tech.VideoButtons.SkipLevelRVButton? skipVideo;
    public Button? skipVideoClick;
    /// Raised when the start video was watched; the game scene grants it.
    public Corvane.Internal.CvGameEvent onStartRVTaken = new() { Name = "OnStartRVTaken" };
    /// Set while this level's start video has been watched.
    public Corvane.Internal.GlobalBool startRVTaken = new() { Name = "StartRVTaken" };
}
