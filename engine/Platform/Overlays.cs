using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine;

/// <summary>One choice on a stand-in overlay.</summary>
public sealed class OverlayButton
{
    public string Label = "";
    public Action Action = () => { };
    public Func<bool>? Enabled;
    public RectangleF Rect;
    public bool IsEnabled => Enabled?.Invoke() ?? true;
}

/// <summary>
/// A stand-in's window drawn over the game (a test ad, the store sheet, the consent form). Modal ones
/// swallow all input beneath. Every button is also a plain method, so tests choose without a pointer.
/// </summary>
public abstract class StandInOverlay
{
    public string Title { get; protected set; } = "";
    public string Body { get; protected set; } = "";
    public bool IsOpen { get; internal set; }
    public virtual bool Modal => true;

    /// <summary>
    /// The platform's own screen over the app (an ad, the store's sheet, the consent form): while one is open
    /// the app is paused under it, as on a phone. The overlay itself goes on, on real time.
    /// </summary>
    public virtual bool CoversApp => true;
    public Color Backdrop { get; protected set; } = new(0, 0, 0, 170);
    public Color PanelColor { get; protected set; } = new(36, 44, 64);
    public Vector2 PanelSize { get; protected set; } = new(980, 560);
    public static readonly Color ButtonFace = new(52, 98, 180);
    public IReadOnlyList<OverlayButton> Buttons => _buttons;
    private readonly List<OverlayButton> _buttons = new();

    protected OverlayButton AddButton(string label, Action action, Func<bool>? enabled = null)
    {
        var b = new OverlayButton { Label = label, Action = action, Enabled = enabled };
        _buttons.Add(b);
        return b;
    }

    public OverlayButton? Button(string label) => _buttons.FirstOrDefault(b => b.Label == label);

    /// <summary>Takes the overlay off the screen; false when it was closed already.</summary>
    public bool Close()
    {
        if (!IsOpen) return false;
        Services.Overlays.Remove(this);
        return true;
    }

    /// <summary>Real seconds of this frame while open (frozen while the app is in the background).</summary>
    public virtual void Tick(float realDelta) { }

    /// <summary>Extra text lines under the body (a countdown, a price).</summary>
    public virtual string? Detail => null;

    /// <summary>Text size of <see cref="Detail"/>.</summary>
    public float DetailSize { get; protected set; } = 44;

    /// <summary>The button the back key (Esc) presses: the overlay's way out, or null when it has none (it must be answered).</summary>
    public OverlayButton? BackButton { get; protected set; }

    /// <summary>Where the panel sits on the canvas: in the middle of the 1920 × 1080 reference area.</summary>
    public RectangleF PanelRect => new((1920 - PanelSize.X) / 2, (1080 - PanelSize.Y) / 2, PanelSize.X, PanelSize.Y);

    protected void ClearButtons() => _buttons.Clear();

    /// <summary>Places the buttons (a row at the panel's foot unless an overlay lays them out itself).</summary>
    protected internal virtual void Layout()
    {
        var p = PanelRect;
        int n = _buttons.Count;
        if (n == 0) return;
        const float gap = 24, height = 84;
        float width = MathF.Min(320, (p.Width - 48 - gap * (n - 1)) / n);
        float total = n * width + (n - 1) * gap;
        float x = p.X + (p.Width - total) / 2;
        for (int i = 0; i < n; i++)
            _buttons[i].Rect = new RectangleF(x + i * (width + gap), p.Y + 32, width, height);
    }

