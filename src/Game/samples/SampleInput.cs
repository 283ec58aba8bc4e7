using Corvane.Engine.Input;

/// The desktop axes and buttons of the rag-doll samples, read from the keyboard and the mouse.
/// Axes are raw: -1, 0 or 1 for keys, and the mouse's movement since the last frame for "Mouse X" / "Mouse Y".
public static class SampleInput
{
    /// Mouse units per pixel of pointer movement.
    public static float MouseSensitivity = 0.1f;

    /// The value of a named axis; unknown names read 0.
    public static float GetAxis(string name) => name switch
    {
        "Vertical" => Keys(Key.W, Key.Up) - Keys(Key.S, Key.Down),
        "Horizontal" => Keys(Key.D, Key.Right) - Keys(Key.A, Key.Left),
        "Jump" => Keys(Key.Space, Key.None),
        "Fire1" => GetButton(name) ? 1f : 0f,
        "Fire2" => GetButton(name) ? 1f : 0f,
        "Mouse X" => MouseDelta.X * MouseSensitivity,
        // Screen y grows downwards; moving the mouse up reads positive.
        "Mouse Y" => -MouseDelta.Y * MouseSensitivity,
        _ => 0f,
    };

    /// Whether a named button is held. The left mouse button or Q reaches with the left arm, E with the right
    /// (the window reports only the left mouse button).
    public static bool GetButton(string name) => name switch
    {
        "Jump" => Input.GetKey(Key.Space),
        "Fire1" => Input.GetPointer() || Input.GetKey(Key.Q),
        "Fire2" => Input.GetKey(Key.E),
        _ => false,
    };

    /// Key names: "escape" and the letters.
    public static bool GetKeyDown(string name) => name switch
    {
        "escape" => Input.GetKeyDown(Key.Escape),
        _ when name.Length == 1 && char.IsAsciiLetter(name[0]) => Input.GetKeyDown(Key.A + (char.ToLowerInvariant(name[0]) - 'a')),
        _ => false,
    };

    /// Pixels in one frame beyond which the pointer was moved for us (the window appearing, the cursor being
    /// captured or re-centred) rather than by the hand: such a jump would spin the camera round.
    public const float WarpPixels = 250f;

    static System.Numerics.Vector2 MouseDelta
    {
        get
        {
            var d = Input.PointerDelta;
            return d.LengthSquared() > WarpPixels * WarpPixels ? default : d;
        }
    }

    static float Keys(Key a, Key b) => Input.GetKey(a) || (b != Key.None && Input.GetKey(b)) ? 1f : 0f;
}
