using Microsoft.Xna.Framework;

namespace Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerMoveHandler : IEventSystemHandler { void OnPointerMove(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Data of a UI event that is not about the pointer (selection).</summary>
public class BaseEventData
{
    public GameObject? selectedObject => EventSystem.current.currentSelectedGameObject;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>The primary pointer as the UI sees it. Positions are canvas pixels (y up from the bottom-left).</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button = InputButton.Left;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    /// <summary>Set while an end-drag is sent for a drag that was called off (Esc) rather than dropped.</summary>
    public bool dragCancelled;
    /// <summary>The object that took the press (its down handler, or its click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object under the pointer when it was pressed.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object receiving the drag of this press.</summary>
    public GameObject? pointerDrag;
    /// <summary>The deepest object the pointer is over.</summary>
    public GameObject? pointerEnter;
    /// <summary>The objects the pointer is over, deepest first.</summary>
    public readonly List<GameObject> hovered = new();
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>Sends an event to the handlers of an object, or of the nearest parent that has one.</summary>
public static class ExecuteEvents
{
    private static bool Handles<T>(Component c) where T : class, IEventSystemHandler
        => c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.activeInHierarchy) return false;
        bool any = false;
        var comps = target._components.ToArray();
        foreach (var c in comps)
        {
            if (!Handles<T>(c)) continue;
            any = true;
            try { call((c as T)!, data); } catch (Exception e) { Log.Exception(e, c); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upward with a handler; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t != null; t = t.parent)
            if (Execute(t.gameObject, data, call)) return t.gameObject;
        return null;
    }

    /// <summary>The object itself or the nearest parent with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) continue;
            foreach (var c in go._components)
                if (Handles<T>(c)) return go;
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
        => go != null && go._components.Any(c => Handles<T>(c));

    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerMoveHandler, BaseEventData> pointerMoveHandler = (h, d) => h.OnPointerMove((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
}

/// <summary>
/// Turns the polled pointer into UI events, once a frame in the input phase. The top-most raycast target
/// under the pointer (see <see cref="UIRaycaster"/>) decides; handlers are looked up on it and then on
/// its parents. One gesture runs: down → begin drag (once the pointer moved
/// <see cref="pixelDragThreshold"/> canvas pixels from the press, with the first drag step in the same
/// frame) → drag steps → up (to the object that took the down, wherever released) → click (only when
/// released over that object and no drag happened) → drop (on the object under the pointer, only after a
/// drag) → end drag. Enter and exit follow the pointer also during drags; move goes to the hovered
/// objects whenever the pointer moves. While <see cref="Input.Swallowed"/> is set (a modal overlay), the
/// UI sees no pointer: a press under way is released there without a click. The back key (Esc) during a
/// drag calls the drag off (<see cref="CancelDrag"/>) and is taken by it.
/// </summary>
public sealed class EventSystem
{
    private static EventSystem? _current;
    private static int _generation;

    private readonly PointerEventData _pointer = new();
    private readonly BaseEventData _base = new();
    private bool _pressed;
    private bool _hasLast;
    private Vector2 _last;
    private GameObject? _lastClickTarget;

    /// <summary>The event system of this world, created on first use.</summary>
    public static EventSystem current
    {
        get
        {
            if (_current == null || _generation != Runtime.Generation)
            {
                _current = new EventSystem();
                _generation = Runtime.Generation;
                UISystem.Ensure();
            }
            return _current;
        }
    }

    /// <summary>Canvas pixels the pointer must move from the press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds between two presses that count as a double click (for <see cref="PointerEventData.clickCount"/>).</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The pointer's current state (read-only use).</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>Whether the pointer is over a UI raycast target (as of this frame's input).</summary>
    public bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.isValid;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (currentSelectedGameObject == go) return;
        _base.Reset();
        var old = currentSelectedGameObject;
        currentSelectedGameObject = go;
        if (old != null && !old.IsDestroyed) ExecuteEvents.Execute(old, _base, ExecuteEvents.deselectHandler);
        if (go != null) ExecuteEvents.Execute(go, _base, ExecuteEvents.selectHandler);
    }

    /// <summary>
    /// One frame of pointer processing (the input phase calls it): every pointer step of the frame in
    /// order, so a press and release between two frames still make a click and a drag sees every move.
    /// The wheel acts at the last step.
    /// </summary>
    internal void Process()
    {
        if (!Input.hasPointer)
        {
            // No pointer (no window): nothing to raycast for; only a selection that went away is dropped.
            // The pointer rests where the input says until it is first reported, so that the first
            // report is a move from there, as it is when every frame is stepped.
            DropLostSelection();
            _last = Canvas.ScreenToCanvas(Input.mousePosition);
            _hasLast = true;
            return;
        }
        if (Input.Swallowed)
        {
            Step(Input.mousePosition, false, true, Vector2.Zero);
            return;
        }
        if (_pointer.dragging && Input.BackPressed)
        {
            Input.UseBack();
            CancelDrag();
        }
        var steps = Input.PointerSteps;
        var scroll = new Vector2(0, Input.mouseScrollDelta);
        for (int i = 0; i < steps.Count; i++)
            Step(steps[i].Position, steps[i].Held, false, i == steps.Count - 1 ? scroll : Vector2.Zero);
    }

    private void Step(Vector2 screenPosition, bool held, bool swallowed, Vector2 scroll)
    {
        var p = _pointer;
        var pos = Canvas.ScreenToCanvas(screenPosition);

        p.Reset();
        p.delta = _hasLast ? pos - _last : Vector2.Zero;
        _last = pos;
        _hasLast = true;
        p.position = pos;
        p.scrollDelta = scroll;
        p.button = PointerEventData.InputButton.Left;

        DropLostSelection();

        p.pointerCurrentRaycast = swallowed ? new RaycastResult { screenPosition = pos } : UIRaycaster.RaycastTop(pos);
        var hit = p.pointerCurrentRaycast.gameObject;

        bool pressedNow = held && !_pressed;
        bool releasedNow = !held && _pressed;
        _pressed = held;

        if (!releasedNow)
        {
            Hover(p, hit);
            if (pressedNow) Press(p, hit);
            if (held) Drag(p);
        }
        else
        {
            Release(p, hit);
            Hover(p, hit);
        }

        if (p.scrollDelta != Vector2.Zero && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.scrollHandler);
    }

    private void DropLostSelection()
    {
        if (currentSelectedGameObject != null && (currentSelectedGameObject.IsDestroyed || !currentSelectedGameObject.activeInHierarchy))
            currentSelectedGameObject = null;
    }

    private void Press(PointerEventData p, GameObject? hit)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // Pressing somewhere else drops the selection (text fields end their edit).
        if (currentSelectedGameObject != null && ExecuteEvents.GetEventHandler<ISelectHandler>(hit) != currentSelectedGameObject)
            SetSelectedGameObject(null);

        var target = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.pointerDownHandler)
                     ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (target != null && target == _lastClickTarget && now - p.clickTime < doubleClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        _lastClickTarget = target;

        p.pointerPress = target;
        p.rawPointerPress = hit;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null || p.pointerDrag.IsDestroyed) return;
        if (!p.dragging)
        {
            bool far = !p.useDragThreshold || (p.position - p.pressPosition).LengthSquared() >= pixelDragThreshold * (float)pixelDragThreshold;
            if (!far) return;
            p.dragging = true;
            p.eligibleForClick = false;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
        }
        if (p.pointerDrag == null) return;
        // A press taken by another object than the drag is released when the drag begins.
        if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData p, GameObject? hit)
    {
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        if (p.dragging && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.dropHandler);
        if (p.dragging && p.pointerDrag != null)
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    /// <summary>
    /// Calls off the drag under way: the press is released (up, no click), the dragged object gets its
    /// end drag with <see cref="PointerEventData.dragCancelled"/> set and nothing gets a drop; the rest of
    /// the gesture, until the button comes up, moves nothing. False when no drag was under way.
    /// </summary>
    public bool CancelDrag()
    {
        var p = _pointer;
        if (!p.dragging) return false;
        GameObject? press = p.pointerPress, drag = p.pointerDrag;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (press != null && !press.IsDestroyed) ExecuteEvents.Execute(press, p, ExecuteEvents.pointerUpHandler);
        p.dragCancelled = true;
        try
        {
            if (drag != null && !drag.IsDestroyed) ExecuteEvents.Execute(drag, p, ExecuteEvents.endDragHandler);
        }
        finally
        {
            p.dragCancelled = false;
            p.dragging = false;
            p.pointerDrag = null;
        }
        return true;
    }

    private readonly List<GameObject> _chain = new();

    /// <summary>Exit for objects the pointer left, enter for those it reached (deepest first), then move.</summary>
    private void Hover(PointerEventData p, GameObject? hit)
    {
        _chain.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) _chain.Add(t.gameObject);
        if (hit != p.pointerEnter)
        {
            var old = p.hovered.ToArray();
            p.pointerEnter = hit;
            foreach (var go in old)
                if (!_chain.Contains(go))
                {
                    p.hovered.Remove(go);
                    ExecuteEvents.Execute(go, p, ExecuteEvents.pointerExitHandler);
                }
            foreach (var go in _chain)
                if (!p.hovered.Contains(go))
                {
                    p.hovered.Add(go);
                    ExecuteEvents.Execute(go, p, ExecuteEvents.pointerEnterHandler);
                }
            p.hovered.Sort((a, b) => _chain.IndexOf(a).CompareTo(_chain.IndexOf(b)));
        }
        p.hovered.RemoveAll(g => g.IsDestroyed);
        if (p.delta != Vector2.Zero)
            foreach (var go in p.hovered.ToArray())
                ExecuteEvents.Execute(go, p, ExecuteEvents.pointerMoveHandler);
    }
}
