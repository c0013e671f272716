/*
 * Turns calls to the simulated analytics, attribution and secondary analytics services into
 * records in the AnalyticsSink that each service gets in its constructor. A service first notes
 * the call through Services.Record; calls with something to log then go to AnalyticsSink.Write,
 * which stamps time and consent, updates the ring and counts, and appends a JSON line if FilePath
 * is set. SimAnalytics holds its entries until Activate, while the other two write at once.
 * Answers to callers, such as conversion data or a purchase verdict, are scheduled through
 * Services.After.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>One line of the analytics sink.</summary>
public sealed record AnalyticsRecord(double Time, string Service, string Call, string Name, string Params, double? Revenue, bool BeforeConsent);

/// <summary>
/// Where the analytics, attribution and secondary analytics stand-ins write: JSON lines in a file (when
/// <see cref="FilePath"/> is set), a ring for the on-screen log and counts by event name. A record made
/// before consent was settled (consent obtained, or the game's own terms accepted) is marked.
/// </summary>
public sealed class AnalyticsSink
{
    public const string TermsAcceptedKey = "UserAcceptTerms";
    public const int RingSize = 200;
    /// <summary>
    /// Tested before a line is appended, so a file can pass 4,194,304 bytes by its last line and is
    /// moved aside by the next write.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private readonly List<AnalyticsRecord> _ring = new();
    /// <summary>
    /// Totals are not reduced when the ring drops a record, so a count can be higher than the
    /// matching records in Recent.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new();

    /// <summary>The JSON lines file (null: none, as in tests). The desktop host points it into the data folder.</summary>
    public static string? FilePath { get; set; }

    public IReadOnlyList<AnalyticsRecord> Recent => _ring;
    public IReadOnlyDictionary<string, int> Counts => _counts;
    public int Count(string name) => _counts.TryGetValue(name, out int n) ? n : 0;
    public IEnumerable<AnalyticsRecord> BeforeConsent => _ring.Where(r => r.BeforeConsent);

    /// <summary>
    /// Read afresh for each record. Any status other than Obtained, NotRequired included, leaves
    /// the answer to the saved terms key, where a non-zero value means accepted.
    /// </summary>
    public static bool ConsentSettled => Services.Consent.Status == ConsentStatus.Obtained || Prefs.GetInt(TermsAcceptedKey) != 0;

    public void Write(string service, string call, string name, string paramsJson = "{}", double? revenue = null)
    {
        var r = new AnalyticsRecord(Time.unscaledTimeAsDouble, service, call, name, paramsJson, revenue, !ConsentSettled);
        _ring.Add(r);
        if (_ring.Count > RingSize) _ring.RemoveAt(0);
        // Calls such as activate, init and start pass an empty name: they enter the ring but are
        // not counted.
        if (name.Length > 0) _counts[name] = Count(name) + 1;
        if (r.BeforeConsent) Log.Warning($"[{service}] {call} \"{name}\" before consent");
        if (FilePath is not { } path) return;
        // The line takes its time from Clock, which the developer panel can move ahead, while the
        // ring's Time is unscaled engine time. SpecifyKind only labels the value as UTC, without
        // shifting it, so the "o" format ends in Z.
        var line = new JObject
        {
            ["time"] = DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc).ToString("o"),
            ["service"] = service,
            ["call"] = call,
            ["name"] = name,
            ["params"] = ParseOrText(paramsJson),
            ["revenue"] = revenue,
        };
        if (r.BeforeConsent) line["beforeConsent"] = true;
        try
        {
            // The previous log is kept once, as ".1", when the file grows past its limit.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            // For its owner alone, like everything else in the data folder.
            using var file = new FileStream(path, FilePrefsStore.PrivateFile(FileMode.Append, FileAccess.Write));
            file.Write(System.Text.Encoding.UTF8.GetBytes(line.ToString(Formatting.None) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // FilePath is static, so clearing it stops file output for every sink until it is set
            // again, and one failure does not log an error per event.
            Log.Error($"Analytics log {path} cannot be written: {e.Message}");
            FilePath = null;
        }
    }

    /// <summary>
    /// Keeps valid JSON nested in the line, so {"a":1} stays an object, while text that does not
    /// parse, such as abc, becomes a JSON string instead of losing the record.
    /// </summary>
    private static JToken ParseOrText(string json)
    {
        try { return JToken.Parse(json); } catch (JsonException) { return json; }
    }

    /// <summary>Whether a params text is one JSON object (what the services accept).</summary>
    public static bool IsJsonObject(string? json)
    {
        // Blank text is answered here because Parse throws something other than JsonException for
        // null. Further on, {} passes, while [1] parses but is no object and fails.
        if (string.IsNullOrWhiteSpace(json)) return false;
        try { return JToken.Parse(json) is JObject; } catch (JsonException) { return false; }
    }
}

/// <summary>The analytics service: activation, events with JSON params, revenue.</summary>
public interface IAnalyticsService
{
    bool IsActivated { get; }
    void Activate(string apiKey);
    void ReportEvent(string name, string paramsJson = "{}");
    void ReportRevenue(double price, string currency, int quantity, string productId, string? receiptData, string? signature);
    void ReportAdRevenue(double revenueUsd, string network, string adType);
    void SendEventsBuffer();
}

/// <summary>Analytics stand-in: events before activation wait in a buffer and are written on activation.</summary>
public sealed class SimAnalytics : IAnalyticsService
{
    public const string Service = "Analytics";
    private readonly AnalyticsSink _sink;
    private readonly List<(string call, string name, string json, double? revenue)> _buffer = new();

    internal SimAnalytics(AnalyticsSink sink) => _sink = sink;

    public bool IsActivated { get; private set; }
    public int Buffered => _buffer.Count;

    public void Activate(string apiKey)
    {
        Services.Record(Service, "activate", "key " + Services.Secret(apiKey));
        if (IsActivated) return;
        IsActivated = true;
        _sink.Write(Service, "activate", "");
        // Replayed in the order reported, after the activate record. Write stamps them now: an
        // event reported at 2 s and released by an activation at 5 s gets time 5, and its consent
        // mark reflects the state at activation.
        foreach (var b in _buffer) _sink.Write(Service, b.call, b.name, b.json, b.revenue);
        _buffer.Clear();
    }

    private void Put(string call, string name, string json, double? revenue = null)
    {
        if (IsActivated) _sink.Write(Service, call, name, json, revenue);
        else _buffer.Add((call, name, json, revenue));
    }

    public void ReportEvent(string name, string paramsJson = "{}")
    {
        // Null or empty means no params and is accepted; text of spaces is not replaced and fails
        // the object check below.
        if (string.IsNullOrEmpty(paramsJson)) paramsJson = "{}";
        Services.Record(Service, "reportEvent", name);
        // A refused event reaches neither buffer nor sink, though the call is already recorded.
        // The other two services log such an event with {} instead.
        if (!AnalyticsSink.IsJsonObject(paramsJson))
        {
            Log.Error($"[{Service}] event \"{name}\" refused: params are not a JSON object: {paramsJson}");
            return;
        }
        Put("reportEvent", name, paramsJson);
    }

    public void ReportRevenue(double price, string currency, int quantity, string productId, string? receiptData, string? signature)
    {
        Services.Record(Service, "reportRevenue", $"{productId} {price} {currency}");
        // The currency travels in the params because the record's Revenue holds the price as
        // given, neither converted nor multiplied by quantity. Receipt and signature pass through
        // Services.Secret first.
        var p = new JObject { ["currency"] = currency, ["quantity"] = quantity, ["productId"] = productId, ["receipt"] = Services.Secret(receiptData), ["signature"] = Services.Secret(signature) };
        Put("reportRevenue", "revenue", p.ToString(Formatting.None), price);
    }

    public void ReportAdRevenue(double revenueUsd, string network, string adType)
    {
        Services.Record(Service, "reportAdRevenue", $"{adType} {revenueUsd} USD");
        Put("reportAdRevenue", "ad_revenue", new JObject { ["network"] = network, ["adType"] = adType, ["currency"] = "USD" }.ToString(Formatting.None), revenueUsd);
    }

    /// <summary>
    /// Only records the call: entries waiting for activation stay in the buffer until Activate.
    /// </summary>
    public void SendEventsBuffer() => Services.Record(Service, "sendEventsBuffer");
}

/// <summary>The attribution service: host, init, start (one "organic" conversion), events, purchase validation.</summary>
public interface IAttributionService
{
    void SetHost(string prefix, string host);
    void Init(string devKey);
    void Start();
    void LogEvent(string name, string paramsJson = "{}");
    void LogAdRevenue(double revenueUsd, string network, string adType);

    /// <summary>Checks a store receipt's signature; <paramref name="done"/> gets (valid, message) on a later frame.</summary>
    void ValidatePurchase(string publicKey, string signature, string data, string price, string currency, Action<bool, string> done);

    /// <summary>Conversion data after start, as JSON ({"af_status":"Organic",...}).</summary>
    event Action<string>? ConversionData;
}

public sealed class SimAttribution : IAttributionService
{
    public const string Service = "Attribution";
    private readonly AnalyticsSink _sink;
    private bool _started;

    internal SimAttribution(AnalyticsSink sink) => _sink = sink;

    public string Host { get; private set; } = "";
    public bool IsInitialised { get; private set; }
    public event Action<string>? ConversionData;

    public void SetHost(string prefix, string host)
    {
        Host = host;
        Services.Record(Service, "setHost", $"\"{prefix}\" \"{host}\"");
    }

    public void Init(string devKey)
    {
        Services.Record(Service, "init", "dev key " + Services.Secret(devKey));
        IsInitialised = true;
        _sink.Write(Service, "init", "");
    }

    public void Start()
    {
        Services.Record(Service, "start");
        _sink.Write(Service, "start", "");
        if (_started) return;
        _started = true;
        // Raised once, half a second after the first Start, though each Start is logged. The event
        // is read when the timer fires, so a handler added within that time is still called and a
        // later one gets nothing.
        Services.After(0.5f, () => ConversionData?.Invoke("{\"af_status\":\"Organic\",\"is_first_launch\":true}"));
    }

    public void LogEvent(string name, string paramsJson = "{}")
    {
        Services.Record(Service, "logEvent", name);
        _sink.Write(Service, "logEvent", name, AnalyticsSink.IsJsonObject(paramsJson) ? paramsJson : "{}");
    }

    public void LogAdRevenue(double revenueUsd, string network, string adType)
    {
        Services.Record(Service, "logAdRevenue", $"{adType} {revenueUsd} USD");
        _sink.Write(Service, "logAdRevenue", "ad_revenue", new JObject { ["network"] = network, ["adType"] = adType }.ToString(Formatting.None), revenueUsd);
    }

    public void ValidatePurchase(string publicKey, string signature, string data, string price, string currency, Action<bool, string> done)
    {
        Services.Record(Service, "validatePurchase", $"key {Services.Secret(publicKey)}, {price} {currency}");
        // The verdict is settled at once and logged under the name valid or invalid, so Counts
        // keeps a tally of each; only the callback waits 0.2 s.
        bool ok = SimStore.VerifySignature(data, signature);
        _sink.Write(Service, "validatePurchase", ok ? "valid" : "invalid", "{}");
        Services.After(0.2f, () => done(ok, ok ? "validated" : "signature does not verify"));
    }
}

/// <summary>The second analytics service: a dependency check, then events.</summary>
public interface ISecondaryAnalytics
{
    void CheckDependencies(Action<bool> done);
    void LogEvent(string name, string paramsJson = "{}");
}

public sealed class SimSecondaryAnalytics : ISecondaryAnalytics
{
    public const string Service = "SecondaryAnalytics";
    private readonly AnalyticsSink _sink;
    internal SimSecondaryAnalytics(AnalyticsSink sink) => _sink = sink;

    public bool DependenciesAvailable { get; set; } = true;

    public void CheckDependencies(Action<bool> done)
    {
        Services.Record(Service, "checkDependencies");
        // DependenciesAvailable is read when the callback runs, so a change made between the call
        // and the answer still counts.
        Services.After(0, () => done(DependenciesAvailable));
    }

    public void LogEvent(string name, string paramsJson = "{}")
    {
        Services.Record(Service, "logEvent", name);
        _sink.Write(Service, "logEvent", name, AnalyticsSink.IsJsonObject(paramsJson) ? paramsJson : "{}");
    }
}
