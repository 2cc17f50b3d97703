using BusPark.Engine;

namespace BusPark.Game.Boosters;

/// <summary>The tutorials' hand cursor: a released and a pressed look.</summary>
public sealed class VexoCursor : Component
{
    public Node? Released;
    public Node? Pressed;

    public bool IsPressed { get; private set; }

    public void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        Released?.SetActive(!pressed);
        Pressed?.SetActive(pressed);
    }
}
