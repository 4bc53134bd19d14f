/*
 * Checks the trusted clock, WorldTimeAPI, against a real HTTP server on the local machine that
 * answers well, badly, late or not at all. The game sends a request about once a second; a usable
 * answer replaces the current time, and anything else leaves the last good time, or the device's
 * start-up time if there was none. Tests advance game time with Seconds and then call SettleWeb,
 * because answers arrive in real time and must be in before anything is asserted. The last tests
 * cover the address guard of the harness and the settings file that names the services.
 */
using System.Net.Sockets;
using System.Text;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Time;

[Collection("ClassWide")]
public class TrustedTimeTests
{
    /// <summary>
    /// Half an hour ahead of the device, so a time taken from the service can be told from a
    /// fallback to the device's clock.
    /// </summary>
    private static readonly DateTime s_good = TimeScene.Device.AddMinutes(30);

    /// <summary>
    /// Picks the answer for a named case of the theory below; a name without an arm throws. The
    /// HTTP 500 case carries a well-formed time an hour past the good one, so a client that ignored
    /// the status would visibly move its clock.
    /// </summary>
    private static Task Hostile(string name, Stream stream, TcpClient client, CancellationToken token) => name switch
    {
        "reset" => Reset(client),
        "never answers" => Task.Delay(Timeout.Infinite, token),
        "trickling body" => Trickle(stream, token),
        "10 MB body" => Huge(stream, token),
        "HTTP 500" => LocalTimeServer.Answer(stream, LocalTimeServer.Json(s_good.AddHours(1)), token, 500),
        "HTTP 404" => LocalTimeServer.Answer(stream, "not here", token, 404),
        "invalid JSON" => LocalTimeServer.Answer(stream, "{\"datetime\":\"2026-01-15T14:00:00", token),
        "no datetime" => LocalTimeServer.Answer(stream, "{\"utc_datetime\":\"2026-01-15T14:00:00+00:00\"}", token),
        "datetime not text" => LocalTimeServer.Answer(stream, "{\"datetime\":20260115}", token),
        "no time of day" => LocalTimeServer.Answer(stream, "{\"datetime\":\"2026-01-15\"}", token),
        "far future" => LocalTimeServer.Answer(stream, LocalTimeServer.Json(new DateTime(2099, 1, 15, 12, 0, 0)), token),
        "far past" => LocalTimeServer.Answer(stream, LocalTimeServer.Json(new DateTime(1970, 1, 1, 0, 0, 1)), token),
        _ => throw new ArgumentException(name),
    };

