using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Events;

/// <summary>
/// The climb on screen: one floor per checkpoint. Each opening sets every floor from the week's record (green lamp
/// claimed, yellow claimable, red ahead); a claim goes to the manager, which grants once, and opens the barrier.
/// </summary>
public sealed class SkyRiseView : Component
{
    public Canvas? _canvas;
    public List<SkyRiseRoad> _roads = [];
    public Text? _progressText;
    public Button? _closeButton;
    Action<int, int>? _onOpened;
    Action? _onClosed;
    VexoSkyRiseManager? _manager;

    public bool IsShown => _canvas is { Shown: true };

    protected override void OnStart()
    {
        _manager = VexoSkyRiseManager.Instance;
        if (_manager == null) return;
        _onOpened = (_, _) => Show();
        _onClosed = () => { if (_canvas != null) _canvas.Shown = false; };
        _manager.OnOpened += _onOpened;
        _manager.OnClosed += _onClosed;
        _closeButton?.OnClick.AddListener(() => _manager.Close());
        for (int i = 0; i < _roads.Count && i < _manager.Checkpoints.Count; i++)
        {
            var road = _roads[i];
            var checkpoint = _manager.Checkpoints[i];
            road.Checkpoint = checkpoint;
            road.OnClaimed += () =>
            {
                _manager.OnClaimedCheckpoint(checkpoint.Steps - 1);
                road.OpenBarrier();
                Refresh();
            };
        }
    }

    protected override void OnDestroy()
    {
        if (_manager == null) return;
        _manager.OnOpened -= _onOpened;
        _manager.OnClosed -= _onClosed;
    }

    void Show()
    {
        if (_canvas != null) _canvas.Shown = true;
        Refresh();
    }

    public void Refresh()
    {
        var m = _manager;
        if (m == null) return;
        for (int i = 0; i < _roads.Count; i++)
        {
            bool reached = m.IsReached(i), claimed = m.IsClaimed(i);
            _roads[i].SetReachedAndClaimed(reached, claimed);
            _roads[i].ChangeLampLights(claimed ? LambLight.Green : reached ? LambLight.Yellow : LambLight.Red);
        }
        if (_progressText != null)
        {
            int left = m.GetRemainingLevelsForCurrentCheckpoint();
            _progressText.Content = string.Format(CultureInfo.InvariantCulture, "{0} wins this week · {1}", m.SkyRiseWinData.WinCount,
                left > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} to the next checkpoint", left) : "claim your rewards!");
        }
    }
}

/// <summary>A checkpoint floor's claim button: the floor's claim, then the bundle's rows rise and its coins fly to the counter.</summary>
public sealed class ClaimRewardClickController : Component
{
    public SkyRiseRoad? _road;
    public Button? _button;
    /// <summary>Where the rows fly: above every floor, so the floor over this one does not hide them.</summary>
    public Node? _rewardsParent;

    protected override void OnCreate() => _button?.OnClick.AddListener(OnClick);

    public void OnClick()
    {
        if (_road == null || _road.IsClaimed) return;
        var from = Transform.Position;
        _road.Claim();
        if (_road.Checkpoint is { } checkpoint) RewardRowsFlight.Play(Node, checkpoint.Rewards, _rewardsParent);
        VexoCoins.UpdateCoinsTextAnimated(10, from, 200f, null);
    }
}

/// <summary>A checkpoint floor's chest picture: its look by the chest kind; a tap shows what the checkpoint gives.</summary>
public sealed class SkyRiseInfoUI : Component
{
    public SkyRiseRoad? _road;
    public UIBattlePassRewardsInfo? uIBattlePassRewardsInfo;
    /// <summary>Pictures by <see cref="ChestSprite"/>.</summary>
    public Sprite?[] _spritesByValue = [];
    public Image? _image;
    public Button? _button;

    protected override void OnCreate()
    {
        _button?.OnClick.AddListener(OnClickInfoButton);
        int kind = _road?.Checkpoint is { } c ? (int)c.Chest : -1;
        if (_image != null && kind >= 0 && kind < _spritesByValue.Length) _image.Sprite = _spritesByValue[kind];
    }

    public void OnClickInfoButton()
    {
        if (_road?.Checkpoint is not { } checkpoint || uIBattlePassRewardsInfo is not { } info) return;
        var rows = VexoBattlePassManager.Instance?.GetRewardContent(checkpoint.Rewards);
        if (rows == null) return;
        VexoAudio.Play(VexoAudio.lib.Tap);
        // The panel is authored where it shows, so it opens from itself.
        info.Open(info.Node, Node.Parent ?? Node, rows, 0f);
    }
}

/// <summary>The home button of the climb: opens it, or closes it when open.</summary>
public sealed class OpenCloseButton : VexoObjectElement
{
    public Button? _button;

    protected override void OnCreate() => _button?.OnClick.AddListener(OpenCloseSkyrise);

    public void OpenCloseSkyrise()
    {
        var m = VexoSkyRiseManager.Instance;
        if (m == null) return;
        VexoAudio.Play(VexoAudio.lib.Click);
        if (m.IsOpen) m.Close();
        else m.Open();
    }
}