    public virtual void Draw(IDrawSink sink)
    {
        Layout();
        sink.FillRect(Canvas.visibleRect, Backdrop);
        var p = PanelRect;
        sink.FillRect(new RectangleF(p.X - 4, p.Y - 4, p.Width + 8, p.Height + 8), new Color(255, 255, 255, 60));
        sink.FillRect(p, PanelColor);
        OverlayText.Centred(sink, Title, 52, new Vector2(p.center.X, p.yMax - 40), Color.White);
        float y = p.yMax - 130;
        foreach (var line in OverlayText.Wrap(Body, 34, p.Width - 96))
        {
            OverlayText.Centred(sink, line, 34, new Vector2(p.center.X, y), new Color(215, 222, 235));
            y -= 46;
        }
        if (Detail is { } d)
            foreach (var line in d.Split('\n'))
            {
                y -= 10;
                OverlayText.Centred(sink, line, DetailSize, new Vector2(p.center.X, y), new Color(255, 235, 4));
                y -= DetailSize + 6;
            }
        foreach (var b in _buttons)
        {
            bool on = b.IsEnabled;
            // Labels read at better than 4.5:1 on both faces.
            sink.FillRect(b.Rect, on ? ButtonFace : new Color(70, 76, 90));
            OverlayText.Centred(sink, b.Label, 34, new Vector2(b.Rect.center.X, b.Rect.yMax - 22), on ? Color.White : new Color(190, 195, 205));
        }
    }
}

/// <summary>Text helpers for overlays, in canvas pixels (y up; a line is placed by its top).</summary>
internal static class OverlayText
{
    public static float Width(string s, float size) => s.Length == 0 ? 0 : TextMetrics.Measurer.Measure(Font.Default, size, s).X;

    public static void Centred(IDrawSink sink, string s, float size, Vector2 topCentre, Color color)
        => sink.DrawText(Font.Default, size, s, new Vector2(topCentre.X - Width(s, size) / 2, topCentre.Y), color);

    public static IEnumerable<string> Wrap(string s, float size, float width)
    {
        foreach (var para in s.Split('\n'))
        {
            string line = "";
            foreach (var word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(next, size) > width) { yield return line; line = word; }
                else line = next;
            }
            yield return line;
        }
    }
}

/// <summary>A short message at the top of the window (a delivered notification).</summary>
public sealed class Toast
{
    public string Title = "", Body = "";
    public float Left = 3f;
}

/// <summary>
/// The stand-ins' layer over the game: modal overlays (top one last), toasts and the banner strip.
/// Drawn after every other screen pass, on real time; while a modal overlay is open the game's UI gets
/// no pointer (<see cref="Input.Swallowed"/>) and the overlay takes the clicks. While one that covers the
/// app is open the app is paused (<see cref="Application.SetCovered"/>): game time and the game's sound
/// stop, and the overlays go on.
/// </summary>
public sealed class ServiceOverlays
{
    public const int ScreenPassOrder = 10000;
    public const float BannerHeight = 90;

    private readonly List<StandInOverlay> _open = new();
    private readonly List<Toast> _toasts = new();

    public IReadOnlyList<StandInOverlay> OpenOverlays => _open;
    public StandInOverlay? Top => _open.Count > 0 ? _open[^1] : null;
    public bool AnyModal => _open.Any(o => o.Modal);
    public IReadOnlyList<Toast> Toasts => _toasts;
    public T? Find<T>() where T : StandInOverlay => _open.OfType<T>().LastOrDefault();

    /// <summary>"top", "bottom", or null for no banner.</summary>
    public string? Banner
    {
        get => _banner;
        internal set { _banner = value; ReserveBannerRoom(); }
    }

    /// <summary>The offline network's banner: "top", "bottom" or null.</summary>
    public string? OfflineBanner
    {
        get => _offlineBanner;
        internal set { _offlineBanner = value; ReserveBannerRoom(); }
    }

    private string? _banner, _offlineBanner;

    /// <summary>The game's UI lays out clear of a shown banner, and takes the room back when it goes.</summary>
    private void ReserveBannerRoom()
    {
        bool bottom = _banner == "bottom" || _offlineBanner == "bottom", top = _banner == "top" || _offlineBanner == "top";
        Canvas.ReserveStrips(bottom ? BannerHeight : 0, top ? BannerHeight : 0);
    }

    public void Open(StandInOverlay overlay)
    {
        if (overlay.IsOpen) return;
        overlay.IsOpen = true;
        _open.Add(overlay);
        Changed();
    }

    internal void Remove(StandInOverlay overlay)
    {
        overlay.IsOpen = false;
        _open.Remove(overlay);
        Changed();
    }

