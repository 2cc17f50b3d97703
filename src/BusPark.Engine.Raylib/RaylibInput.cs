/*
 * Turns the window library's mouse and keyboard state into the engine's input. The pointer is
 * pulled: the host installs an instance as the world's input source, and each sample reads the
 * mouse afresh. The keyboard is pushed: the host calls the static feed once per loop pass, before
 * stepping the world, which queues characters, then new presses, then repeats.
 */
using BusPark.Engine;
using Raylib_cs;

namespace BusPark.Engine.Raylib;

/// <summary>The primary pointer from the window: the left mouse button (the first touch maps onto it).</summary>
public sealed class RaylibInput : IInputSource
{
    public PointerSample SamplePointer()
    {
        // Window y runs down and engine y runs up, so at height 960 a mouse y of 100 becomes 860.
        var p = RaylibSpace.WindowToScreen(Raylib_cs.Raylib.GetMousePosition(), Raylib_cs.Raylib.GetScreenHeight());
        return new PointerSample
        {
            Down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left),
            Position = p,
            Present = Raylib_cs.Raylib.IsCursorOnScreen(),
        };
    }

    /// <summary>Moves this frame's typed characters and key presses into the world's keyboard queue.</summary>
    public static void FeedKeyboard(Keyboard keyboard)
    {
        int c;
        // Each call takes one entry off the library's queue and 0 means empty, so several
        // characters typed within one frame all arrive.
        while ((c = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            if (c <= 0xFFFF) keyboard.QueueChar((char)c);
            else if (c <= 0x10FFFF)
            {
                // Above 0xFFFF a code point needs two UTF-16 units: U+1F600 leaves 0xF600, giving
                // 0xD83D then 0xDE00.
                c -= 0x10000;
                keyboard.QueueChar((char)(0xD800 + (c >> 10)));
                keyboard.QueueChar((char)(0xDC00 + (c & 0x3FF)));
            }
        }
        int k;
        while ((k = Raylib_cs.Raylib.GetKeyPressed()) != 0)
        {
            var key = Map((KeyboardKey)k);
            // Unmapped keys, such as letters, are dropped here; their text comes through the
            // character queue.
            if (key != KeyCode.None) keyboard.QueueKey(key);
        }
        // Held editing keys repeat, as text fields expect.
        for (int i = 0; i < Repeating.Length; i++)
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(Repeating[i])) keyboard.QueueKey(Map(Repeating[i]));
    }

    static readonly KeyboardKey[] Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    /// <summary>
    /// The F-key arm works by offset (F3 is F1 + 2), so KeyCode must keep F1 to F12 consecutive.
    /// </summary>
    public static KeyCode Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Enter,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Left => KeyCode.Left,
        KeyboardKey.Right => KeyCode.Right,
        KeyboardKey.Up => KeyCode.Up,
        KeyboardKey.Down => KeyCode.Down,
        KeyboardKey.Home => KeyCode.Home,
        KeyboardKey.End => KeyCode.End,
        KeyboardKey.Space => KeyCode.Space,
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => KeyCode.F1 + (key - KeyboardKey.F1),
        _ => KeyCode.None,
    };
}
