/*
 * Tests the hat shop in a played level: buying with coins, unlocking by watching videos, the
 * studio preview that a drag turns, and the colours of cards that cannot be pressed. Hat finds a
 * shop button by its name and Worn tells which hat is showing, so most checks go from a click to
 * the balance or count and then to the hat. Where videos matter, a fake ad service is registered
 * before the level starts, and a new one after each restart.
 */
using System.Numerics;
using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform;
using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.Cosmetics;

/// <summary>
/// The shop, the hat parents and the studio are reached through static instances, so these tests
/// must not run beside others that build a world.
/// </summary>
[Collection("ClassWide")]
public class SkinShopTests
{
    /// <summary>
    /// The instance is read at each call, so after a restart this gives the new run's button.
    /// Single also fails the test when the name is missing or used twice.
    /// </summary>
    private static SkinButton Hat(GameHarness h, string name) => SkinShop.Instance!._skinButtons.Single(b => b.GameObject.Name == "Hat " + name);

    private static void OpenShop(GameHarness h)
    {
        Assert.True(h.World.Find("SkinShopButton")!.GetComponent<Button>()!.Click());
        h.Frame();
    }

    private static int Worn(Transform hats)
    {
        // The result is the child index of the one active hat: 0 for None, 1 for Cap, 3 for Party
        // Cone. Showing no hat, or two at once, fails in Assert.Single.
        var shown = Enumerable.Range(0, hats.ChildCount).Where(i => hats.GetChild(i).GameObject.ActiveSelf).ToArray();
        return Assert.Single(shown);
    }

    [Fact]
    public void A_coin_hat_is_bought_only_with_coins_that_cover_it_and_the_worn_hat_survives_a_restart()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        OpenShop(h);
        var cap = Hat(h, "Cap");
        Assert.Equal(0, Worn(HatsParent.Instance!.Transform));

        // One coin short of the price: the button still accepts the click, but the purchase is
        // refused and neither the balance nor the active item changes.
        level.Coins.AddCoin(cap._cost - 1);
        Assert.True(cap.GetComponent<Button>()!.Click());
        Assert.False(cap.IsItBought);
        Assert.Equal(cap._cost - 1, level.Coins.GetCoinCount());
        Assert.Equal(0, level.SkinShop._activeItemIndex);

        // The balance becomes (cost − 1) + 11 = cost + 10, so exactly 10 coins must be left once
        // the cap is paid for.
        level.Coins.AddCoin(11);
        Assert.True(cap.GetComponent<Button>()!.Click());
        Assert.True(cap.IsItBought);
        Assert.Equal(10, level.Coins.GetCoinCount());
        Assert.False(cap._costObject!.ActiveSelf);
        Assert.True(cap._tickImage!.ActiveSelf);
        Assert.Equal(1, Worn(HatsParent.Instance.Transform));
        // The studio has its own set of hats, which must change together with the one on the
        // astronaut.
        Assert.Equal(1, Worn(HatsParentStudio.Instance!.Transform));

        // A bought hat is picked again for nothing; a free one never counts as bought.
        var none = Hat(h, "None");
        none.WhenClicked();
        Assert.False(none.IsItBought);
        Assert.Equal(0, Worn(HatsParent.Instance.Transform));
        cap.WhenClicked();
        Assert.Equal(10, level.Coins.GetCoinCount());

