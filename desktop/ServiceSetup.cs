using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Puts the service stand-ins in their desktop form: interactive overlays in a window (scripted with no
/// window, where no one can choose), the analytics log as JSON lines in the data folder, links opened
/// in the system's browser through the stand-in's http/https check, and the store review.
/// </summary>
internal static class ServiceSetup
{
    public const string AnalyticsFile = "standins-analytics.jsonl";

    private sealed class StandInUrlOpener : IUrlOpener
    {
        public void Open(string url) => Services.Url.Open(url);
    }

    public static void Install(bool interactive)
    {
        Services.Interactive = interactive;
        AnalyticsSink.FilePath = DataPaths.PathOf(AnalyticsFile);
        SimUrlOpener.Launcher = interactive ? OpenInBrowser : null;
        UrlOpener.Current = new StandInUrlOpener();
        // The rate-us prompt's "Yes" goes to the platform's review.
        TovrinPlugin.InAppReview.Current = new TovrinPlugin.PlatformInAppReview();
    }

    private static void OpenInBrowser(string url)
    {
        // Only addresses the stand-in accepted (http/https) get here; they go to the browser as one argument.
        var start = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? new ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false }
            : new ProcessStartInfo(url) { UseShellExecute = true };
        try
        {
            using var p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"No browser could be started for the link: {e.Message}");
        }
    }
}
