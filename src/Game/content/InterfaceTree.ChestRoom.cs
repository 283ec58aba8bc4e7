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
}
