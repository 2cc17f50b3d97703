using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Level;

namespace BusPark.Game.UI;

/// <summary>A heads-up element shown only while the game state lies wholly inside its allowed states.</summary>
public abstract class VexoElement : Component
{
    public GameState AllowedStates;
    protected internal bool _isVisible;

    /// <summary>What the element last decided.</summary>
    public bool IsVisible => _isVisible;

    /// <summary>An extra condition of a subclass, asked only when the state passes the mask.</summary>
    public virtual bool IsAllowed => true;

    public virtual void OnShown() { }
    public virtual void OnHidden() { }
    public abstract bool Show();
    public abstract void Hide();

    /// <summary>Shows or hides the element when its decision for <paramref name="gameState"/> changes.</summary>
    public void OnGameStateChanged(GameState gameState)
    {
        bool visible = (gameState & ~AllowedStates) == 0 && IsAllowed;
        if (visible == _isVisible) return;
        _isVisible = visible;
        if (visible)
        {
            Show();
            OnShown();
        }
        else
        {
            Hide();
            OnHidden();
        }
    }
}

/// <summary>Shown by activating its own object.</summary>
public class VexoObjectElement : VexoElement
{
    public override bool Show()
    {
        if (!IsAllowed || !IsAlive) return false;
        Node.SetActive(true);
        return true;
    }

    public override void Hide()
    {
        if (IsAlive) Node.SetActive(false);
    }
}

/// <summary>Shown through a canvas group's alpha and interactivity.</summary>
public class VexoCanvasGroupElement : VexoElement
{
    public CanvasGroup? CanvasGroup;

    public override bool Show()
    {
        bool allowed = IsAllowed;
        if (allowed && CanvasGroup is { IsAlive: true } group)
        {
            group.Alpha = 1f;
            group.Interactable = true;
            group.BlocksPointer = true;
        }
        return allowed;
    }

    // A hidden group lets presses through, or it would swallow them for what lies beneath.
    public override void Hide()
    {
        if (CanvasGroup is not { IsAlive: true } group) return;
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksPointer = false;
    }
}
