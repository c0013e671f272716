/*
 * Keeps the text, caret index and focus of an editable field, and shows the caret through a child
 * graphic. Focus starts in ActivateInputField, on a click or a selection, and ends in
 * DeactivateInputField, which raises onEndEdit. While focused, Update turns the frame's typed
 * characters and editing keys into Insert, Backspace, Cancel or caret moves. Text changes go
 * through SetText, which cleans the value, keeps the caret inside it, refreshes the display and
 * then notifies. InputCaret reads the field's focus, caret offset and colour when it is drawn.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine;

/// <summary>
/// A single-line text field. A click focuses it; typed characters go in at the caret, Backspace and
/// Delete remove, Left, Right, Home and End move the caret. Enter, a click elsewhere or losing focus
/// ends the edit (<see cref="onEndEdit"/>); Escape ends it too, restoring the text from before the edit.
/// The placeholder shows while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters (0 = no limit).</summary>
    public int characterLimit;
    public Color caretColor = new(50, 50, 50);
    public float caretBlinkRate = 0.85f;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    private bool _focused;
    private int _caret;
    /// <summary>
    /// The text at the moment focus began; Cancel puts it back.
    /// </summary>
    private string _original = "";
    private InputCaret? _caretGraphic;

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _caret;
        // The clamp lets Update pass caret - 1 or caret + 1 unchecked. CaretX slices the text at
        // this index, so it must stay within 0 and the text's length.
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null becomes empty, line breaks are dropped and the limit cuts the end: with a limit of 5,
    /// "abc", a line break and "def" become "abcde". An unchanged result refreshes the display but
    /// raises no event.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\n", "").Replace("\r", "");
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (_text == value) { Show(); return; }
        _text = value;
        // The caret is brought inside the new text before handlers run, since they may read it.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    public override void OnDisable()
    {
        // Disabling the field ends a running edit, so onEndEdit still receives the current text.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    private void Show()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        // Selecting may come back here through OnSelect, so the focus test follows it; otherwise
        // the start of the edit could run twice.
        if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
        if (_focused) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        EnsureCaret();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before deselecting, so a nested call from OnDeselect stops at the test above and
        // onEndEdit is raised once per edit.
        _focused = false;
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();
    public void OnSelect(BaseEventData eventData) => ActivateInputField();
    public void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    private void EnsureCaret()
    {
        if (_caretGraphic != null || textComponent == null) return;
        var go = new GameObject("Caret", typeof(RectTransform));
        go.transform.SetParent(textComponent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.field = this;
        // The caret lies over the text and must not take the click meant for the field.
        _caretGraphic.raycastTarget = false;
    }

    public override void Update()
    {
        if (!_focused) return;
        string typed = Input.inputString;
        foreach (char ch in typed)
        {
            switch (ch)
            {
                case '\b': Backspace(); break;
                // Characters after the line break in the same frame are dropped, because the edit
                // has ended.
                case '\n' or '\r': DeactivateInputField(); return;
                case (char)27: Input.UseBack(); Cancel(); return;
                default:
                    if (!char.IsControl(ch)) Insert(ch);
                    break;
            }
        }
        // Hosts that report editing keys only as keys.
        if (!typed.Contains('\b') && Input.GetKeyDown(Keys.Back)) Backspace();
        if (Input.GetKeyDown(Keys.Delete) && _caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
        if (Input.GetKeyDown(Keys.Left)) caretPosition = _caret - 1;
        if (Input.GetKeyDown(Keys.Right)) caretPosition = _caret + 1;
        if (Input.GetKeyDown(Keys.Home)) caretPosition = 0;
        if (Input.GetKeyDown(Keys.End)) caretPosition = _text.Length;
        if (!typed.Contains('\n') && !typed.Contains('\r') && Input.GetKeyDown(Keys.Enter)) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(Keys.Escape))
        {
            // The edit ends; the back key does nothing else.
            Input.UseBack();
            Cancel();
        }
    }

    private void Insert(char ch)
    {
        // Without this test SetText would cut the overlong result and lose the last character: x
        // inserted at 1 into "abc" with a limit of 3 would give "axb".
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        int at = _caret;
        SetText(_text.Insert(at, ch.ToString()), true);
        _caret = Math.Min(at + 1, _text.Length);
    }

    private void Backspace()
    {
        if (_caret <= 0) return;
        int at = _caret - 1;
        SetText(_text.Remove(at, 1), true);
        // The clamp in SetText does not move the caret far enough: deleting from caret 1 in "abc"
        // leaves "bc", where 1 is still valid, but the caret belongs at 0.
        _caret = at;
    }

    private void Cancel()
    {
        // Restoring first lets onEndEdit carry the old text; onValueChanged fires before it if the
        // text had changed.
        SetText(_original, true);
        DeactivateInputField();
    }

    /// <summary>Where the caret sits in the text's local space (x of its left edge).</summary>
    internal float CaretX()
    {
        if (textComponent == null) return 0;
        var r = textComponent.rectTransform.rect;
        var face = textComponent.font ?? Font.Default;
        float before = _caret == 0 ? 0 : TextMetrics.Measurer.Measure(face, textComponent.fontSize, _text[.._caret]).X;
        float all = _text.Length == 0 ? 0 : TextMetrics.Measurer.Measure(face, textComponent.fontSize, _text).X;
        int col = (int)textComponent.alignment % 3;
        // In a rectangle from 0 to 200, a text 80 wide starts at 0, 60 or 120 for columns 0, 1 and
        // 2. The width before the caret is then added.
        float start = col switch { 0 => r.xMin, 1 => r.center.X - all / 2, _ => r.xMax - all };
        return start + before;
    }
}

/// <summary>The blinking caret of a focused text field.</summary>
internal sealed class InputCaret : Graphic
{
    [NonSerializedField] public InputField? field;

    protected internal override void DrawGraphic(UIDrawContext ctx, Color color)
    {
        if (field == null || !field.isFocused || field.textComponent == null) return;
        float rate = field.caretBlinkRate;
        // The lit and dark phases each last 1 / (2 * rate) seconds, about 0.59 at a rate of 0.85.
        // A rate of 0 or less keeps the caret lit.
        if (rate > 0 && (int)(Time.unscaledTime * rate * 2) % 2 == 1) return;
        var r = rectTransform.rect;
        float h = TextMetrics.Measurer.LineHeight(field.textComponent.font ?? Font.Default, field.textComponent.fontSize);
        float cy = r.center.Y;
        // The passed colour contributes its alpha alone, so fades reach the caret while its hue
        // comes from caretColor.
        ctx.FillRect(new RectangleF(field.CaretX() - 1, cy - h / 2, 2, h), DrawExt.Multiply(field.caretColor, new Color(255, 255, 255, (int)color.A)));
    }
}
