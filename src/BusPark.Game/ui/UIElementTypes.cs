namespace BusPark.Game.UI;

/// <summary>Where an animated screen or pop-up stands.</summary>
public enum UIElementStatus
{
    Closed = 0,
    Closing = 1,
    Opened = 2,
    Opening = 3,
}

/// <summary>Key of an element's animations; the base uses Idle, Open and Close.</summary>
public enum AnimationExecuteTime
{
    Idle = 0,
    Open = 1,
    Close = 2,
    Focus = 3,
    PointerEnter = 4,
    PointerExit = 5,
    PointerDown = 6,
    PointerUp = 7,
    PointerClick = 8,
    Drag = 9,
    Custom = 10,
}

/// <summary>How an element's target is shown: by activating a scene object or by enabling a canvas.</summary>
public enum TargetType
{
    SceneObject = 0,
    Canvas = 1,
}
