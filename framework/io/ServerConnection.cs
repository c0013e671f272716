using System.Collections;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;
using Engine;
using Newtonsoft.Json;

namespace TovrinPlugin;

/// <summary>
/// A client of the studio's JSON web API: GET and POST to one of three servers, with an API version
/// header and an optional bearer token, answered through a callback or a response record. OFFLINE (the
/// default) sends nothing. Requests are routines of this component and end when it is destroyed.
/// The game talks to no server and never creates one: kept as part of the framework's web client.
/// </summary>
public class ServerConnection : Behaviour
{
    public enum EServerType
    {
        OFFLINE = 0,
        LOCAL = 1,
        DEVELOPMENT = 2,
        RELEASE = 3,
    }

    /// <summary>What a request reports back when there is no callback.</summary>
    public class ResponseData
    {
        public bool IsNetworkError;
        public string? Data;
        public long StatusCode;

        public bool DataReceived => !IsNetworkError && !string.IsNullOrEmpty(Data);

        public override string ToString() => $"IsNetworkError: {IsNetworkError}, Data: {Data}";
    }

    /// <summary>The middle part of a token.</summary>
    public class TokenPayload
    {
        /// <summary>Expiry, in seconds since 1970-01-01 00:00 UTC.</summary>
        public long exp;
    }

    /// <summary>Gets the response body, or nothing when the request failed.</summary>
    public delegate void RequestResultCallback(string? result);

    public EServerType ServerType = EServerType.OFFLINE;
    public string LOCAL_SERVER_URL = "https://localhost:44323/api/";
    public string DEVELOPMENT_SERVER_URL = "https://dev.ormund.invalid/api/";
    public string RELEASE_SERVER_URL = "https://api.ormund.invalid/api/";
    /// <summary>Seconds every request may take.</summary>
    public int REQUEST_TIMEOUT = 3;
    public string Token = "";
    /// <summary>Local time at which <see cref="Token"/> expires.</summary>
    public DateTime TokenEndTime;

    /// <summary>The token the client is configured with; none is built in, so token requests stay unsent.</summary>
    public string ConfiguredToken = "";

    /// <summary>The HTTP stack requests go through; null for the system's. Tests put a fake here.</summary>
    [NonSerializedField]
    public HttpMessageHandler? MessageHandler;

    /// <summary>The page <see cref="Ping"/> asks for.</summary>
    public static string PingUrl { get; set; } = "https://www.example.com/";

    /// <summary>The HTTP stack <see cref="Ping"/> goes through; null for the system's.</summary>
    public static HttpMessageHandler? PingHandler { get; set; }

    private static readonly Lazy<HttpMessageHandler> SystemHandler = new(() => new SocketsHttpHandler());
    private static readonly Lazy<HttpMessageHandler> LocalHandler = new(() => new CustomCertificatesHandler());

    /// <summary>The base address of <see cref="ServerType"/>; empty for OFFLINE.</summary>
    public string SERVER_URL => ServerType switch
    {
        EServerType.LOCAL => LOCAL_SERVER_URL,
        EServerType.DEVELOPMENT => DEVELOPMENT_SERVER_URL,
        EServerType.RELEASE => RELEASE_SERVER_URL,
        _ => "",
    };

    public virtual IEnumerator GetRequest(string uri, string ApiVersion, bool sendToken,
        RequestResultCallback? callback, ResponseData? responseData)
    {
        return Send(HttpMethod.Get, uri, ApiVersion, null, sendToken, "Get request error. Error: ", callback, responseData);
    }

    /// <summary>With JSON the body is that JSON (and the token rules apply); without, an empty form and never a token.</summary>
    public virtual IEnumerator PostRequest(string uri, string ApiVersion, string? json, bool sendToken,
        RequestResultCallback? callback, ResponseData? responseData)
    {
        HttpContent content = json != null
            ? new StringContent(json, Encoding.UTF8, "application/json")
            : new FormUrlEncodedContent(Array.Empty<KeyValuePair<string, string>>());
        return Send(HttpMethod.Post, uri, ApiVersion, content, json != null && sendToken, "Post request error. Error: ", callback, responseData);
    }

    /// <summary>Waits a frame, drops an expired token, then takes the configured one.</summary>
    public virtual IEnumerator RetrieveToken()
    {
        yield return null;
        if (Clock.Now >= TokenEndTime)
        {
            Token = "";
            TokenEndTime = default;
        }
        SaveToken(ConfiguredToken);
    }

    /// <summary>Keeps the token and reads its expiry; a token that can't be read is logged and dropped.</summary>
    public void SaveToken(string? text)
    {
        Token = text ?? "";
        if (Token.Length == 0) return;
        if (TryReadExpiry(Token, out DateTime utcEnd, out string problem))
        {
            TokenEndTime = Clock.ToLocal(utcEnd);
            return;
        }
        Log.Warning("Token dropped: " + problem, this);
        Token = "";
        TokenEndTime = default;
    }

