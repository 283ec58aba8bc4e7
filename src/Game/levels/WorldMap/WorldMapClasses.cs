/*
 * Makes the abstract map bases creatable, so the theme builder can use new and AddComponent on
 * them; nothing here adds state, and the manager's overrides pass straight to their bases.
 */
using Corvane.Internal;

namespace Corvane.Kerfuzz.WorldMap;

// The game's world map: the framework's bases carry the behaviour.

public sealed class WorldMapData : IWorldMapData { }

public sealed class WorldMapThemeData : IWorldMapThemeData { }

public sealed class WorldMapTheme : IWorldMapTheme { }

public sealed class WorldMapLevel : IWorldMapLevel { }

public sealed class WorldLevelManager : IWorldLevelManager
{
    public override void OnClickedButtonPlay() => base.OnClickedButtonPlay();
    protected override void OnSceneStart() => base.OnSceneStart();
    public override void DOStart() => base.DOStart();
}
