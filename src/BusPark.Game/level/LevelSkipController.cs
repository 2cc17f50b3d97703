using System.Globalization;
using System.Text;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

/// <summary>The developer panel that jumps between levels: back, forward, or straight to a typed ID or level number.</summary>
public class LevelSkipController : Component
{
    public InputField? _levelIDInputField;
    public InputField? _levelNumberInputField;
    public bool isNumberBased;
    public bool isOpen;

    protected override void OnCreate()
    {
        if (!VexoSDK.IsDeveloperMode) Node.Destroy();
    }

    public void OnLeftPressed()
    {
        GameStateManager.PreviousLevel();
        HideAndClear();
    }

    public void OnRightPressed()
    {
        GameStateManager.SkipLevel();
        HideAndClear();
    }

    public void OnOpenPressed()
    {
        if (LEVEL_COLLECTIONS.IsTestMode) isNumberBased = false;
        else if (isOpen) isNumberBased = !isNumberBased;
        Clear();
        _levelIDInputField?.Node.SetActive(!isNumberBased);
        _levelNumberInputField?.Node.SetActive(isNumberBased);
        isOpen = true;
        (isNumberBased ? _levelNumberInputField : _levelIDInputField)?.Focus();
    }

    public void OnApplyPressed()
    {
        Hide();
        isOpen = false;
        string id;
        if (isNumberBased)
        {
            if (!int.TryParse(_levelNumberInputField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) number = 0;
            id = LEVEL_COLLECTIONS.GetIdFromInfiniteLevelNumber(number).TrimStart('_');
        }
        else id = _levelIDInputField?.Text ?? "";
        LoadLevel(id);
    }

    public void OnCancelPressed()
    {
        HideAndClear();
        isOpen = false;
    }

    /// <summary>
    /// The level ID a typed text names: upper case, the letter O read as the digit 0, cut into groups of three joined
    /// with "-" ("o12013" names the two-stage level 012-013). None when empty or not a whole number of groups.
    /// </summary>
    public static string? NormalizeId(string? typed)
    {
        if (string.IsNullOrEmpty(typed) || typed.Length % 3 != 0) return null;
        var upper = typed.ToUpperInvariant().Replace('O', '0');
        var id = new StringBuilder(upper.Length + upper.Length / 3);
        for (int i = 0; i < upper.Length; i += 3)
        {
            if (i > 0) id.Append('-');
            id.Append(upper, i, 3);
        }
        return id.ToString();
    }

    void LoadLevel(string typed)
    {
        var id = NormalizeId(typed);
        if (id == null) return;
        var manager = World.FindFirstOfType<LevelManager>();
        if (manager == null) return;
        manager.DestroyLevel();
        manager.BuildLevel(id, 0);
        // An ID with no level leaves nothing built, so the start falls back to the collections' current level.
        manager.StartLevel();
    }

    void Hide()
    {
        _levelIDInputField?.Node.SetActive(false);
        _levelNumberInputField?.Node.SetActive(false);
    }

    void Clear()
    {
        if (_levelIDInputField != null) _levelIDInputField.Text = "";
        if (_levelNumberInputField != null) _levelNumberInputField.Text = "";
    }

    void HideAndClear()
    {
        Hide();
        Clear();
    }
}