    /// <summary>Tests the connection with a HEAD request; the callback gets whether it succeeded.</summary>
    public static IEnumerator Ping(Action<bool>? callback)
    {
        if (callback == null) yield break;
        using var client = new HttpClient(PingHandler ?? SystemHandler.Value, disposeHandler: false);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        using var request = new HttpRequestMessage(HttpMethod.Head, PingUrl);
        Task<HttpResponseMessage> send = client.SendAsync(request, cts.Token);
        yield return send;
        bool ok = send.IsCompletedSuccessfully && send.Result.IsSuccessStatusCode;
        if (send.IsCompletedSuccessfully) send.Result.Dispose();
        if (!ok) Log.Warning("Some problem with connection.");
        callback(ok);
    }

    private IEnumerator Send(HttpMethod method, string uri, string apiVersion, HttpContent? content, bool useToken,
        string httpErrorPrefix, RequestResultCallback? callback, ResponseData? responseData)
    {
        using HttpContent? ownedContent = content;
        if (ServerType == EServerType.OFFLINE) yield break;

        if (!Uri.TryCreate(SERVER_URL + uri, UriKind.Absolute, out Uri? address))
        {
            ConnectionFailed("the address is not valid", uri, callback, responseData);
            yield break;
        }
        if (useToken)
        {
            yield return RetrieveToken();
            if (Token.Length == 0) yield break;
        }

        using var request = new HttpRequestMessage(method, address) { Content = ownedContent };
        if (useToken) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        request.Headers.TryAddWithoutValidation("api-version", apiVersion);

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(destroyCancellationToken);
        if (REQUEST_TIMEOUT > 0) cts.CancelAfter(TimeSpan.FromSeconds(REQUEST_TIMEOUT));
        using var client = new HttpClient(Handler(), disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        Task<HttpResponseMessage> send = client.SendAsync(request, cts.Token);
        yield return send;

        if (!send.IsCompletedSuccessfully)
        {
            ConnectionFailed(FailureText(send), uri, callback, responseData);
            yield break;
        }
        using HttpResponseMessage response = send.Result;
        if (responseData != null) responseData.StatusCode = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Log.Warning(httpErrorPrefix + $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", this);
            // A caller that only listens is told too; a response record keeps its data.
            callback?.Invoke(null);
            yield break;
        }

        Task<string> read = response.Content.ReadAsStringAsync(cts.Token);
        yield return read;
        if (!read.IsCompletedSuccessfully)
        {
            ConnectionFailed(FailureText(read), uri, callback, responseData);
            yield break;
        }
        if (callback != null) callback(read.Result);
        else if (responseData != null) responseData.Data = read.Result;
    }

    private void ConnectionFailed(string error, string uri, RequestResultCallback? callback, ResponseData? responseData)
    {
        Log.Warning("Can't connect to the server: Error: " + error + " uri = " + uri, this);
        if (callback != null) callback(null);
        else if (responseData != null) responseData.IsNetworkError = true;
    }

    private static string FailureText(Task task)
    {
        if (task.IsCanceled) return "Request timeout";
        Exception? e = task.Exception?.GetBaseException();
        return e is OperationCanceledException ? "Request timeout" : e?.Message ?? "unknown error";
    }

    private HttpMessageHandler Handler() =>
        MessageHandler ?? (ServerType == EServerType.LOCAL ? LocalHandler.Value : SystemHandler.Value);

    /// <summary>Reads "exp" from the token's middle part (Base64url JSON).</summary>
    private static bool TryReadExpiry(string token, out DateTime utcEnd, out string problem)
    {
        utcEnd = default;
        string[] parts = token.Split('.');
        if (parts.Length != 3)
        {
            problem = "it does not have three parts";
            return false;
        }
        string payload = parts[1].Replace('-', '+').Replace('_', '/');
        payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
        try
        {
            string json = Encoding.UTF8.GetString(Convert.FromBase64String(payload));
            TokenPayload? read = JsonConvert.DeserializeObject<TokenPayload>(json, JsonSettings.Save);
            if (read == null)
            {
                problem = "its payload is empty";
                return false;
            }
            utcEnd = DateTime.UnixEpoch.AddSeconds(read.exp);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            problem = "its payload can't be read (" + e.GetType().Name + ")";
            return false;
        }
    }
}

/// <summary>The local server's certificate handler: the standard check of the certificate and its chain.</summary>
public class CustomCertificatesHandler : HttpClientHandler
{
    public CustomCertificatesHandler()
    {
        ServerCertificateCustomValidationCallback = (_, _, _, errors) => errors == SslPolicyErrors.None;
    }
}
