using System.Collections;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.UI;

/// <summary>The four event lists of an element, bound in the scene.</summary>
public sealed class EventsData
{
    public UIEvent BeforeOpen = new();
    public UIEvent AfterOpen = new();
    public UIEvent BeforeClose = new();
    public UIEvent AfterClose = new();
}

/// <summary>
/// Base of the animated screens and pop-ups: closed, opening, opened, closing. Opening and closing run as routines on
/// the persistent <see cref="RoutineRunner"/>; they may darken what lies below with a shared blocker layer and hold
/// the input gate while open.
/// </summary>
public abstract class BaseVexoUIElement : Component
{
    internal readonly Dictionary<AnimationExecuteTime, Tween> _tweenByExecuteTime = new();
    UIElementInfo? _uiElementInfo;
    Routine? _openRoutine;
    Routine? _closeRoutine;
    int? _openedUIBlockerSortOrder;
    bool _created;
    // The gate blocker this element registered, so a release always removes the same object.
    object? _inputBlocker;

    public TargetWrapper Target = new();
    public UIElementStatus Status;
    public UIAnimationComponent? AnimationComponent;
    public bool SetAsLastSiblingOnOpen;
    public bool BlockLowerSortOrders;
    public float BlockerAlpha;
    public bool BlockInput;
    public EventsData Events = new();

    /// <summary>Raised by subclasses at their own moments; the base never raises them.</summary>
    public Action? OnClosed;
    public Action? OnOpened;

    public int SortOrder => Target.SortOrder;
    public UIRect? TargetRectTransform => Target.RectTransform;
    public Transform? TargetTransform => Target.Transform;
    public Node? TargetSceneObject => Target.SceneObject;
    public Graphic? TargetGraphic => Target.Graphic;
    public CanvasGroup? TargetCanvasGroup => Target.CanvasGroup;
    public UIElementInfo UIElementInfo => _uiElementInfo ??= new UIElementInfo(this);

    public UIEvent BeforeOpen => Events.BeforeOpen;
    public UIEvent AfterOpen => Events.AfterOpen;
    public UIEvent BeforeClose => Events.BeforeClose;
    public UIEvent AfterClose => Events.AfterClose;

    /// <summary>The sorting order of the dark layer this element holds; none when it holds none.</summary>
    public int? OpenedUIBlockerSortOrder => _openedUIBlockerSortOrder;

    protected sealed override void OnCreate()
    {
        _created = true;
        OnElementCreated();
    }

    protected sealed override void OnStart() => OnElementStarted();

    // At the destroy call, not at the end of the frame: the open and close routines live on another host and must not
    // run on (and finish a state) in between.
    protected sealed override void OnDestroyRequested()
    {
        if (_created) OnElementDestroyed();
        else Release();
    }

    // ---- hooks -----------------------------------------------------------------------------------

    protected virtual void OnElementCreated()
    {
        AnimationComponent ??= Node.GetComponent<UIAnimationComponent>();
        if (Status is not (UIElementStatus.Opening or UIElementStatus.Closing))
            Status = Target.IsVisible ? UIElementStatus.Opened : UIElementStatus.Closed;
    }

    protected virtual void OnElementStarted()
    {
        if (_uiElementInfo == null)
        {
            TargetRectTransform?.ForceLayout();
            _uiElementInfo = new UIElementInfo(this);
        }
        if (Status == UIElementStatus.Opened && !_tweenByExecuteTime.ContainsKey(AnimationExecuteTime.Idle)) StoreIdle();
    }

    /// <summary>Kills the tweens, stops the routines and lets go of the dark layer and the input gate.</summary>
    protected virtual void OnElementDestroyed()
    {
        Release();
        StopAllRoutines();
    }

    void Release()
    {
        KillAllTweens();
        StopRoutines();
        // A destroyed element can never close: what it holds would stay held for the rest of the scene.
        if (_openedUIBlockerSortOrder is { } order && VexoUIInputBlocker.TryCloseUIBlocker(this, order)) _openedUIBlockerSortOrder = null;
        ReleaseInputBlocker();
    }

    void ReleaseInputBlocker()
    {
        if (_inputBlocker == null) return;
        VexoRaycast.RemoveBlocker(_inputBlocker);
        _inputBlocker = null;
    }

    protected virtual void OnBeforeOpened(bool isforced) { }
    protected virtual void OnBeforeClosed(bool isforced) { }
    protected virtual void OnAfterOpened(bool isforced) { }
    protected virtual void OnAfterClosed(bool isforced) { }

    /// <summary>The animation of that key and index; subclasses may add to the authored one.</summary>
    protected virtual Tween? CreateTween(AnimationExecuteTime executeTime, int index) =>
        AnimationComponent is { IsAlive: true } a ? a.CreateTweenAnimation(this, executeTime, index) : null;

    // ---- operations ------------------------------------------------------------------------------

    public void Open()
    {
        if (_openRoutine is { IsRunning: true } || Status is UIElementStatus.Opened or UIElementStatus.Opening) return;
        StopRoutine(ref _closeRoutine);
        _openRoutine = RoutineRunner.StartRoutine(OpenRoutine());
    }

