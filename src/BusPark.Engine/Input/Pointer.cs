using System.Numerics;

namespace BusPark.Engine;

/// <summary>What the host saw of the primary pointer this frame (the first touch or the left mouse button).</summary>
public struct PointerSample
{
    public bool Down;
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;
    public bool Present;
}

/// <summary>The primary pointer, sampled once a frame.</summary>
public sealed class Pointer
{
    public Vector2 Position { get; private set; }
    public Vector2 PressPosition { get; private set; }
    /// <summary>Went down this frame.</summary>
    public bool Pressed { get; private set; }
    /// <summary>Went up this frame.</summary>
    public bool Released { get; private set; }
    /// <summary>Down this frame.</summary>
    public bool Held { get; private set; }
    public bool Present { get; private set; }

    /// <summary>The current press landed on an interface receiver; board input ignores it.</summary>
    public bool TakenByUi { get; set; }

    // A press that began outside the screen stays ignored until it is released.
    bool _ignoring;

    /// <summary>Takes the frame's sample; a press outside the screen is dropped with a log line, as no player could make it.</summary>
    internal void Apply(PointerSample s, ScreenInfo screen)
    {
        if (s.Down && (_ignoring || (!Held && !Inside(s.Position, screen))))
        {
            if (!_ignoring)
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Press outside the screen at ({0:0.##}, {1:0.##}) ignored.", s.Position.X, s.Position.Y));
            _ignoring = true;
            s.Down = false;
        }
        else if (!s.Down) _ignoring = false;
        Apply(s);
    }

    static bool Inside(Vector2 p, ScreenInfo screen) =>
        p.X >= 0f && p.Y >= 0f && p.X <= screen.Width && p.Y <= screen.Height;

    internal void Apply(in PointerSample s)
    {
        bool wasDown = Held;
        Held = s.Down;
        Pressed = s.Down && !wasDown;
        Released = !s.Down && wasDown;
        Present = s.Present || s.Down;
        Position = s.Position;
        if (Pressed) { PressPosition = s.Position; TakenByUi = false; }
    }
}

public enum KeyCode
{
    None, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Typed characters and key presses of this frame, for input fields and shortcuts.</summary>
public sealed class Keyboard
{
    readonly List<char> _typed = new();
    readonly List<KeyCode> _pressed = new();
    readonly List<char> _pendingTyped = new();
    readonly List<KeyCode> _pendingPressed = new();

    public IReadOnlyList<char> Typed => _typed;
    public IReadOnlyList<KeyCode> PressedKeys => _pressed;

    public bool WasPressed(KeyCode key) => _pressed.Contains(key);

    /// <summary>Queued by the host; seen by the game from the next frame on.</summary>
    public void QueueChar(char c) => _pendingTyped.Add(c);
    public void QueueKey(KeyCode key) => _pendingPressed.Add(key);

    internal void NextFrame()
    {
        _typed.Clear(); _typed.AddRange(_pendingTyped); _pendingTyped.Clear();
        _pressed.Clear(); _pressed.AddRange(_pendingPressed); _pendingPressed.Clear();
    }
}

/// <summary>Where the world reads the pointer from each frame (the window, or a script in tests).</summary>
public interface IInputSource
{
    PointerSample SamplePointer();
}

/// <summary>Hooks the interface layer into the frame, right after the pointer is sampled.</summary>
public interface IPointerSystem
{
    void ProcessPointer(Pointer pointer);
}

/// <summary>Runs once per fixed step, after the components' fixed steps (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}

/// <summary>Runs once per frame after the routine waits, timers and continuations (the motion pass).</summary>
public interface IMotionSystem
{
    void Advance();
}

/// <summary>Runs once per frame after the late steps, before the destroy flush.</summary>
public interface ILateSystem
{
    void LateAdvance();
}
