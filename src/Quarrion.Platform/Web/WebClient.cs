using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quarrion.Platform.Web;

/// <summary>
/// The game's HTTP client: GET only, no retries (callers poll), no redirects and no proxy (the address asked for is
/// the address reached), a connect and a total timeout, and a limit on the body's size.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly List<WebRequest> _requests = new();

    public WebClient(WebClientSettings? settings = null)
    {
        Settings = settings ?? new WebClientSettings();
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = ConnectAsync,
            AllowAutoRedirect = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public WebClientSettings Settings { get; }

    /// <summary>Refuses an address before anything is sent: returns why, or null to let it through.</summary>
    public Func<Uri, string?>? AddressGuard { get; set; }

    /// <summary>Requests sent in this run.</summary>
    public int SentCount { get; private set; }

    /// <summary>The requests not yet ended.</summary>
    public Task[] PendingTasks()
    {
        _requests.RemoveAll(r => r.IsDone);
        return _requests.Select(r => r.Task).ToArray();
    }

    public WebRequest Get(Uri url)
    {
        if (AddressGuard?.Invoke(url) is { } refused)
        {
            throw new InvalidOperationException($"The web request to {url} is refused: {refused}");
        }
        SentCount++;
        var limit = Settings.MaxResponseBytes;
        var total = Settings.TotalTimeout;
        var request = new WebRequest(url, Task.Run(() => SendAsync(url, limit, total)));
        _requests.RemoveAll(r => r.IsDone);
        _requests.Add(request);
        return request;
    }

    // The connect timeout is read at each connection, so settings changed after start-up still hold.
    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(Settings.ConnectTimeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task<WebResponse> SendAsync(Uri url, int limit, TimeSpan total)
    {
        using var cts = new CancellationTokenSource(total);
        var token = cts.Token;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                return new WebResponse(WebResult.ProtocolError, code, null, $"HTTP {code}");
            }
            if (response.Content.Headers.ContentLength > limit)
            {
                return new WebResponse(WebResult.ProtocolError, code, null, $"the answer of {response.Content.Headers.ContentLength} bytes is over the limit of {limit}");
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > limit)
                {
                    return new WebResponse(WebResult.ProtocolError, code, null, $"the answer is over the limit of {limit} bytes");
                }
                body.Write(chunk, 0, n);
            }
            return new WebResponse(WebResult.Success, code, Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length), null);
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(WebResult.ConnectionError, 0, null, $"no complete answer within {total.TotalSeconds:0.#} s");
        }
        catch (Exception ex)
        {
            // Refused, reset, a name that does not resolve, a broken answer: all the same to the game.
            return new WebResponse(WebResult.ConnectionError, 0, null, ex.GetBaseException().Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
