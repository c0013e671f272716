/*
 * Checks ServerConnection's request, token and ping coroutines without a real server, by swapping
 * its HTTP handler for a scripted FakeHandler. A test gets a component from Client, sets the
 * handler's Answer or the token fields if the defaults don't suit, starts a coroutine and drives
 * it with RunToEnd. The results then show up in up to four places: the handler's Seen list, the
 * callback, the ResponseData object and the log. Component and FakeHandler belong to one test, but
 * PingHandler is static, so Dispose has to clear it.
 */
using System.Net;
using System.Text;
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class ServerConnectionTests : EconomyTestBase
{
    /// <summary>Answers requests from a script and remembers what it was sent; never touches the network.</summary>
    private sealed class FakeHandler : HttpMessageHandler
    {
        /// <summary>
        /// Entries stand in sending order. Plain values are copied out instead of keeping the
        /// request itself, so the checks made after the coroutine has ended don't depend on the
        /// request or its content still being readable.
        /// </summary>
        public readonly List<(HttpMethod Method, string Uri, Dictionary<string, string> Headers, string? ContentType, string? Body)> Seen = new();
        /// <summary>
        /// Builds a new response per request, since a response's content may be consumed or
        /// disposed by its reader. Tests replace it to return another status, or throw from it to
        /// play a failed connection.
        /// </summary>
        public Func<HttpRequestMessage, HttpResponseMessage> Answer = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("pong") };

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Content-Type is not among these: .NET keeps it in the headers of the content, which
            // is why it is recorded separately. A header with several values becomes one
            // comma-joined string.
            var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value));
            string? body = request.Content == null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
            // Recorded before Answer runs, so a request whose answer throws is still listed.
            Seen.Add((request.Method, request.RequestUri!.ToString(), headers, request.Content?.Headers.ContentType?.MediaType, body));
            return Answer(request);
        }
    }

    private readonly FakeHandler _handler = new();

    public override void Dispose()
    {
        // The field is static and would otherwise carry this test's handler into the next one.
        ServerConnection.PingHandler = null;
        base.Dispose();
    }

    private ServerConnection Client(ServerConnection.EServerType type = ServerConnection.EServerType.DEVELOPMENT)
    {
        var client = NewComponent<ServerConnection>("Server");
        client.ServerType = type;
        client.MessageHandler = _handler;
        return client;
    }

    /// <summary>A token of the usual shape whose payload expires at the given UTC time.</summary>
    private static string TokenExpiring(DateTime utc)
    {
        // Tokens use the URL-safe Base64 alphabet without padding, while Convert produces the
        // standard one, hence the trimmed '=' and the two replacements.
        static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Whole seconds since 1970 in UTC; the cast cuts off a fraction. One minute past the epoch
        // gives 60.
        long exp = (long)(utc - DateTime.UnixEpoch).TotalSeconds;
        return Part("""{"alg":"HS256","typ":"JWT"}""") + "." + Part($$"""{"sub":"player","exp":{{exp}}}""") + ".c2lnbmF0dXJl";
    }

    [Fact]
    public void OfflineRequestsEndAtOnceAndSendNothing()
    {
        var client = Client(ServerConnection.EServerType.OFFLINE);
        bool called = false;

        // No RunToEnd here: StartCoroutine runs the routine up to its first wait, so a coroutine
        // that has already stopped running proves the offline check comes before any wait.
        Coroutine? get = client.StartCoroutine(client.GetRequest("items", "1.0", false, _ => called = true, null));
        Coroutine? post = client.StartCoroutine(client.PostRequest("items", "1.0", "{}", true, _ => called = true, null));

        Assert.False(get!.IsRunning);
        Assert.False(post!.IsRunning);
        Assert.False(called);
        Assert.Empty(_handler.Seen);
        Assert.Equal("", client.SERVER_URL);
    }

    [Fact]
    public void ATokenRequestWithoutATokenIsNeverSent()
    {
        var client = Client();
        bool called = false;
        var response = new ServerConnection.ResponseData();

        // Neither Token nor ConfiguredToken is set, so the token step comes up empty and the
        // request ends before the handler is reached.
        RunToEnd(client.StartCoroutine(client.GetRequest("me", "1.0", true, _ => called = true, null)));
        RunToEnd(client.StartCoroutine(client.PostRequest("me", "1.0", "{}", true, null, response)));

        Assert.Empty(_handler.Seen);
        Assert.False(called);
        // Zero is the untouched default, which tells a request that was not sent from one the
        // server refused.
        Assert.Equal(0, response.StatusCode);
        Assert.Equal("", client.Token);
    }

    [Fact]
    public void GetSendsTheVersionAndTokenAndHandsTheBodyToTheCallback()
    {
        var client = Client();
        client.ConfiguredToken = TokenExpiring(Start.AddHours(1));
        string? body = null;

        RunToEnd(client.StartCoroutine(client.GetRequest("items?id=3", "2.1", true, b => body = b, null)));

        var sent = Assert.Single(_handler.Seen);
        Assert.Equal(HttpMethod.Get, sent.Method);
        // The method text is appended to the server address as it is, query string included.
        Assert.Equal("https://dev.ormund.invalid/api/items?id=3", sent.Uri);
        Assert.Equal("2.1", sent.Headers["api-version"]);
        Assert.Equal("Bearer " + client.ConfiguredToken, sent.Headers["Authorization"]);
        Assert.Equal("pong", body);
        // The token's expiry is in UTC but TokenEndTime is kept in local time, so the expected
        // value has to be converted.
        Assert.Equal(ClockNow.ToLocal(Start.AddHours(1)), client.TokenEndTime);
    }

    [Fact]
    public void PostWithJsonSendsItAsJsonAndWithoutJsonSendsAnEmptyFormWithoutAToken()
    {
        var client = Client();
        client.ConfiguredToken = TokenExpiring(Start.AddHours(1));
        var withJson = new ServerConnection.ResponseData();
        var withoutJson = new ServerConnection.ResponseData();

        RunToEnd(client.StartCoroutine(client.PostRequest("save", "1", """{"a":1}""", true, null, withJson)));
        // Asks for a token and a valid one is configured, yet the null JSON selects the form
        // branch, which sends no Authorization header.
        RunToEnd(client.StartCoroutine(client.PostRequest("save", "1", null, true, null, withoutJson)));

        Assert.Equal(2, _handler.Seen.Count);
        Assert.Equal(("application/json", """{"a":1}"""), (_handler.Seen[0].ContentType, _handler.Seen[0].Body));
        Assert.True(_handler.Seen[0].Headers.ContainsKey("Authorization"));
        Assert.Equal(("application/x-www-form-urlencoded", ""), (_handler.Seen[1].ContentType, _handler.Seen[1].Body));
        Assert.False(_handler.Seen[1].Headers.ContainsKey("Authorization"));
        Assert.True(withJson.DataReceived);
        Assert.Equal((200L, "pong"), (withoutJson.StatusCode, withoutJson.Data));
    }

    [Fact]
    public void AnHttpErrorKeepsTheDataSetsTheStatusAndTellsACallbackToo()
    {
        var client = Client();
        _handler.Answer = _ => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("missing") };
        // Data is filled beforehand to show that an HTTP error sets StatusCode but doesn't
        // overwrite Data.
        var response = new ServerConnection.ResponseData { Data = "before" };
        bool called = false;
        // Not null at first, so a null afterwards must have come from the callback.
        string? body = "unset";

        RunToEnd(client.StartCoroutine(client.GetRequest("nope", "1", false, null, response)));
        RunToEnd(client.StartCoroutine(client.PostRequest("nope", "1", "{}", false, b => { called = true; body = b; }, null)));

        Assert.Equal(404, response.StatusCode);
        Assert.Equal("before", response.Data);
        // A 404 is still an answer from the server; the flag is for requests that got none.
        Assert.False(response.IsNetworkError);
        Assert.Equal(1, Count(LogLevel.Warning, "Get request error. Error: HTTP/1.1 404 Not Found"));
        Assert.Equal(1, Count(LogLevel.Warning, "Post request error. Error: "));
        Assert.True(called);
        Assert.Null(body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AConnectionFailureGoesToTheCallbackWhenThereIsOneElseToTheResponse(bool timeout)
    {
        var client = Client();
        // HttpClient reports a timeout as TaskCanceledException. The client logs that one as
        // "Request timeout" and uses the exception's own message for HttpRequestException.
        _handler.Answer = _ => timeout ? throw new TaskCanceledException() : throw new HttpRequestException("no route to host");
        var response = new ServerConnection.ResponseData();
        bool called = false;
        string? body = "unset";

        // Both a callback and a response are passed: the callback gets null and the response stays
        // untouched. The second request below drops the callback, and the same object then gets
        // IsNetworkError.
        RunToEnd(client.StartCoroutine(client.GetRequest("a", "1", false, b => { called = true; body = b; }, response)));

        Assert.True(called);
        Assert.Null(body);
        Assert.False(response.IsNetworkError);
        Assert.Equal(1, Count(LogLevel.Warning, "Can't connect to the server: Error: " + (timeout ? "Request timeout" : "no route to host") + " uri = a"));

        RunToEnd(client.StartCoroutine(client.GetRequest("a", "1", false, null, response)));
        Assert.True(response.IsNetworkError);
        Assert.False(response.DataReceived);
    }

    /// <summary>
    /// The cases fail at successive steps: no dot-separated parts, a middle part that isn't Base64,
    /// and a middle part that decodes but isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("not-a-token")]
    [InlineData("a.!!!.c")]
    [InlineData("a.bm90IGpzb24.c")] // "not json"
    public void AMalformedTokenIsLoggedAndDropped(string token)
    {
        var client = Client();
        client.ConfiguredToken = token;

        RunToEnd(client.StartCoroutine(client.GetRequest("me", "1", true, null, null)));

        Assert.Equal("", client.Token);
        Assert.Equal(default, client.TokenEndTime);
        Assert.Equal(1, Count(LogLevel.Warning, "Token dropped"));
        Assert.False(Log.Has(LogLevel.Warning, token)); // the token itself is never written out
        Assert.Empty(_handler.Seen);
    }

    [Fact]
    public void AnExpiredTokenIsDroppedBeforeTheConfiguredOneIsTaken()
    {
        var client = Client();
        client.Token = "old";
        // One second in the past on the local clock. ConfiguredToken is left unset, so once the
        // old token is dropped there is nothing to replace it and both fields end at their empty
        // values.
        client.TokenEndTime = ClockNow.Now.AddSeconds(-1);

        RunToEnd(client.StartCoroutine(client.RetrieveToken()));

        Assert.Equal("", client.Token);
        Assert.Equal(default, client.TokenEndTime);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.InternalServerError, false)]
    public void PingReportsWhetherTheHeadRequestSucceeded(HttpStatusCode status, bool expected)
    {
        // Ping is static and has no component to take a MessageHandler from, so it needs this
        // field. The component made below merely hosts the coroutine.
        ServerConnection.PingHandler = _handler;
        _handler.Answer = _ => new HttpResponseMessage(status);
        var host = Client();
        bool? result = null;

        RunToEnd(host.StartCoroutine(ServerConnection.Ping(ok => result = ok)));

        Assert.Equal(expected, result);
        Assert.Equal(HttpMethod.Head, Assert.Single(_handler.Seen).Method);
        Assert.Equal(expected ? 0 : 1, Count(LogLevel.Warning, "Some problem with connection."));
    }

    [Fact]
    public void ResponseRecordText()
    {
        var r = new ServerConnection.ResponseData { Data = "x" };
        Assert.Equal("IsNetworkError: False, Data: x", r.ToString());
    }
}
