/*
 * Turns keyboard input into text while one field holds the focus. A click focuses it if it can be
 * used, and UISystem is told which field is focused. OnUpdate then feeds the frame's keys through
 * the Text setter, which limits the length, updates the visuals and reports changes. Unfocus
 * closes the edit, whether called from a key, from OnDisable or from outside.
 */
namespace BusPark.Engine.UI;

/// <summary>
/// A one-line text entry: a tap focuses it, typed characters append while focused, Backspace deletes, Enter or a press
/// elsewhere ends the edit.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    string _text = "";

    /// <summary>Shows the entered text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>
    /// Fresh event objects keep a copy from sharing listeners with its source, and a copy starts
    /// unfocused.
    /// </summary>
    protected internal override void OnCopied()
    {
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
        IsFocused = false;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            // Setting an equal value still refreshes the visuals, but raises no change event.
            if (value == _text) { Refresh(); return; }
            _text = value;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(Node);

    protected internal override void OnCreate() => Refresh();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) Focus();
    }

    public void Focus()
    {
        if (IsFocused || !IsInteractable) return;
        IsFocused = true;
        UISystem.For(World).SetFocused(this);
    }

    /// <summary>Ends the edit: the end-edit listeners get the text.</summary>
    public void Unfocus()
    {
        // The flag drops before the listeners run, so a listener that calls Unfocus again returns
        // here and the end is reported once.
        if (!IsFocused) return;
        IsFocused = false;
        UISystem.For(World).ClearFocused(this);
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused) return;
        var kb = World.Keyboard;
        var typed = kb.Typed;
        if (typed.Count > 0)
        {
            // Typed characters are gathered first and assigned once, so several in one frame raise
            // a single change event.
            var sb = new System.Text.StringBuilder(_text);
            for (int i = 0; i < typed.Count; i++)
            {
                char c = typed[i];
                if (char.IsControl(c)) continue;
                if (CharacterLimit > 0 && sb.Length >= CharacterLimit) continue;
                sb.Append(c);
            }
            Text = sb.ToString();
        }
        // Runs after the typed characters, so it removes the last one typed this frame; Enter
        // comes later still, so listeners get the finished text.
        if (kb.WasPressed(KeyCode.Backspace) && _text.Length > 0) Text = _text[..^1];
        if (kb.WasPressed(KeyCode.Enter) || kb.WasPressed(KeyCode.Escape)) Unfocus();
    }

    protected internal override void OnDisable() => Unfocus();

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Content = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }
}