    private static Task Reset(TcpClient client)
    {
        // Lingering for zero seconds makes Close abort the connection with a reset instead of
        // ending it in the normal way.
        client.LingerState = new LingerOption(true, 0);
        client.Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sends one byte every 50 ms towards a promised 4000, which would take about 200 s. Because
    /// data keeps arriving, a limit on silence alone would not end the request; the limit on its
    /// total time has to.
    /// </summary>
    private static async Task Trickle(Stream stream, CancellationToken token)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 4000\r\n\r\n{\"datetime\":\""), token);
        while (true)
        {
            await stream.WriteAsync(" "u8.ToArray(), token);
            await Task.Delay(50, token); // the server's pace, not a wait of the test's
        }
    }

    /// <summary>
    /// Sends 160 chunks of 64 KB, 10 MB in all, with no Content-Length, so the body ends when the
    /// connection closes. The JSON is well formed and its time differs from the good one, so
    /// accepting it would show in the clock.
    /// </summary>
    private static async Task Huge(Stream stream, CancellationToken token)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{\"datetime\":\"2026-01-15T14:00:00\",\"pad\":\""), token);
        var chunk = Enumerable.Repeat((byte)'x', 64 * 1024).ToArray();
        for (var i = 0; i < 160; i++)
        {
            await stream.WriteAsync(chunk, token);
        }
        await stream.WriteAsync("\"}"u8.ToArray(), token);
    }

    [Theory]
    [InlineData("no listener")]
    [InlineData("reset")]
    [InlineData("never answers")]
    [InlineData("trickling body")]
    [InlineData("10 MB body")]
    [InlineData("HTTP 500")]
    [InlineData("HTTP 404")]
    [InlineData("invalid JSON")]
    [InlineData("no datetime")]
    [InlineData("datetime not text")]
    [InlineData("no time of day")]
    [InlineData("far future")]
    [InlineData("far past")]
    public void A_broken_or_hostile_answer_ends_within_its_timeout_and_keeps_the_last_good_time(string name)
    {
        using var h = new GameHarness();
        var server = new LocalTimeServer { Clock = s_good };
        try
        {
            TimeScene.UseServer(h, server.Address);
            var (time, session) = TimeScene.Load(h);
            // The quit date equals the good time, so the time away is zero just as long as the
            // clock stays there; a later time let through would make it positive.
            PlayerSession._dateQuit = QuitDateText.Format(s_good);
            h.Frame();
            h.SettleWeb();
            Assert.Equal(s_good, time.GetCurrentDateTime());
            Assert.True(time.IsTimeLodaed);

            if (name == "no listener")
            {
                // With the server gone its port no longer answers. The finally block disposes it a
                // second time in this case.
                server.Dispose();
            }
            else
            {
                server.Behaviour = (_, stream, client, token) => Hostile(name, stream, client, token);
            }
            // The count is taken after the switch to the bad answer. Without a request sent since
            // then, an unchanged clock would prove nothing.
            var asked = h.Web.SentCount;
            h.Seconds(1.05);
            Assert.True(h.Web.SentCount > asked);
            // Every request ends within the total timeout of 1.5 s (the cap is only there to fail, not to pace).
            h.SettleWeb(capSeconds: 10);

            Assert.Equal(s_good, time.GetCurrentDateTime());
            Assert.True(session.Started());
            Assert.Equal(TimeSpan.Zero, session.OfflineTimeSpan);
            Assert.Equal(QuitDateText.Format(s_good), PlayerSession._dateQuit);
        }
        finally
        {
            server.Dispose();
        }
    }

    /// <summary>
    /// The answer that completes last wins, even if it was asked for first and carries the earlier
    /// time. Request 1 is held back, request 2 answers 12:40, and releasing request 1 then sets the
    /// clock back to 12:30.
    /// </summary>
    [Fact]
    public async Task Answers_that_complete_out_of_order_leave_the_last_to_complete()
    {
        using var h = new GameHarness();
        var release = new TaskCompletionSource();
        using var server = new LocalTimeServer();
        server.Behaviour = async (n, stream, _, token) =>
        {
            switch (n)
            {
                case 1:
                    await release.Task.WaitAsync(token);
                    await LocalTimeServer.Answer(stream, LocalTimeServer.Json(s_good), token);
                    break;
                case 2:
                    await LocalTimeServer.Answer(stream, LocalTimeServer.Json(s_good.AddMinutes(10)), token);
                    break;
                default:
                    // Further requests get a 503, which leaves the clock alone, so just the first
                    // two answers can decide the result.
                    await LocalTimeServer.Answer(stream, "busy", token, 503);
                    break;
            }
        };
        TimeScene.UseServer(h, server.Address);
        // Replaces the 1.5 s set by UseServer, which would end the held request before it is
        // released.
        h.WebSettings.TotalTimeout = TimeSpan.FromSeconds(30);
        var (time, _) = TimeScene.Load(h);
        h.Frame();
        h.Seconds(1.05);
        // The first is held until released, so the one to end first is the second.
        var pending = h.Web.PendingTasks();
        Assert.Equal(2, pending.Length);
        await Task.WhenAny(pending).WaitAsync(TimeSpan.FromSeconds(20));
        // The answer has ended on the network side; a frame has to run before the game's clock
        // shows it.
        h.Frame();
        Assert.Equal(s_good.AddMinutes(10), time.GetCurrentDateTime());

        release.SetResult();
        h.SettleWeb();
        Assert.Equal(s_good, time.GetCurrentDateTime());
    }

    [Fact]
    public void Unreachable_for_a_whole_run_the_device_time_from_start_up_stands_in_unchanged()
    {
        using var h = new GameHarness();
        TimeScene.UseServer(h, LocalTimeServer.Unused());
        var (time, _) = TimeScene.Load(h);
        var seen = new HashSet<DateTime>();
        for (var i = 0; i < 4; i++)
        {
            h.Seconds(1);
            h.SettleWeb();
            h.Dates.Advance(TimeSpan.FromMinutes(20));
            seen.Add(time.GetCurrentDateTime());
        }
        Assert.Equal(TimeScene.Device, Assert.Single(seen));
        Assert.False(time.IsTimeLodaed);
        Assert.True(h.Web.SentCount >= 4);
    }

    [Fact]
    public void Without_an_address_nothing_is_asked_and_the_device_time_stands_in()
    {
        using var h = new GameHarness();
        var (time, _) = TimeScene.Load(h);
        h.Seconds(3);
        Assert.Equal(0, h.Web.SentCount);
        Assert.Equal(TimeScene.Device, time.GetCurrentDateTime());
    }

    [Fact]
    public void The_service_is_asked_every_second_at_its_fixed_path_and_from_a_minute_on_writes_the_quit_date()
    {
        using var h = new GameHarness();
        using var server = new LocalTimeServer { Clock = s_good };
        TimeScene.UseServer(h, server.Address);
        var (time, _) = TimeScene.Load(h);
        h.Frame();
        h.Seconds(10);
        h.SettleWeb();
        // One request at the start and one for each of the ten seconds make 11, with one either
        // way for frame timing.
        Assert.InRange(server.RequestCount, 10, 12);
        Assert.All(server.Paths.ToArray(), p => Assert.Equal("/api/ip", p));
        Assert.Equal("", PlayerSession._dateQuit);

        server.Clock = s_good.AddMinutes(1);
        // 10 + 51 = 61 s of play, just past the minute. The date written is then the service's
        // 12:31, not the device's 12:00.
        h.Seconds(51);
        h.SettleWeb();
        Assert.True(time._startLoadingQuitTime, $"game time {h.Time.Time}, real {h.Time.RealTimeSinceStartup}");
        Assert.Equal("2026-01-15 12:31:00", PlayerSession._dateQuit);
        // The periodic write reaches the disk as well as the static field, so the date does not
        // depend on an orderly quit.
        Assert.True(File.Exists(Path.Combine(h.DataDirectory, PlayerSession.c_saveName + ".sav")));
    }

    /// <summary>
    /// The date and time are taken as written: the zone offset is not applied and fractions of a
    /// second are dropped, so 19:32:05.123456+05:30 stays 19:32:05. A null marks text that must be
    /// refused: a missing date or time, words in front, or numbers out of range.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T19:32:05.123456+05:30", "2026-12-23 19:32:05")]
    [InlineData("2026-12-23T19:32:05Z", "2026-12-23 19:32:05")]
    [InlineData("2026-12-23 07:02:09-11:00", "2026-12-23 07:02:09")]
    [InlineData("2026-12-23", null)]
    [InlineData("19:32:05", null)]
    [InlineData("on 2026-12-23T19:32:05", null)]
    [InlineData("2026-13-45T19:32:05", null)]
    [InlineData("2026-12-23T25:61:05", null)]
    public void The_answer_gives_the_date_and_time_of_day_to_the_second(string text, string? expected)
    {
        var read = WorldTimeAPI.ParseDateTime(text, out var time);
        Assert.Equal(expected is not null, read);
        if (expected is not null)
        {
            Assert.Equal(expected, QuitDateText.Format(time));
        }
    }

    [Fact]
    public void The_test_guard_refuses_every_address_but_127_0_0_1_before_anything_is_sent()
    {
        // Not a using declaration, because Dispose itself throws once an address has been refused;
        // the last assertion both checks that and disposes the harness.
        var h = new GameHarness();
        TimeScene.UseServer(h, new Uri("http://192.0.2.1:8080"));
        TimeScene.Load(h);
        Assert.ThrowsAny<Exception>(() => h.Frame());
        Assert.Equal(0, h.Web.SentCount);
        Assert.Single(h.RefusedAddresses);
        Assert.Throws<InvalidOperationException>(h.Dispose);
    }

    [Fact]
    public void The_data_folder_setting_names_the_services_and_a_bad_address_is_not_used()
    {
        using var h = new GameHarness();
        File.WriteAllText(Path.Combine(h.DataDirectory, Quarrion.Platform.Web.WebSettingsFile.FileName), "{\"timeServer\": \"http://127.0.0.1:9/\", \"connectivityProbe\": \"ftp://127.0.0.1/\"}");
        var settings = Quarrion.Platform.Web.WebSettingsFile.Read(h.World.Storage, h.Log);
        Assert.Equal(new Uri("http://127.0.0.1:9/"), settings.TimeServer);
        Assert.Null(settings.ConnectivityProbe);
        // With no usable probe of its own, the probe address falls back to the time server.
        Assert.Equal(settings.TimeServer, settings.ProbeAddress);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("connectivityProbe", StringComparison.Ordinal));
    }
}
