/*
 * Checks when the connectivity checker sends probes, when it blocks play and how a retry releases
 * it. Load points the harness at a LocalTimeServer whose answers the test controls, and builds a
 * canvas with the checker and its hidden panel. The tests then step harness time and compare the
 * blocking flag, panel, time scale and request counts.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.Time;

[Collection("ClassWide")]
public class InternetCheckerTests
{
    private static (InternetChecker Checker, GameObject Panel) Load(GameHarness h, Uri probe, int variant)
    {
        GameManager.MonetizationVariant = variant;
        h.WebSettings.ConnectivityProbe = probe;
        // Longer than the waits in these tests, so a probe held open stays pending instead of
        // ending in a timeout.
        h.WebSettings.TotalTimeout = TimeSpan.FromSeconds(60);
        GameObject panel = null!;
        InternetChecker checker = null!;
        h.Load((w, s) =>
        {
            var canvas = UIFactory.CreateCanvas(w, "UI");
            var holder = UIFactory.CreateRect(canvas.Transform, "InternetChecker", new(0.5f), default, new(100, 100));
            panel = UIFactory.CreatePanel(holder.Transform, "OfflinePanel", Color.Black).GameObject;
            panel.SetActive(false);
            checker = holder.GameObject.AddComponent<InternetChecker>();
        });
        return (checker, panel);
    }

    [Fact]
    public void Outside_variant_4_no_probe_is_ever_sent()
    {
        using var h = new GameHarness();
        using var server = new LocalTimeServer();
        Load(h, server.Address, variant: 3);
        h.Seconds(15);
        // Counted on both sides: nothing left the client and nothing reached the server.
        Assert.Equal(0, h.Web.SentCount);
        Assert.Equal(0, server.RequestCount);
    }

    [Fact]
    public void A_probe_pending_ten_seconds_blocks_play_and_a_successful_retry_releases_it()
    {
        using var h = new GameHarness();
        var online = new TaskCompletionSource();
        using var server = new LocalTimeServer((_, stream, _, token) => Answer(online, stream, token));
        var (checker, panel) = Load(h, server.Address, variant: 4);
        h.Seconds(10.5);
        // Brackets the limit: play is still open after 10.5 seconds and must be blocked after
        // 11.5.
        Assert.False(checker.IsBlocking);
        h.Seconds(1);
        Assert.True(checker.IsBlocking);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, h.Time.TimeScale);
        var sent = h.Web.SentCount;
        h.Seconds(5);
        Assert.Equal(sent, h.Web.SentCount); // blocked, it waits for the player

        // From here on, held and new requests are answered at once, because the completed task
        // stays completed.
        online.SetResult();
        checker.RetryConnection();
        h.SettleWeb();
        Assert.False(checker.IsBlocking);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, h.Time.TimeScale);
        // Checking goes on: one check, not one per retry.
        h.Seconds(1.05);
        // One request for the retry and one for the regular check due a second later. A retry that
        // started a second checking loop would push the count higher.
        Assert.Equal(sent + 2, h.Web.SentCount);
    }

    [Fact]
    public void Ten_failed_probes_block_play_and_a_failed_retry_keeps_it_blocked()
    {
        using var h = new GameHarness();
        var online = false;
        using var server = new LocalTimeServer((_, stream, _, token) => LocalTimeServer.Answer(stream, "{}", token, Volatile.Read(ref online) ? 200 : 503));
        var (checker, panel) = Load(h, server.Address, variant: 4);
        // Settling after each second lets the failed answer arrive before time moves on. The bound
        // of 14 ends the loop if blocking never comes.
        for (var i = 0; i < 14 && !checker.IsBlocking; i++)
        {
            h.Seconds(1);
            h.SettleWeb();
        }
        Assert.True(checker.IsBlocking);
        // About one probe a second for ten seconds (the first one's wait counts in them), then no more.
        Assert.InRange(server.RequestCount, 9, 11);
        var probes = server.RequestCount;
        h.Seconds(3);
        Assert.Equal(probes, server.RequestCount);

        checker.RetryConnection();
        h.SettleWeb();
        // The server still answers 503, so a completed request alone must not release play.
        Assert.True(checker.IsBlocking);
        Assert.True(panel.ActiveSelf);

        // Volatile because the server reads the flag on its own threads.
        Volatile.Write(ref online, true);
        checker.RetryConnection();
        h.SettleWeb();
        Assert.False(checker.IsBlocking);
        Assert.Equal(1f, h.Time.TimeScale);
    }

    private static async Task Answer(TaskCompletionSource online, Stream stream, CancellationToken token)
    {
        // The token ends the wait when the server is disposed, so a request that was never
        // released doesn't hang.
        await online.Task.WaitAsync(token);
        await LocalTimeServer.Answer(stream, "{}", token);
    }
}
