using System.Numerics;

namespace Zuldan.Engine.Input;

/// <summary>Keys the game reacts to besides typed characters.</summary>
public enum Key { Back, Backspace, Enter, Space, Left, Right, Up, Down, F1, F2 }

/// <summary>
/// One primary pointer, the back key and typed characters. The host writes the raw state before each
/// frame; components read it during the frame. Positions are reference-screen pixels (1080 × 1920, y down).
/// </summary>
public static class Input
{
    public static Vector2 pointerPosition { get; private set; }
    public static bool pointerHeld { get; private set; }
    public static bool pointerDown { get; private set; }
    public static bool pointerUp { get; private set; }

    private static readonly bool[] PressedKeys = new bool[Enum.GetValues<Key>().Length];
    private static readonly char[] TypedBuffer = new char[64];
    private static int typedCount;

    /// <summary>Characters typed this frame, in order.</summary>
    public static ReadOnlySpan<char> typedChars => TypedBuffer.AsSpan(0, typedCount);

    /// <summary>Text pasted this frame (the clipboard at Ctrl+V), or empty.</summary>
    public static string pastedText { get; private set; } = "";

    public static bool GetKeyDown(Key key) => PressedKeys[(int)key];

    /// <summary>True once in the frame the back key (Escape on the desktop) went down.</summary>
    public static bool backPressed => PressedKeys[(int)Key.Back];

    /// <summary>Marks a key press as handled, so nothing later in the frame acts on it again.</summary>
    public static void UseKey(Key key) => PressedKeys[(int)key] = false;

    // ---- host side ----

    /// <summary>Sets where the pointer is and whether it is held; down/up edges follow from the change.</summary>
    public static void FeedPointer(Vector2 position, bool held)
    {
        pointerPosition = position;
        if (held && !pointerHeld) pointerDown = true;
        if (!held && pointerHeld) pointerUp = true;
        pointerHeld = held;
    }

    public static void FeedKey(Key key) => PressedKeys[(int)key] = true;

    public static void FeedChar(char c)
    {
        if (typedCount < TypedBuffer.Length) TypedBuffer[typedCount++] = c;
    }

    public static void FeedPaste(string text) => pastedText += text ?? "";

    /// <summary>Clears this frame's edges; called by the runtime after the frame.</summary>
    public static void EndFrame()
    {
        pointerDown = false;
        pointerUp = false;
        Array.Clear(PressedKeys);
        typedCount = 0;
        pastedText = "";
    }

    public static void Reset()
    {
        EndFrame();
        pointerHeld = false;
        pointerPosition = Vector2.Zero;
    }
}
