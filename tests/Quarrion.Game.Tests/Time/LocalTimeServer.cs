/*
 * Accepts loopback connections on a background loop and answers each with a replaceable Behaviour.
 * Serve reads the request head, records the path, numbers the request and calls Behaviour, which
 * may answer, stall or drop the connection. Requests run side by side, so the path list is locked
 * and the counter is updated atomically. Dispose cancels the token shared by the loop and the
 * handlers.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quarrion.Game.Tests.Time;

/// <summary>
/// A small HTTP server on 127.0.0.1 that a test starts and stops, and that can misbehave the way a broken or
/// hostile time service does. Each request is handed to <see cref="Behaviour"/> with its number (from 1).
/// </summary>
internal sealed class LocalTimeServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _count;

    public LocalTimeServer(Func<int, Stream, TcpClient, CancellationToken, Task>? behaviour = null)
    {
        // Clock is read per request, so a test can move the time while the server runs.
        Behaviour = behaviour ?? ((_, stream, _, token) => Answer(stream, Json(Clock), token));
        // Port 0 lets the system pick a free one; the real number is known only after Start, so
        // Address is built from the endpoint afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _loop = Task.Run(AcceptLoop);
    }

    public Uri Address { get; }

    /// <summary>The time the default behaviour answers, as the service's local time.</summary>
    public DateTime Clock { get; set; } = new(2026, 1, 15, 12, 0, 0);

    public Func<int, Stream, TcpClient, CancellationToken, Task> Behaviour { get; set; }

    public int RequestCount => Volatile.Read(ref _count);

    public List<string> Paths { get; } = new();

    /// <summary>An address where nothing listens (a port taken and given back).</summary>
    public static Uri Unused()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}");
    }

    /// <summary>
    /// The fixed offset makes the argument a UTC+1 time: 12:00 is written as 12:00:00.000000+01:00,
    /// which is 11:00 UTC.
    /// </summary>
    public static string Json(DateTime local) =>
        "{\"abbreviation\":\"CET\",\"datetime\":\"" + local.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff", CultureInfo.InvariantCulture) + "+01:00\",\"day_of_week\":3}";

    public static async Task Answer(Stream stream, string body, CancellationToken token, int status = 200)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // The length counts UTF-8 bytes, not characters, so a body with non-ASCII text still
        // matches it.
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(bytes, token);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a handler that stalls doesn't keep later connections from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadHead(stream, _stop.Token);
                lock (Paths)
                {
                    Paths.Add(path);
                }
                // Counted once the head has been read and before any answer, so requests left
                // hanging are included.
                var n = Interlocked.Increment(ref _count);
                await Behaviour(n, stream, client, _stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the test stopped the server.
            }
        }
    }

    private static async Task<string> ReadHead(Stream stream, CancellationToken token)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads single bytes so as not to consume any of the body. It stops at the blank line, at
        // the end of the stream or at 16384 characters.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                break;
            }
            head.Append((char)one[0]);
        }
        // "GET /x HTTP/1.1" gives "/x"; a first line without a space gives an empty path.
        var line = head.ToString().Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "";
    }

    public void Dispose()
    {
        // Cancelling makes the pending accept throw, which ends the loop. The wait covers that
        // loop only, not handlers still running.
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(10));
    }
}