    public void Close()
    {
        if (_closeRoutine is { IsRunning: true } || Status is UIElementStatus.Closed or UIElementStatus.Closing) return;
        StopRoutine(ref _openRoutine);
        _closeRoutine = RoutineRunner.StartRoutine(CloseRoutine());
    }

    public void Toggle()
    {
        if (Status is UIElementStatus.Closed or UIElementStatus.Closing) Open();
        else Close();
    }

    public void ForceOpen()
    {
        if (Status == UIElementStatus.Opened) return;
        StopRoutines();
        KillAllTweens();
        ApplyOpenSettings();
        UIElementInfo.ImplementInitState(this);
        Status = UIElementStatus.Opened;
        Target.MakeVisible();
        OnBeforeOpened(true);
        OnAfterOpened(true);
    }

    public void ForceClose()
    {
        if (Status == UIElementStatus.Closed) return;
        StopRoutines();
        KillAllTweens();
        ApplyCloseSettings();
        Status = UIElementStatus.Closed;
        Target.MakeInvisible();
        OnBeforeClosed(true);
        OnAfterClosed(true);
    }

    public void ForceToggle()
    {
        if (Status is UIElementStatus.Closed or UIElementStatus.Closing) ForceOpen();
        else ForceClose();
    }

    /// <summary>Kills every stored tween that still runs, without completing it.</summary>
    public void KillAllTweens()
    {
        if (_tweenByExecuteTime.Count == 0) return;
        foreach (var pair in _tweenByExecuteTime)
            if (pair.Value.IsActive) pair.Value.Kill();
        _tweenByExecuteTime.Clear();
    }

    /// <summary>Builds the animation, stores it and waits until it completes or is killed.</summary>
    public IEnumerator RunTweenAnimation(AnimationExecuteTime executeTime, int index)
    {
        var built = CreateTween(executeTime, index);
        if (built is not { IsActive: true } tween) yield break;
        tween.SetId(VexoSDK.TweenId_Persistent);
        _tweenByExecuteTime[executeTime] = tween;
        yield return tween;
        if (_tweenByExecuteTime.TryGetValue(executeTime, out var stored) && stored == tween) _tweenByExecuteTime.Remove(executeTime);
    }

    // ---- sequences -------------------------------------------------------------------------------

    IEnumerator OpenRoutine()
    {
        KillAllTweens();
        ApplyOpenSettings();
        Status = UIElementStatus.Opening;
        Target.MakeVisible();
        BeforeOpen.Invoke();
        OnBeforeOpened(false);
        yield return RunTweenAnimation(AnimationExecuteTime.Open, 0);
        if (Status == UIElementStatus.Opening)
        {
            Status = UIElementStatus.Opened;
            AfterOpen.Invoke();
            OnAfterOpened(false);
            if (!_tweenByExecuteTime.ContainsKey(AnimationExecuteTime.Idle)) StoreIdle();
        }
        _openRoutine = null;
    }

    IEnumerator CloseRoutine()
    {
        KillAllTweens();
        ApplyCloseSettings();
        Status = UIElementStatus.Closing;
        BeforeClose.Invoke();
        OnBeforeClosed(false);
        yield return RunTweenAnimation(AnimationExecuteTime.Close, 0);
        if (Status == UIElementStatus.Closing)
        {
            Status = UIElementStatus.Closed;
            Target.MakeInvisible();
            AfterClose.Invoke();
            OnAfterClosed(false);
        }
        _closeRoutine = null;
    }

    void StoreIdle()
    {
        if (CreateTween(AnimationExecuteTime.Idle, 0) is { IsActive: true } idle) _tweenByExecuteTime[AnimationExecuteTime.Idle] = idle;
    }

    void ApplyOpenSettings()
    {
        if (BlockLowerSortOrders && _openedUIBlockerSortOrder == null)
        {
            int order = SortOrder - 1;
            if (VexoUIInputBlocker.TryOpenUIBlocker(this, order, BlockerAlpha)) _openedUIBlockerSortOrder = order;
        }
        if (BlockInput && TargetSceneObject is { } target)
        {
            _inputBlocker = target;
            VexoRaycast.AddBlocker(target);
        }
        if (SetAsLastSiblingOnOpen) Node.SetAsLastSibling();
    }

    void ApplyCloseSettings()
    {
        if (BlockLowerSortOrders && _openedUIBlockerSortOrder is { } order && VexoUIInputBlocker.TryCloseUIBlocker(this, order))
            _openedUIBlockerSortOrder = null;
        // What the open added, even when the target has been swapped or destroyed since.
        ReleaseInputBlocker();
    }

    void StopRoutines()
    {
        StopRoutine(ref _openRoutine);
        StopRoutine(ref _closeRoutine);
    }

    static void StopRoutine(ref Routine? routine)
    {
        if (routine != null) RoutineRunner.StopRoutine(routine);
        routine = null;
    }
}
