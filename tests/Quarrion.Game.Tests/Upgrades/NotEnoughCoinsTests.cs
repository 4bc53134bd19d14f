using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.Upgrades;

[Collection("ClassWide")]
public class NotEnoughCoinsTests
{
    [Fact]
    public void A_tap_on_an_upgrade_or_a_coin_hat_the_balance_cannot_pay_says_so_briefly_and_buys_nothing()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var cue = level.CoinsCue;
        var capacity = level.Upgrades.Capacity;
        level.Upgrades.Station.Open();
        h.Frame();
        Assert.False(capacity._button!.Interactable);
        Assert.False(cue.IsShown);

        h.Tap(capacity._button);
        Assert.True(cue.IsShown);
        Assert.Equal(0, capacity.GetLevelIndex);
        h.Seconds(NotEnoughCoinsCue.c_showSeconds + 0.1);
        Assert.False(cue.IsShown);

        // Paid for, the same tap buys and the cue stays away.
        level.Coins.AddCoin(capacity._neededCoinCount);
        h.Frame();
        capacity.CheckButtonActivation();
        h.Tap(capacity._button);
        Assert.Equal(1, capacity.GetLevelIndex);
        Assert.False(cue.IsShown);
        level.Upgrades.Station.Close();

        // A hat priced in coins takes the tap (it may be worn once bought), and the cue answers a short balance.
        Assert.True(h.World.Find("SkinShopButton")!.GetComponent<Button>()!.Click());
        h.Frame();
        var cap = SkinShop.Instance!._skinButtons.Single(b => b.GameObject.Name == "Hat Cap");
        Assert.True(cap.GetComponent<Button>()!.Click());
        Assert.False(cap.IsItBought);
        Assert.True(cue.IsShown);
    }
}
