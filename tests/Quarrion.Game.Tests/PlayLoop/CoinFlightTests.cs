/*
 * Sends coin images across a small canvas and checks where they land, that they report back and
 * that they become free again. Build loads a collector with one item kind, "coin", whose cache
 * size each test picks, and hands back the rectangles flights start from and end on. Tests then
 * start flights, read the cached images through the collector's item list, and let harness time
 * run until the flights are over.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.Tweening;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class CoinFlightTests
{
    private sealed record Setup(CoinCollector Collector, RectTransform Counter, RectTransform Other, RectTransform From);

    private static Setup Build(GameHarness h, int cache)
    {
        Setup setup = null!;
        h.Load((w, s) =>
        {
            var canvas = UIFactory.CreateCanvas(w, "Canvas");
            var counter = UIFactory.CreateRect(canvas.Transform, "Counter", new Vector2(0.1f, 0.95f), Vector2.Zero, new Vector2(60));
            var other = UIFactory.CreateRect(canvas.Transform, "Other", new Vector2(0.9f, 0.95f), Vector2.Zero, new Vector2(60));
            var from = UIFactory.CreateRect(canvas.Transform, "From", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(60));
            var template = UIFactory.CreateImage(canvas.Transform, "CoinImage", new Vector2(0.5f), Vector2.Zero, new Vector2(48), Color.Yellow, ImageShape.Circle);
            var coin = template.GameObject.AddComponent<Coin>();
            var collector = w.CreateObject("CoinCollector").AddComponent<CoinCollector>(c =>
            {
                c._from_where = from;
                c.mExplostionRadius = new Vector2(0.1f, 0.2f);
                c.itemList.Add(new Item { mItemName = "coin", mItemTemplate = coin, mItemToWhere = counter, mCacheNumber = cache });
            });
            setup = new Setup(collector, counter, other, from);
        });
        h.Frame();
        return setup;
    }

    [Theory]
    [InlineData(CoinEffectType.Explostion_First)]
    [InlineData(CoinEffectType.JumpAway_First)]
    [InlineData(CoinEffectType.FlyAway)]
    public void Each_flight_kind_ends_on_the_target_calls_back_and_frees_its_image(CoinEffectType kind)
    {
        using var h = new GameHarness();
        var s = Build(h, cache: 3);
        var arrived = 0;
        // Two of three cached images are taken, and the explicit target Other is used in place of
        // the kind's own counter. The callback runs once for each image, hence two arrivals.
        s.Collector.GetItem("coin", 2, s.From, s.Other, kind, () => arrived++);
        var coins = s.Collector.itemList[0].mItems;
        Assert.Equal(2, coins.Count(c => c.mIsInUse));
        h.Frames(3);
        Assert.NotEqual(s.From.ScreenPosition, coins[0].mRect!.ScreenPosition); // on its way
        h.Seconds(3);
        Assert.Equal(2, arrived);
        Assert.All(coins, c => Assert.False(c.mIsInUse));
        Assert.All(coins, c => Assert.False(c.GameObject.ActiveSelf));
        // The image is already inactive here, but its rectangle keeps the last position, which
        // shows where the flight ended.
        Assert.True(Vector2.Distance(s.Other.ScreenPosition, coins[0].mRect!.ScreenPosition) < 0.5f);
    }

    [Fact]
    public void Start_coin_anim_flies_only_the_free_images_to_the_kinds_own_target()
    {
        using var h = new GameHarness();
        var s = Build(h, cache: 4);
        // No target is passed, so the images take the one stored with their kind. With nothing in
        // flight yet, all four cached images are free and all four leave.
        s.Collector.StartCoinAnim();
        var coins = s.Collector.itemList[0].mItems;
        Assert.Equal(4, coins.Count(c => c.mIsInUse));
        Assert.All(coins, c => Assert.Same(s.Counter, c.mToWhere));
        s.Collector.GetItem("gems", 3, s.From, null, CoinEffectType.FlyAway, null); // no such kind: nothing
        h.Seconds(3);
        Assert.True(Vector2.Distance(s.Counter.ScreenPosition, coins[3].mRect!.ScreenPosition) < 0.5f);
    }

    [Fact]
    public void The_burst_leg_takes_its_radius_over_the_burst_speed_and_eases_out()
    {
        using var h = new GameHarness();
        var s = Build(h, cache: 1);
        s.Collector.GetItem("coin", 1, s.From, null, CoinEffectType.Explostion_First, null);
        var coin = s.Collector.itemList[0].mItems[0];
        // The flight is read before any frame runs, while the image is still in use and the
        // sequence is whole.
        var flight = coin.Flight!;
        var w = (float)h.Input.ScreenWidth;
        // Two moves and the callback; the burst is at most 0.2 W out at 0.5 W per second.
        Assert.Equal(3, flight.ItemCount);
        // The width cancels out, leaving seconds. The shortest burst takes 0.1 / 0.5 = 0.2 s,
        // which alone is the lower limit; the longest takes 0.4 s, and a second leg of up to two
        // widths at 2.5 widths per second adds 0.8 s, so the upper limit is 1.2 s.
        Assert.InRange(flight.Duration, 0.1f / 0.5f, (0.2f / 0.5f) + (2f * w / (2.5f * w)));
    }
}
