using Corvane.Engine.Rendering;

namespace Corvane.Internal;

public static class GameUtils
{
    /// One parameter block shared by every caller: read a renderer's parameters into it, change some, write it back.
    public static readonly MaterialPropertyBlock matPropBlock = new();
}
