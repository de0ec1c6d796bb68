using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.UI;

/// <summary>A list of listeners called in order; a listener that throws is logged and the others still run.</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    // The listeners as a call sees them, so a listener added or removed meanwhile waits for the next call; made again
    // only after a change, so that calling allocates nothing.
    Action[]? _calling;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _calling = null;
    }

    public void RemoveListener(Action listener)
    {
        _listeners.Remove(listener);
        _calling = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _calling = null;
    }

    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _calling ??= _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) when (GameEngine.Running is not null) { GameEngine.Running.ReportException(e, null); }
        }
    }
}

/// <summary>A list of listeners taking one value, called in order; a listener that throws is logged and the others still run.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    // As for UIEvent: the listeners a call sees, made again only after a change.
    Action<T>[]? _calling;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _calling = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        _listeners.Remove(listener);
        _calling = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _calling = null;
    }

    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _calling ??= _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) when (GameEngine.Running is not null) { GameEngine.Running.ReportException(e, null); }
        }
    }
}

/// <summary>The pointer as an interface event sees it. Positions are view pixels (origin top left, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Wheel movement this frame (positive away from the player).</summary>
    public float scrollDelta { get; internal set; }
    /// <summary>The object whose graphic was hit when the press began.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The object that took the press (and will get the click).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that takes drags of this press.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The object under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Set by a handler that wants the drag at once, without the movement threshold.</summary>
    public bool useDragThreshold { get; set; } = true;
    internal bool eligibleForClick;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Called when a press begins on an object that may be dragged, before any movement.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Keyboard focus arrives (a press on the object).</summary>
public interface ISelectHandler { void OnSelect(); }
/// <summary>Keyboard focus leaves (a press elsewhere, or the object is disabled).</summary>
public interface IDeselectHandler { void OnDeselect(); }
