/*
 * Holds pointer state and tinting for the controls, and builds a button, a toggle with its group,
 * and a slider on top. Pointer events set flags in Selectable, and RefreshTint derives the tint
 * from them; the controls check IsActive and IsInteractable themselves before acting on input.
 * Toggle and Slider send their value changes through one private Set method, which updates the
 * visuals before raising the event. A toggle is listed in its ToggleGroup only while enabled, and
 * the two call each other: switching one on makes the group switch the others off through their
 * isOn setters. Overrides of OnEnable and OnDisable call the base so that tint and flags stay
 * right.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>The tints of a selectable's graphic by state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>
    /// Scales red, green and blue but not alpha; RefreshTint takes zero or less as 1.
    /// </summary>
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(245, 245, 245),
        pressedColor = new Color(200, 200, 200),
        selectedColor = new Color(245, 245, 245),
        disabledColor = new Color(200, 200, 200, 128),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// Base of the controls: an interactable switch (also switched off by a canvas group above), a target
/// graphic tinted by state (normal, hovered, pressed, disabled), and the pointer state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }

    [SerializeField] private bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(gameObject);

    public bool IsActive() => isActiveAndEnabled;

    internal override void OnAttached()
    {
        // Slider casts its transform to RectTransform and depends on this.
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void Awake()
    {
        // A graphic assigned beforehand wins. If the object has none either, the field stays null
        // and tinting does nothing.
        targetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable() => RefreshTint();

    public override void OnDisable()
    {
        // OnEnable tints from these flags, so a control disabled while pressed or hovered would
        // otherwise come back looking that way.
        isPointerDown = false;
        isPointerInside = false;
        if (targetGraphic != null) targetGraphic.tintColor = Color.White;
    }

    /// <summary>Puts the state's tint on the target graphic.</summary>
    protected void RefreshTint()
    {
        if (targetGraphic == null || transition != Transition.ColorTint) return;
        Color c;
        // The order sets the priority: disabled beats pressed, and pressed beats hovered, so a
        // held control keeps its pressed tint when the pointer slides off.
        if (!IsInteractable()) c = colors.disabledColor;
        else if (isPointerDown) c = colors.pressedColor;
        else if (isPointerInside) c = colors.highlightedColor;
        else c = colors.normalColor;
        float k = colors.colorMultiplier <= 0 ? 1f : colors.colorMultiplier;
        // The channels are bytes and this constructor takes 0..1, hence the division. A channel of
        // 200 with k = 1.2 becomes 0.94; with k = 2 it would be 1.57 and is capped at 1.
        targetGraphic.tintColor = k == 1f ? c : new Color(Math.Min(1f, c.R / 255f * k), Math.Min(1f, c.G / 255f * k), Math.Min(1f, c.B / 255f * k), c.A / 255f);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        RefreshTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshTint();
    }
}

/// <summary>Raises <see cref="onClick"/> on a click while active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (tests, keyboard shortcuts) under the same rules as the pointer.</summary>
    public void Press()
    {
        // Checked at the moment of the click, so a canvas group that forbids interaction blocks
        // calls from code as well.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>A switch: a click flips <see cref="isOn"/>; its graphic (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn = true;
    [SerializeField] private ToggleGroup? _group;
    /// <summary>Shown while on.</summary>
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so it never sits in both lists. A
            // disabled toggle only stores the group, and OnEnable registers it later.
            _group?.Unregister(this);
            _group = value;
            if (value != null && isActiveAndEnabled) value.Register(this);
            if (value != null && _isOn && isActiveAndEnabled) value.NotifyOn(this);
        }
    }

    /// <summary>
    /// Silent for this toggle only: others in the group that get switched off as a result still
    /// raise their own events.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        // The toggle enabled last wins: if A, B and C are all on and are enabled in that order,
        // only C stays on.
        if (_isOn) _group?.NotifyOn(this);
        ShowGraphic();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // Once off the list it no longer counts as on for the group, though it keeps its own
        // _isOn.
        _group?.Unregister(this);
    }

    /// <summary>
    /// The single way to change _isOn. An equal value, or a switch-off the group refuses, returns
    /// with no event and no change to the graphic.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that does not allow all off stays on.
        if (!value && _group != null && _group.isActiveAndEnabled && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        // Must come after the group check, because IsOnlyOn reads isOn and would no longer find
        // this toggle on.
        _isOn = value;
        // Runs before this toggle's event, so its listeners already find the other toggles off.
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>
    /// When false, the last toggle that is on refuses to go off. The group does not switch one on
    /// by itself when none is.
    /// </summary>
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Toggles that are not registered, such as disabled ones, are not looked at.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) => t.isOn && _toggles.All(o => o == t || !o.isOn);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy, because listeners run by the switch-off may register or remove
        // toggles, and changing the list during the loop would throw.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn)
            {
                bool keep = allowSwitchOff;
                // Lifts the refusal in Toggle.Set for this one switch-off. It would apply if the
                // toggle being switched on is not registered, as t would then look like the only
                // one on.
                allowSwitchOff = true;
                t.isOn = false;
                allowSwitchOff = keep;
            }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);

    /// <summary>
    /// Evaluated while it is being enumerated, so copy it first if the loop enables, disables or
    /// regroups toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        // Lifted for the whole loop, or the last toggle on would refuse. Each one that was on
        // raises its event.
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.isOn = false;
        allowSwitchOff = keep;
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (always clamped; rounded half to
/// even with <see cref="wholeNumbers"/>), shown by a fill rectangle and a handle, set by pressing or
/// dragging along it while interactable.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// A change of range pulls the stored value in without an event. The order matters: from 0..1
    /// with value 0.5, setting minValue to 10 moves the value to 1, and then setting maxValue to 20
    /// moves it to 10.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float value
    {
        // Clamped on reading too, so a loaded value outside the range is not handed out before
        // OnEnable corrects it.
        get => Clamp(_value);
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        // Also works with the ends swapped: from 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0f : Math.Clamp((value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        // Goes through the value property, so it rounds and raises the event: 0.26 of 0..10 with
        // whole numbers stores 3.
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        // Math.Clamp throws when its minimum is above its maximum, so the ends are sorted first.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        // Half to even means 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Compared after clamping, so dragging on beyond an end raises no further events.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        // Written directly, so correcting a loaded value does not raise onValueChanged.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private bool Horizontal => _direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Stretches the fill rectangle and places the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed. Only
            // anchors are written, and the cross axis stays stretched from 0 to 1.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Equal anchors pin the handle to one point along the axis: 0.25 for n = 0.25, or 0.75
            // when reversed.
            if (axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    private void SetFromPointer(PointerEventData e)
    {
        // The handle's anchors are fractions of its parent, so measuring the pointer in that same
        // rectangle makes the handle land under it. The fill's parent and then the slider itself
        // serve when there is no handle.
        var area = (_handleRect?.parent as RectTransform) ?? (_fillRect?.parent as RectTransform) ?? (RectTransform)transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, out var local)) return;
        var r = area.rect;
        // A pointer at x = 50 in an area from -100 to 100 gives 150 / 200 = 0.75; an area without
        // length gives 0.
        float t = Horizontal ? (r.Width <= 0 ? 0 : (local.X - r.xMin) / r.Width) : (r.Height <= 0 ? 0 : (local.Y - r.yMin) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) SetFromPointer(eventData);
    }

    /// <summary>
    /// Needs no starting point, since OnDrag sets the value from the pointer's absolute position.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) SetFromPointer(eventData);
    }
}
