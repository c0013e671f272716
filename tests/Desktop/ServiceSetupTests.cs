/*
 * Runs ServiceSetup.Install non-interactively against a data folder of its own and checks that
 * InAppReview.Current then holds a PlatformInAppReview.
 */
using Desktop;
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Desktop;

public class ServiceSetupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ormund-services-" + Guid.NewGuid().ToString("N"));

    public ServiceSetupTests() => DataPaths.Override = _dir;

    /// <summary>
    /// These are static and would outlast the test, so each is put back; the folder is deleted only
    /// if it exists.
    /// </summary>
    public void Dispose()
    {
        InAppReview.Current = null;
        UrlOpener.Current = null;
        SimUrlOpener.Launcher = null;
        AnalyticsSink.FilePath = null;
        Services.Interactive = false;
        DataPaths.Override = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_host_puts_the_platforms_review_behind_the_rate_us_prompt()
    {
        ServiceSetup.Install(interactive: false);
        Assert.IsType<PlatformInAppReview>(InAppReview.Current);
    }
}
