using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;

namespace BusPark.Game.UI;

/// <summary>A section header of the shop.</summary>
public sealed class Header : Component
{
    public Text? headTMP;

    public void SetText(string text)
    {
        if (headTMP == null) throw new InvalidOperationException("Header: headTMP is not set.");
        headTMP.Content = text;
    }
}

/// <summary>The images of a purchase result: all hidden at first, then the coin or the heart group shown.</summary>
public sealed class ImageSet : Component
{
    public Node?[] CoinImages = [];
    public Node?[] BoosterImages = [];
    public Node?[] HeartImages = [];
    public Node?[] AllImages = [];

    protected override void OnCreate() => CloseAllImages();

    public void CloseAllImages() => SetAll(AllImages, false);
    public void OpenCoinImages() => SetAll(CoinImages, true);
    public void OpenHeartImages() => SetAll(HeartImages, true);

    static void SetAll(Node?[]? nodes, bool active)
    {
        if (nodes == null) return;
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            if (node != null && node.IsAlive) node.SetActive(active);
        }
    }
}

/// <summary>The sprites of a button, put on it in one go.</summary>
public sealed class ButtonSpriteChanger
{
    public Sprite? sourceImage;
    public Sprite? highlightedImage;
    public Sprite? pressedImage;
    public Sprite? selectedImage;
    public Sprite? disabledImage;

    public void SetButtonImages(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.TargetGraphic is Image image) image.Sprite = sourceImage;
        button.SpriteState = new SpriteState
        {
            HighlightedSprite = highlightedImage,
            PressedSprite = pressedImage,
            SelectedSprite = selectedImage,
            DisabledSprite = disabledImage,
        };
    }
}

/// <summary>A tab bar: the chosen tab is drawn over its siblings.</summary>
public sealed class TabController : Component
{
    public int tabCount;

    public void SetTabFront(Node tabObject)
    {
        ArgumentNullException.ThrowIfNull(tabObject);
        tabObject.SetSiblingIndex(tabCount);
    }
}

/// <summary>One avatar of the profile's avatar choice.</summary>
public sealed class AvatarSelectionButton : Component
{
    public int index;
    public Button? _button;
    public Image? _image;

    public void SetIndex(Sprite? sprite, int index)
    {
        this.index = index;
        if (_image != null) _image.Sprite = sprite;
    }

    /// <summary>The button's only listener becomes the action, called with the index the button holds when clicked.</summary>
    public void Set(Action<int> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var button = _button ?? throw new InvalidOperationException("AvatarSelectionButton: _button is not set.");
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => action(index));
    }
}