        h.Restart();
        var again = LevelSceneTests.Start(h);
        // Worn is asked through the new instance, since the transforms from before the restart
        // belong to the old run.
        Assert.Equal(1, Worn(HatsParent.Instance!.Transform));
        Assert.True(Hat(h, "Cap").IsItBought);
        Assert.True(Hat(h, "Cap")._tickImage!.ActiveSelf);
        Assert.False(Hat(h, "Top Hat").IsItBought);
        Assert.Equal(10, again.Coins.GetCoinCount());
    }

    [Fact]
    public void A_video_hat_unlocks_on_its_last_video_counts_only_its_own_requests_and_keeps_its_count()
    {
        using var h = new GameHarness();
        var ads = new FakeAdService();
        h.World.SetService<IAdMediationService>(ads);
        // Availability is set before the level is built, so the video hats can be pressed as soon
        // as the shop opens.
        ads.SetRewardedAvailable(true);
        var level = LevelSceneTests.Start(h);
        OpenShop(h);
        var cone = Hat(h, "Party Cone");
        var propeller = Hat(h, "Propeller");
        // For a video hat the cost is a number of videos, and the label reads watched/cost.
        Assert.Equal(2, cone._cost);
        Assert.Equal("0/2", cone._costText!.Value);

        cone.WhenClicked();
        Assert.Equal([SkinButton.c_placementName], ads.VideosShown);
        Assert.Equal("1/2", cone._costText.Value);
        // Both hats use the same placement, so only the button that made the request may count the
        // reward.
        Assert.Equal(0, propeller.WatchedRVCount);
        Assert.False(cone.IsItBought);

        // A reward for another offer clears the pending request, so the next shop reward does not count.
        ads.VideoAnswer = FakeVideoAnswer.NeverAnswers;
        ads.SetRewardedAvailable(true);
        cone.WhenClicked();
        // Every reward reaches every button; the ad manager passes on only what was asked for.
        cone.GiveRewards("Extra_Cash");
        cone.GiveRewards(SkinButton.c_placementName);
        Assert.Equal(1, cone.WatchedRVCount);

        h.Restart();
        // The replacement fake also drops the NeverAnswers setting, so the click below gets its
        // reward. With the one video kept from before the restart, that makes 2 of 2 and unlocks
        // the cone.
        ads = new FakeAdService();
        h.World.SetService<IAdMediationService>(ads);
        ads.SetRewardedAvailable(true);
        LevelSceneTests.Start(h);
        OpenShop(h);
        cone = Hat(h, "Party Cone");
        Assert.Equal("1/2", cone._costText!.Value);
        Assert.True(cone.GetComponent<Button>()!.Interactable);
        cone.WhenClicked();
        Assert.True(cone.IsItBought);
        Assert.Equal(3, Worn(HatsParent.Instance!.Transform));

        // Without a video to show, a hat still to unlock cannot be pressed; coin hats can.
        ads.SetRewardedAvailable(false);
        Assert.False(Hat(h, "Propeller").GetComponent<Button>()!.Interactable);
        Assert.True(Hat(h, "Crown").GetComponent<Button>()!.Interactable);
        // The cone is a video hat too, but once unlocked it needs no video and stays pressable.
        Assert.True(cone.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_studio_shows_with_the_panel_and_a_drag_turns_it_one_way_or_the_other()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var studio = StudioCameraParent.Instance!;
        Assert.False(studio.GameObject.ActiveSelf);
        Assert.True(h.World.Find("SkinShopButton")!.GetComponent<Button>()!.Click());
        Assert.True(level.SkinPanel.ActiveSelf);
        Assert.True(studio.GameObject.ActiveSelf);

        // Drags for 12 frames by dx pixels each and returns the signed turn in radians, so −20
        // moves the pointer from 270 to 30 and 20 moves it to 510.
        float Drag(float dx)
        {
            var start = studio.Transform.LocalRotation;
            var x = 270f;
            // The pointer is placed before it goes down, so the press itself adds no jump from an
            // earlier position.
            h.Input.PointerPosition = new Vector2(x, 800);
            h.Input.PointerDown = true;
            for (var i = 0; i < 12; i++)
            {
                x += dx;
                h.Input.PointerPosition = new Vector2(x, 800);
                h.Frame();
            }
            h.Input.PointerDown = false;
            // The release needs a frame of its own, or the next drag would begin while this one
            // still counts as held.
            h.Frame();
            var q = Quaternion.Inverse(start) * studio.Transform.LocalRotation;
            // The rotation relative to the start is read as a turn about z, where Z is the sine
            // and W the cosine of half the angle. A quarter turn has both near 0.707, which gives
            // 2 · π/4 ≈ 1.57.
            return 2f * MathF.Atan2(q.Z, q.W);
        }
        var left = Drag(-20);
        var right = Drag(20);
        Assert.True(MathF.Abs(left) > 0.2f, $"left {left}");
        // A negative product means opposite signs, so the test does not fix which way a left drag
        // turns the studio.
        Assert.True(left * right < 0, $"left {left}, right {right}");
        Assert.Equal(0f, Drag(1), 3); // below the threshold: a shaky finger does not turn it

        Assert.True(h.World.Find("CloseSkins")!.GetComponent<Button>()!.Click());
        Assert.False(studio.GameObject.ActiveSelf);
    }

    [Fact]
    public void Video_hats_waiting_for_the_next_video_still_draw_their_cards_apart_from_the_shop_box()
    {
        using var h = new GameHarness();
        var ads = new FakeAdService();
        h.World.SetService<IAdMediationService>(ads);
        ads.SetRewardedAvailable(true);
        LevelSceneTests.Start(h);
        OpenShop(h);
        // A watched video leaves none ready until the next one loads: the video hats cannot be pressed meanwhile.
        Hat(h, "Party Cone").WhenClicked();
        h.Frame();

        var ui = UISystem.Of(h.World);
        // The draw list is read only after this call has prepared it for the current state.
        ui.PrepareDraw();
        // Filtering by canvas as well as by name keeps out a Box that belongs to another panel.
        var box = ui.DrawItems.Single(i => i.Graphic.GameObject.Name == "Box" && i.Canvas.GameObject.Name == "SkinCanvas").Color;
        foreach (var name in new[] { "Party Cone", "Propeller", "Cowboy" })
        {
            Assert.False(Hat(h, name).GetComponent<Button>()!.Interactable);
            var card = ui.DrawItems.Single(i => i.Graphic.GameObject.Name == "Hat " + name).Color;
            // The card is blended over the box by its alpha. A card of brightness 0.8 and alpha
            // 0.5 on a box of 0.4 is seen as 0.6, a difference of 0.2; at alpha 0 it would be the
            // box itself and fail.
            var seen = (Luma(card) * card.A) + (Luma(box) * (1 - card.A));
            Assert.True(Math.Abs(seen - Luma(box)) > 0.04f, $"{name}: card {card} on box {box}");
        }

        // The weights add up to 1, so white gives 1 and brightness stays on the same 0 to 1 scale
        // as the channels.
        static float Luma(Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
    }
}
