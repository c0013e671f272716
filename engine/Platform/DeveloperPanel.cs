/*
 * Lets a developer read and change the simulated services from a modal panel, and wraps the game
 * clock so it can be moved ahead. Current selects the tab: Rebuild makes its buttons, Fill its
 * text, and Draw runs Layout and Fill before painting, so a value changed by a button shows at the
 * next Draw. Buttons are made again only when a tab is chosen or the reset question changes.
 * AdvanceClock and ResetToFirstRun work on global state and need no open panel.
 */
using System.Globalization;
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>A clock moved ahead of another by an offset (the developer panel's "advance clock").</summary>
public sealed class OffsetClock : IClock
{
    private readonly IClock _inner;
    public OffsetClock(IClock inner) => _inner = inner;
    public TimeSpan Offset { get; set; }
    public DateTime UtcNow => _inner.UtcNow + Offset;
    public DateTime Now => _inner.Now + Offset;
    /// <summary>
    /// A time from UtcNow already carries the offset, so adding it again here would count it twice.
    /// </summary>
    public DateTime ToLocal(DateTime utc) => _inner.ToLocal(utc);
}

/// <summary>
/// The developer panel (F12): shows and switches the stand-ins' state, tab by tab, and the analytics
/// log. It is modal while open, on real time, like the other overlays.
/// </summary>
public sealed class DeveloperPanel : StandInOverlay
{
    /// <summary>
    /// The order gives the order of the tab buttons, and each name is also the button's label,
    /// which Draw compares with Current to find the open tab.
    /// </summary>
    public enum Tab { Consent, Ads, Offline, Store, Analytics, Notifications, Device }

    /// <summary>Game keys cleared by "Reset to first run" besides the stand-ins' own state.</summary>
    public static readonly string[] FirstRunKeys = { AnalyticsSink.TermsAcceptedKey, "FirstPurchaseWas" };

    private static readonly Color Red = new(255, 110, 100), Grey = new(200, 205, 220);
    private readonly List<(string text, Color color)> _lines = new();

    public Tab Current { get; private set; } = Tab.Ads;

    /// <summary>The developer's own tool, not a screen of the platform: the game runs on under it.</summary>
    public override bool CoversApp => false;

    /// <summary>"Reset all game data" was pressed once: the tab asks whether it is meant.</summary>
    private bool _resetAsked;

    public DeveloperPanel()
    {
        Title = "Developer panel";
        PanelSize = new Vector2(1760, 980);
        PanelColor = new Color(24, 28, 38);
        Backdrop = new Color(0, 0, 0, 120);
        Rebuild();
    }

    /// <summary>
    /// Dropping the reset question here means that leaving the Device tab, or choosing it again,
    /// cancels a half-made reset.
    /// </summary>
    public void Show(Tab tab)
    {
        Current = tab;
        _resetAsked = false;
        Rebuild();
    }

    /// <summary>The text lines the current tab shows (tests read them).</summary>
    public IReadOnlyList<string> Lines { get { Fill(); return _lines.Select(l => l.text).ToList(); } }

    /// <summary>
    /// Tab buttons must come first, because Layout takes the leading buttons, as many as there are
    /// tabs, for the tab row. The tab's own actions follow and Close comes last.
    /// </summary>
    private void Rebuild()
    {
        ClearButtons();
        foreach (var t in Enum.GetValues<Tab>()) AddButton(t.ToString(), () => Show(t));
        var ads = Services.SimAds;
        var store = Services.SimStore;
        switch (Current)
        {
            case Tab.Consent:
                AddButton("Toggle region", () => Services.SimConsent.Region = Services.SimConsent.Region == "EEA" ? "Other" : "EEA");
                AddButton("Privacy form", () => { Close(); Services.Consent.ShowPrivacyOptionsForm(_ => { }); });
                AddButton("Form error", () => { Close(); Services.Overlays.Find<ConsentForm>()?.Error(); }, () => Services.Overlays.Find<ConsentForm>() != null);
                break;
            case Tab.Ads:
                // Steps through values 0 to 3 and wraps: 3 + 1 = 4, and 4 % 4 is 0.
                AddButton("Next fill mode", () => ads.Fill = (AdFill)(((int)ads.Fill + 1) % 4));
                // Cycles through 1 to 5: 4 gives 5, and 5 % 5 + 1 gives 1.
                AddButton("Fill every +1", () => ads.FillEvery = ads.FillEvery % 5 + 1);
                AddButton("Toggle offline", () => Services.Offline = !Services.Offline);
                AddButton("Fail next display", () => ads.FailNextDisplay = true);
                AddButton("Fail init +1", () => ads.FailInitTries++);
                AddButton("Fail init 0", () => ads.FailInitTries = 0);
                break;
            case Tab.Offline:
                AddButton("Toggle offline", () => Services.Offline = !Services.Offline);
                AddButton("Earn now", () => Services.SimOfflineAds.EarnNow());
                AddButton("Duplicate completion", () => Services.SimOfflineAds.DuplicateCompletion());
                break;
            case Tab.Store:
                AddButton("Toggle country", () => store.Country = store.Country == "US" ? "DE" : "US");
                // Null is the state Fill shows as "sheet". From there each press takes the next
                // choice by number, starting at Buy and returning to null after Unavailable, so
                // the values from Buy to Unavailable must be consecutive.
                AddButton("Next auto outcome", () => store.Auto = store.Auto switch
                {
                    null => SheetChoice.Buy,
                    SheetChoice.Unavailable => null,
                    { } c => (SheetChoice)((int)c + 1),
                });
                // The failures a player's sheet does not offer, for an open sheet.
                foreach (var failure in new[] { SheetChoice.Declined, SheetChoice.Unavailable })
                    AddButton("Sheet: " + failure.ToString().ToLowerInvariant(),
                        () => { Close(); Services.Overlays.Find<StoreSheet>()?.Choose(failure); },
                        () => Services.Overlays.Find<StoreSheet>() != null);
                break;
            case Tab.Notifications:
                AddButton("Deliver now", () => Services.SimNotifications.DeliverAllNow());
                AddButton("Advance clock 1 h", () => AdvanceClock(TimeSpan.FromHours(1)));
                AddButton("Background / foreground", () => Application.SetPaused(!Application.isInBackground));
                break;
            case Tab.Device:
                AddButton("Toggle offline", () => Services.Offline = !Services.Offline);
                AddButton("Reset to first run", () => ResetToFirstRun(false));
                // Everything the player has goes with it: asked twice, and kept aside in the data folder.
                if (!_resetAsked) AddButton("Reset all game data", () => { _resetAsked = true; Rebuild(); });
                else
                {
                    // "No" takes the place of the first press: a double click keeps the data.
                    AddButton("No, keep the data", () => { _resetAsked = false; Rebuild(); });
                    // The flag is cleared before Rebuild, which reads it to choose between the
                    // question and the first button.
                    AddButton("Yes, reset all data", () => { _resetAsked = false; ResetToFirstRun(true); Rebuild(); });
                }
                break;
        }
        // Layout finds this button by its label, so a new label needs a change there too.
        BackButton = AddButton("Close", () => Close());
    }

    /// <summary>Moves the game's clock ahead (it becomes an offset clock the first time).</summary>
    public static void AdvanceClock(TimeSpan by)
    {
        // Wraps the clock only once; later calls add to the same offset, so two presses of one
        // hour give two hours rather than a nested clock.
        if (Clock.Current is not OffsetClock c) Clock.Current = c = new OffsetClock(Clock.Current);
        c.Offset += by;
        Services.Record("Panel", "advanceClock", by.ToString());
    }

    /// <summary>Forgets the stand-ins' state and the first-run keys (or every saved value), then rebuilds the stand-ins.</summary>
    /// <remarks>
    /// Before every saved value goes, the file as it stands is copied beside it (prefs.json.reset-STAMP), apart
    /// from the backup, which the next save replaces: the reset can be undone by hand. The log names the copy.
    /// </remarks>
    public static void ResetToFirstRun(bool allGameData)
    {
        // Stays null when only the first-run keys go, or when the store is not a FilePrefsStore;
        // the log then names no copy.
        string? kept = null;
        if (allGameData)
        {
            if (Prefs.Store is FilePrefsStore file) kept = file.KeepCopy("reset");
            Prefs.DeleteAll();
        }
        else foreach (var k in FirstRunKeys) Prefs.DeleteKey(k);
        Services.ForgetState();
        Prefs.Save();
        Log.Warning(!allGameData ? "Stand-ins reset to the first run"
            : kept != null ? $"All saved data was cleared; the data as it was is kept in {kept}"
            : "All saved data was cleared");
    }

    private void Line(string text, Color? color = null) => _lines.Add((text, color ?? Grey));

    /// <summary>
    /// Reads the live state on each call, for both Draw and Lines, and starts from an empty list so
    /// lines do not pile up.
    /// </summary>
    private void Fill()
    {
        _lines.Clear();
        var ads = Services.SimAds;
        var store = Services.SimStore;
        switch (Current)
        {
            case Tab.Consent:
                var c = Services.SimConsent;
                Line($"Status: {c.Status}   region: {c.Region}   chosen: {c.Chosen}   personalised ads: {c.PersonalisedAds}");
                Line($"Terms accepted (game): {Prefs.GetInt(AnalyticsSink.TermsAcceptedKey) != 0}");
                break;
            case Tab.Ads:
                Line($"Initialised: {ads.IsInitialised}   fill: {ads.Fill}{(ads.Fill == AdFill.OneInN ? " (1 in " + ads.FillEvery + ")" : "")}   offline: {Services.Offline}");
                Line($"Loaded: rewarded {ads.IsLoaded(AdFormat.Rewarded)}, interstitial {ads.IsLoaded(AdFormat.Interstitial)}, banner shown {ads.BannerVisible}");
                Line($"Fail next display: {ads.FailNextDisplay}   fail init tries: {ads.FailInitTries}");
                Line("Last events:");
                // Taken from the end of the list backwards. With the four lines above, 14 events
                // make 18 lines, as many as Draw fits in a panel 980 high.
                foreach (var e in ads.RecentEvents.Reverse().Take(14)) Line("  " + e);
                break;
            case Tab.Offline:
                var off = Services.SimOfflineAds;
                Line($"Offline: {Services.Offline}   initialised: {off.IsInitialised}   banner shown: {off.BannerVisible}");
                Line($"Ledger: {off.Ledger.Count} unclaimed " + string.Join(", ", off.Ledger));
                break;
            case Tab.Store:
                Line($"Initialised: {store.IsInitialised}   country: {store.Country}   auto: {store.Auto?.ToString() ?? "sheet"}");
                Line("Owned: " + (store.Owned.Count == 0 ? "none" : string.Join(", ", store.Owned)));
                Line("Pending: " + (store.PendingIds.Count == 0 ? "none" : string.Join(", ", store.PendingIds)));
                foreach (var p in store.Products) Line($"  {p.Id} ({p.Type}) {p.LocalizedPriceString}{(p.AvailableToPurchase ? "" : " unavailable")}");
                break;
            case Tab.Analytics:
                var sink = Services.Sink;
                // The eight most frequent names over all records counted, while the list below
                // covers just the 15 newest in the ring.
                Line("Counts: " + string.Join(", ", sink.Counts.OrderByDescending(k => k.Value).Take(8).Select(k => $"{k.Key} {k.Value}")));
                foreach (var r in sink.Recent.Reverse().Take(15))
                    Line($"  {r.Time,8:0.0}  {r.Service}.{r.Call} {r.Name} {r.Params}{(r.Revenue is { } v ? " $" + v.ToString(CultureInfo.InvariantCulture) : "")}", r.BeforeConsent ? Red : null);
                break;
            case Tab.Notifications:
                var n = Services.SimNotifications;
                Line($"Clock now: {Clock.Now:yyyy-MM-dd HH:mm}   app paused: {Application.isPaused}");
                Line("Scheduled:");
                foreach (var s in n.Scheduled.OrderBy(s => s.DeliveryTime)) Line($"  {s.Id}  {s.DeliveryTime:yyyy-MM-dd HH:mm}  {s.Title}");
                Line("Delivered while closed: " + (n.DeliveredWhileClosed.Count == 0 ? "none" : string.Join(", ", n.DeliveredWhileClosed.Select(d => d.Id))));
                break;
            case Tab.Device:
                Line($"Haptic impacts: {Services.HapticCount}   offline: {Services.Offline}   device language: {DeviceLanguage.Current}");
                Line($"App {Application.version} ({Application.identifier}), debug build: {Application.isDebugBuild}");
                Line($"Calls logged: {Services.Calls.Count}");
                break;
        }
    }

    /// <summary>
    /// Places buttons by index, with y growing upward. Tabs are 210 wide at steps of 222: the
    /// seventh starts at 24 + 6 * 222 = 1356 and ends at 1566, inside the width of 1760. The tab's
    /// actions run down a right-hand column, 80 apart; in a panel 980 high the ninth has its bottom
    /// at 980 - 250 - 640 = 90, just above Close, whose top is at 88, so a tenth would overlap it.
    /// </summary>
    protected internal override void Layout()
    {
        var p = PanelRect;
        var tabs = Enum.GetValues<Tab>().Length;
        for (int i = 0; i < Buttons.Count; i++)
        {
            var b = Buttons[i];
            if (i < tabs) b.Rect = new RectangleF(p.X + 24 + i * 222, p.yMax - 150, 210, 64);
            else if (b.Label == "Close") b.Rect = new RectangleF(p.xMax - 244, p.Y + 24, 220, 64);
            else b.Rect = new RectangleF(p.xMax - 404, p.yMax - 250 - (i - tabs) * 80, 380, 64);
        }
    }

    public override void Draw(IDrawSink sink)
    {
        // Layout sets the rectangles and Fill the lines that the rest of the method paints; later
        // shapes cover earlier ones, so backdrop and panel go first.
        Layout();
        Fill();
        sink.FillRect(Canvas.visibleRect, Backdrop);
        var p = PanelRect;
        sink.FillRect(p, PanelColor);
        sink.DrawText(Font.Default, 44, Title + "  (F12)", new Vector2(p.X + 24, p.yMax - 20), Color.White);
        foreach (var b in Buttons)
        {
            // The open tab is orange with dark text; a switch that cannot act now is greyed.
            bool selected = b.Label == Current.ToString(), on = b.IsEnabled;
            sink.FillRect(b.Rect, selected ? new Color(255, 150, 30) : on ? ButtonFace : new Color(70, 76, 90));
            var label = selected ? new Color(34, 30, 43) : on ? Color.White : new Color(190, 195, 205);
            OverlayText.Centred(sink, b.Label, 28, new Vector2(b.Rect.center.X, b.Rect.yMax - 16), label);
        }
        float y = p.yMax - 240;
        // Text is cut 430 from the right edge because the action column starts 404 from it; long
        // lines would otherwise be drawn over the buttons.
        sink.PushClip(new RectangleF(p.X, p.Y, p.Width - 430, p.Height));
        foreach (var (text, color) in _lines)
        {
            sink.DrawText(Font.Default, 28, text, new Vector2(p.X + 32, y), color);
            y -= 40;
            // In a panel 980 high the first line is 740 above the bottom and each step is 40, so
            // the last sits at 60 and 18 fit; the rest are not drawn.
            if (y < p.Y + 40) break;
        }
        // The break above leaves only the loop, so the PushClip still gets its PopClip.
        sink.PopClip();
    }
}
