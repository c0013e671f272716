using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Where text (and a layout group's children) sit in a rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label: font (the default font when none), size, colour, one of nine alignments, word wrapping
/// to the rectangle's width, explicit line breaks ("\n"), and best fit (the largest size between the
/// minimum and maximum that fits the rectangle). Measured through <see cref="TextMetrics.Measurer"/>.
/// In prefab JSON the text is "_text".
/// </summary>
public class Text : Graphic
{
    [SerializeField] private string _text = "";
    public Font? font;
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public float lineSpacing = 1f;

    /// <summary>
    /// Nothing is drawn while this is set: the label's own text is only the name of the text still to come
    /// (an id a localisation has yet to look up). Setting a text clears it.
    /// </summary>
    [NonSerializedField] public bool awaitingText;

    // The last layout, reused while nothing it depends on changed.
    private string? _cacheText;
    private float _cacheWidth = float.NaN, _cacheHeight = float.NaN;
    private int _cacheSize;
    private bool _cacheWrap, _cacheFit;
    private int _cacheMin, _cacheMax;
    private Font? _cacheFont;
    private ITextMeasurer? _cacheMeasurer;
    private readonly List<string> _lines = new();
    private int _fitSize;
    private bool _fits;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            awaitingText = false;
            if (_text == value) return;
            _text = value;
            LayoutRebuilder.MarkDirty(transform);
        }
    }

    /// <summary>The size the text is drawn at (the best-fit result when best fit is on).</summary>
    public int resolvedFontSize { get { Layout(); return _fitSize; } }

    /// <summary>
    /// Whether the text as laid out stays in the rectangle: every line as wide as it at most, all of them as
    /// high as it at most, nothing cut off, and no word of a script that spaces its words cut in two.
    /// </summary>
    public bool fitsRect { get { Layout(); return _fits; } }

    /// <summary>Where the drawn lines lie, in the rectangle's own coordinates; empty for an empty text.</summary>
    public RectangleF textExtent
    {
        get
        {
            Layout();
            var r = rectTransform.rect;
            float lh = LineHeight(_fitSize), top = BlockTop(r, _lines.Count * lh);
            float x0 = float.MaxValue, x1 = float.MinValue;
            foreach (var line in _lines)
            {
                if (line.Length == 0) continue;
                float w = Width(line, _fitSize), x = LineLeft(r, w);
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x + w);
            }
            return x0 > x1 ? default : RectangleF.MinMax(x0, top - _lines.Count * lh, x1, top);
        }
    }

    private float BlockTop(RectangleF r, float block) => ((int)alignment / 3) switch { 0 => r.yMax, 1 => r.center.Y + block / 2, _ => r.yMin + block };
    private float LineLeft(RectangleF r, float w) => ((int)alignment % 3) switch { 0 => r.xMin, 1 => r.center.X - w / 2, _ => r.xMax - w };

    /// <summary>The lines as drawn after wrapping.</summary>
    public IReadOnlyList<string> lines { get { Layout(); return _lines; } }

    private Font? Face => font ?? Font.Default;
    private static ITextMeasurer M => TextMetrics.Measurer;

    private float LineHeight(int size) => M.LineHeight(Face, size) * lineSpacing;
    private float Width(string s, int size) => s.Length == 0 ? 0 : M.Measure(Face, size, s).X;

    public override float preferredWidth
    {
        get
        {
            float w = 0;
            foreach (var l in SplitLines(_text)) w = MathF.Max(w, Width(l, fontSize));
            return w;
        }
    }

    public override float preferredHeight
    {
        get
        {
            var list = new List<string>();
            float width = horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.Width : float.PositiveInfinity;
            Wrap(_text, fontSize, width, list);
            return list.Count * LineHeight(fontSize);
        }
    }

    private static string[] SplitLines(string s) => s.Replace("\r\n", "\n").Split('\n');

    /// <summary>
    /// Breaks text into lines: at every "\n", and between words where a line would pass the width. True when
    /// a word of a script that spaces its words had to be cut (best fit shrinks rather than cut one).
    /// </summary>
    private bool Wrap(string s, int size, float width, List<string> into)
    {
        into.Clear();
        bool cutWord = false;
        foreach (var para in SplitLines(s))
        {
            if (float.IsInfinity(width) || Width(para, size) <= width)
            {
                into.Add(para);
                continue;
            }
            var words = para.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(next, size) > width)
                {
                    into.Add(line);
                    line = word;
                }
                else line = next;
                // A single word wider than the line (a run of Chinese or Japanese, which has no blanks) is broken
                // by characters, never before a closing mark nor after an opening one.
                while (line.Length > 1 && Width(line, size) > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && Width(line[..cut], size) > width) cut--;
                    int kept = cut;
                    while (cut > 1 && (NoLineStart(line[cut]) || NoLineEnd(line[cut - 1]))) cut--;
                    if (cut <= 1) cut = kept;
                    if (!IsUnspacedScript(line[cut - 1]) || !IsUnspacedScript(line[cut])) cutWord = true;
                    into.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            into.Add(line);
        }
        return cutWord;
    }

    /// <summary>Kana, Chinese characters and full-width forms: scripts written without blanks, broken anywhere.</summary>
    private static bool IsUnspacedScript(char c) =>
        c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    // Marks that may not begin a line (closing brackets, stops, small kana, the long vowel mark) and that may not end one.
    private const string NoStartMarks = ")]}»、。，．・：；！？!?,.:;…‥ー゛゜ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ）］｝」』】〉》〕％";
    private const string NoEndMarks = "([{«（［｛「『【〈《〔";

    private static bool NoLineStart(char c) => NoStartMarks.IndexOf(c) >= 0;
    private static bool NoLineEnd(char c) => NoEndMarks.IndexOf(c) >= 0;

    private bool Fits(int size, RectangleF r, List<string> scratch)
    {
        if (Wrap(_text, size, horizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : float.PositiveInfinity, scratch)) return false;
        if (scratch.Count * LineHeight(size) > r.Height + 0.01f) return false;
        foreach (var l in scratch)
            if (Width(l, size) > r.Width + 0.01f) return false;
        return true;
    }

    private void Layout()
    {
        var r = rectTransform.rect;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        if (_cacheText == _text && _cacheWidth == r.Width && _cacheHeight == r.Height && _cacheSize == fontSize && _cacheWrap == wrap
            && _cacheFit == resizeTextForBestFit && _cacheMin == resizeTextMinSize && _cacheMax == resizeTextMaxSize && _cacheFont == Face
            && _cacheMeasurer == M) return;
        _cacheText = _text; _cacheWidth = r.Width; _cacheHeight = r.Height; _cacheSize = fontSize; _cacheWrap = wrap;
        _cacheFit = resizeTextForBestFit; _cacheMin = resizeTextMinSize; _cacheMax = resizeTextMaxSize; _cacheFont = Face; _cacheMeasurer = M;

        int size = fontSize;
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(lo, resizeTextMaxSize);
            var scratch = new List<string>();
            size = lo;
            // The largest size that fits; the minimum when none does.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid, r, scratch)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        _fitSize = size;
        bool cutWord = Wrap(_text, size, wrap ? r.Width : float.PositiveInfinity, _lines);
        _fits = !cutWord && _lines.Count * LineHeight(size) <= r.Height + 0.01f;
        foreach (var l in _lines)
            if (Width(l, size) > r.Width + 0.01f) _fits = false;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            float lh = LineHeight(size);
            int max = lh <= 0 ? _lines.Count : Math.Max(1, (int)MathF.Floor((r.Height + 0.01f) / lh));
            if (_lines.Count > max) _lines.RemoveRange(max, _lines.Count - max);
        }
    }

    protected internal override void DrawGraphic(UIDrawContext ctx, Color c)
    {
        if (_text.Length == 0 || awaitingText) return;
        Layout();
        var r = rectTransform.rect;
        int size = _fitSize;
        float lh = LineHeight(size);
        float top = BlockTop(r, _lines.Count * lh);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float w = Width(line, size);
            float x = LineLeft(r, w);
            ctx.DrawText(Face, size, line, new Vector2(x, top - i * lh), w, lh, c);
        }
    }
}
