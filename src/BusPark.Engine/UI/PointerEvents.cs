using System.Numerics;

namespace BusPark.Engine.UI;

/// <summary>The pointer as an interface handler sees it. One instance is reused for every event: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The graphic the press landed on.</summary>
    public Graphic? PressGraphic { get; internal set; }
    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentGraphic { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A list of listeners; adding or removing during a call takes effect from the next call.</summary>
public sealed class UIEvent
{
    Action[] _listeners = [];
    int _count;
    Action[]? _snapshot;

    public int ListenerCount => _count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_count == _listeners.Length) Array.Resize(ref _listeners, Math.Max(4, _count * 2));
        _listeners[_count++] = listener;
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_listeners[i] != listener) continue;
            Array.Copy(_listeners, i + 1, _listeners, i, _count - i - 1);
            _listeners[--_count] = null!;
            _snapshot = null;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        Array.Clear(_listeners, 0, _count);
        _count = 0;
        _snapshot = null;
    }

    public void Invoke()
    {
        if (_count == 0) return;
        var run = _snapshot ??= _listeners.AsSpan(0, _count).ToArray();
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](); }
            catch (Exception e) { Log.Exception(e, "Interface event listener"); }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var run = _snapshot ??= _listeners.ToArray();
        foreach (var l in run)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "Interface event listener"); }
        }
    }
}
