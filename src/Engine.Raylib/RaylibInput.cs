using Corvane.Engine.Input;
using Raylib_cs;

namespace Corvane.Engine.RaylibBackend;

/// Left mouse button (or a touch, which raylib reports as the mouse) and the keyboard.
internal sealed class RaylibInput : IInputBackend
{
    static readonly (Key Key, KeyboardKey Rl)[] Map = BuildMap();
    static readonly Dictionary<int, Key> ByRaylibKey = Map.ToDictionary(m => (int)m.Rl, m => m.Key);

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        });
        return list.ToArray();
    }

    public void Poll(InputFrame f)
    {
        f.PointerPosition = Raylib.GetMousePosition();
        f.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The edges raylib saw since its last poll. Its desktop backend keeps only the latest button state, so a
        // press and a release that reach it in the same poll leave no trace there; keys have its press queue.
        f.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        f.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        f.ScrollDelta = Raylib.GetMouseWheelMove();
        foreach (var (k, rl) in Map)
        {
            f.KeysHeld[(int)k] = Raylib.IsKeyDown(rl);
            f.KeysPressed[(int)k] = Raylib.IsKeyPressed(rl);
            f.KeysReleased[(int)k] = Raylib.IsKeyReleased(rl);
        }
        // The queue holds every press since the last poll, also one already released again (a quick tap).
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue(key, out var k)) f.KeysPressed[(int)k] = true;
        f.Typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) f.Typed.Add((char)c);
    }
}
