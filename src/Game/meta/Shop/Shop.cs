using Corvane.Engine;

namespace MavrinPackages;

/// The shop. Only the developer tools' entry exists so far: the catalogue view and its payments come with the shop.
public sealed class Shop : SingletonMB<Shop>
{
    public void UnBuyEverySkins(bool areYouSure) => Log.Info("Shop: losing every bought skin again is not available yet");
}
