using Corvane.Engine;

namespace MavrinPackages;

/// The skin manager of the meta screens. Only the developer tools' entry exists so far: the skins it will own come
/// with the skin screens.
public sealed class SkinManager : SingletonMB<SkinManager>
{
    public void CollectAllSkins() => Log.Info("SkinManager: collecting every skin is not available yet");
}
