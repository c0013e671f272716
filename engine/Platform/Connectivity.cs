namespace Engine;

public enum ProbeOutcome { Success, ConnectionError, HttpError }

public sealed record ProbeResult(ProbeOutcome Outcome, int StatusCode = 0, string Message = "");

/// <summary>One probe for every connectivity check: a HEAD request with a time-out.</summary>
public interface IConnectivityProbe
{
    void Head(string url, float timeoutSeconds, Action<ProbeResult> done);
}

/// <summary>
/// Connectivity stand-in. While the offline switch is on every probe is a connection error. Otherwise
/// the answer comes from <see cref="Fake"/> (success by default); a real HEAD request, with the standard
/// certificate checks, is made only when <see cref="UseRealRequests"/> is set. Only http and https
/// addresses are probed.
/// </summary>
public sealed class SimConnectivity : IConnectivityProbe
{
    public const string Service = "Connectivity";
    private static readonly HttpClient Client = new(new HttpClientHandler { AllowAutoRedirect = false });

    public Func<string, ProbeResult> Fake { get; set; } = _ => new ProbeResult(ProbeOutcome.Success, 200);
    public bool UseRealRequests { get; set; }
    public float FakeDelay { get; set; } = 0.2f;

    public void Head(string url, float timeoutSeconds, Action<ProbeResult> done)
    {
        Services.Record(Service, "head", url ?? "");
        if (!SimUrlOpener.IsWebAddress(url))
        {
            Services.After(0, () => done(new ProbeResult(ProbeOutcome.ConnectionError, 0, "Not an http or https address")));
            return;
        }
        if (Services.Offline)
        {
            Services.After(FakeDelay, () => done(new ProbeResult(ProbeOutcome.ConnectionError, 0, "Device offline")));
            return;
        }
        if (!UseRealRequests)
        {
            var r = Fake(url!);
            Services.After(FakeDelay, () => done(r));
            return;
        }
        RealHead(url!, timeoutSeconds, done).Forget();
    }

    private static async Task RealHead(string url, float timeoutSeconds, Action<ProbeResult> done)
    {
        ProbeResult result;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(timeoutSeconds, 0.1f, 60f)));
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Head, url);
            using var resp = await Client.SendAsync(req, cts.Token).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            result = code >= 400 ? new ProbeResult(ProbeOutcome.HttpError, code, resp.ReasonPhrase ?? "") : new ProbeResult(ProbeOutcome.Success, code);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            result = new ProbeResult(ProbeOutcome.ConnectionError, 0, e.Message);
        }
        // Back on the main thread, on a later frame.
        Dispatcher.PostNextFrame(() => done(result));
    }
}