    private void Changed()
    {
        Input.Swallowed = AnyModal;
        Application.SetCovered(AnyCovering);
    }

    /// <summary>An overlay that pauses the app under it is open.</summary>
    public bool AnyCovering => _open.Any(o => o.CoversApp);

    /// <summary>Opens the developer panel (F12), or closes it when open.</summary>
    public DeveloperPanel? ToggleDeveloperPanel()
    {
        if (Find<DeveloperPanel>() is { } open) { open.Close(); return null; }
        var panel = new DeveloperPanel();
        Open(panel);
        return panel;
    }

    public void ShowToast(string title, string body) => _toasts.Add(new Toast { Title = title, Body = body });

    /// <summary>A click at a canvas position, as the pointer gives it: the top modal overlay's button there, if any.</summary>
    public bool ClickAt(Vector2 canvasPos)
    {
        if (Top is not { } top) return false;
        top.Layout();
        foreach (var b in top.Buttons)
            if (b.Rect.Contains(canvasPos) && b.IsEnabled) { b.Action(); return true; }
        return false;
    }

    internal void Tick()
    {
        float dt = Application.isInBackground ? 0 : Time.unscaledDeltaTime;
        foreach (var o in _open.ToArray()) o.Tick(dt);
        for (int i = _toasts.Count - 1; i >= 0; i--)
            if ((_toasts[i].Left -= Time.unscaledDeltaTime) <= 0) _toasts.RemoveAt(i);
        if (Input.GetKeyDown(Keys.F12)) ToggleDeveloperPanel();
        if (Input.GetKeyDown(Keys.F9)) Application.SetPaused(!Application.isInBackground);
        // The back key answers the top modal overlay first: its way out, when it has one; the game below never sees it.
        if (Top is { Modal: true } back && Input.GetKeyDown(Keys.Escape))
        {
            Input.UseBack();
            if (back.BackButton is { } way && way.IsEnabled) way.Action();
        }
        if (AnyModal && Input.GetMouseButtonDown(0)) ClickAt(Canvas.ScreenToCanvas(Input.mousePosition));
        Input.Swallowed = AnyModal;
    }

    internal void EndOfFrame() => Input.Swallowed = AnyModal;

    /// <summary>A banner over the window's whole width, in the strip the canvas keeps free for it.</summary>
    private static void DrawBanner(IDrawSink sink, string where, string label, Color accent)
    {
        RectangleF all = Canvas.visibleRect, safe = Canvas.safeRect;
        float y = where == "top" ? safe.yMax : all.yMin;
        float h = where == "top" ? all.yMax - safe.yMax : safe.yMin - all.yMin;
        if (h <= 0) return;
        sink.FillRect(new RectangleF(all.X, y, all.Width, h), new Color(250, 250, 250));
        sink.FillRect(new RectangleF(all.X, where == "top" ? y : y + h - 4, all.Width, 4), accent);
        OverlayText.Centred(sink, label, 40, new Vector2(all.center.X, y + h / 2 + 20), new Color(30, 30, 40));
    }

    internal void Draw(IDrawSink sink)
    {
        if (Banner is { } where) DrawBanner(sink, where, "TEST BANNER", new Color(255, 150, 30));
        if (OfflineBanner is { } offline) DrawBanner(sink, offline, "OFFLINE AD", new Color(0, 179, 2));
        foreach (var o in _open) o.Draw(sink);
        var area = Canvas.safeRect;
        float ty = area.yMax - 30;
        foreach (var t in _toasts)
        {
            var r = new RectangleF(area.xMax - 660, ty - 120, 620, 120);
            sink.FillRect(r, new Color(20, 24, 34, 235));
            sink.FillRect(new RectangleF(r.X, r.Y, 8, r.Height), new Color(0, 179, 2));
            sink.DrawText(Font.Default, 32, t.Title, new Vector2(r.X + 28, r.yMax - 16), Color.White);
            sink.DrawText(Font.Default, 26, t.Body, new Vector2(r.X + 28, r.yMax - 64), new Color(200, 205, 220));
            ty -= 136;
        }
    }

}
