/*
 * Covers the coin balance: its short text, its limits at zero, when it reaches the save file, and
 * the labels that pop up for additions. SavedCoins builds a manager together with the saving
 * objects, and SavedBalance reads the stored file back independently of the live manager, so a
 * test can tell what is in memory from what is on disk. Tests without saving call RestoreState and
 * CaptureState directly. The timing tests rest on a save delay of half a second that starts again
 * with each addition.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class CoinTests
{
    /// <summary>
    /// Digits are cut off, not rounded: 1099 gives 1.0k and 99999 gives 99.9k. From 100000 on the
    /// decimal is dropped, which keeps the text short, and negative values show as 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0k")]
    [InlineData(1099, "1.0k")]
    [InlineData(12345, "12.3k")]
    [InlineData(99999, "99.9k")]
    [InlineData(100000, "100k")]
    [InlineData(2147483647, "2147483k")]
    [InlineData(-5, "0")]
    public void Compact_number_text(int value, string text) => Assert.Equal(text, CoinManager.CompactNumber(value));

    /// <summary>
    /// The entity identifier and the component's type name are the two keys SavedBalance looks up.
    /// Calling this again after a restart builds the same identity, which is how the new manager
    /// finds the earlier balance.
    /// </summary>
    private static CoinManager SavedCoins(GameHarness h)
    {
        CoinManager coins = null!;
        h.Load((w, s) =>
        {
            var go = w.CreateObject("CoinManager");
            go.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "CoinManager");
            coins = go.AddComponent<CoinManager>();
            var saving = w.CreateObject("SaveSystem");
            saving.AddComponent<SavingSystem>();
            saving.AddComponent<SaveWrapper>();
        });
        return coins;
    }

    /// <summary>
    /// Null means that no balance was written, which differs from a stored 0; tests of the delay
    /// rely on that difference.
    /// </summary>
    internal static int? SavedBalance(GameHarness h)
    {
        var store = new SaveFileStore(h.World.Storage, h.World.Log);
        store.Read("CoinManager", null, out var content);
        if (!content.Entities.TryGetValue("CoinManager", out var records) || !records.TryGetValue("CoinManager", out var record))
        {
            return null;
        }
        return record.TryGetMember("coin", out var m) ? (int?)m.Value : null;
    }

    [Fact]
    public void A_burst_of_sales_writes_the_coin_file_once_half_a_second_after_the_last()
    {
        using var h = new GameHarness();
        var coins = SavedCoins(h);
        var file = Path.Combine(h.DataDirectory, "CoinManager.sav");
        // Gaps of 0.04 s never let the half second run out, so ten additions of 3 end in a single
        // write of 30.
        for (var i = 0; i < 10; i++)
        {
            coins.AddCoin(3);
            h.FixedSteps(2); // 0.04 s apart
        }
        // The loop already ran 0.04 s past the last addition, so this reaches 0.48 s, just short
        // of the delay, and the next wait reaches 0.52 s, just past it.
        h.Seconds(0.44, 0.02f);
        Assert.False(File.Exists(file));
        h.Seconds(0.04, 0.02f);
        Assert.True(File.Exists(file));
        Assert.False(File.Exists(file + ".bak")); // written once: no earlier copy was kept
        Assert.Equal(30, SavedBalance(h));

        h.Restart();
        var again = SavedCoins(h);
        Assert.Equal(30, again.GetCoinCount());
        Assert.Equal("30", again.CounterText);
    }

    [Fact]
    public void Coins_still_waiting_for_their_delayed_save_are_written_when_the_run_ends()
    {
        using var h = new GameHarness();
        var coins = SavedCoins(h);
        coins.AddCoin(25);
        h.Seconds(0.2);
        Assert.Null(SavedBalance(h)); // the delay itself stays
        h.World.NotifyApplicationQuit();
        Assert.Equal(25, SavedBalance(h));
    }

    [Fact]
    public void Coins_added_while_the_counter_object_is_hidden_are_saved_at_once()
    {
        using var h = new GameHarness();
        var coins = SavedCoins(h);
        coins.GameObject.SetActive(false);
        // No time passes between this addition and the read below, so the balance cannot have come
        // from the delayed save.
        coins.AddCoin(12);
        Assert.Equal(12, SavedBalance(h));
    }

    [Fact]
    public void Removing_more_than_the_balance_saves_zero_at_once()
    {
        using var h = new GameHarness();
        var coins = SavedCoins(h);
        Assert.Equal("0", coins.CounterText); // fresh install
        coins.AddCoin(40);
        // The addition leaves a delayed save pending while the removal writes at once. The late
        // save must take the balance as it is when it runs; one that kept the 40 would bring the
        // coins back.
        coins.RemoveCoin(100);
        Assert.Equal(0, SavedBalance(h));
        Assert.Equal(0, coins.GetCoinCount());
        h.Seconds(0.6); // the pending delayed save still runs, and still saves zero
        Assert.Equal(0, SavedBalance(h));
    }

    [Fact]
    public void A_fresh_install_starts_at_zero_and_removing_more_than_the_balance_leaves_zero()
    {
        using var h = new GameHarness();
        CoinManager coins = null!;
        h.Load((w, s) => coins = w.CreateObject("Coins").AddComponent<CoinManager>());
        // A null state with false stands for a start without saved data.
        coins.RestoreState(null, false);
        Assert.Equal(0, coins.GetCoinCount());
        Assert.Equal("0", coins.CounterText);

        coins.AddCoin(1234);
        Assert.Equal("1.2k", coins.CounterText);
        // Having exactly the price is enough; one coin more is refused.
        Assert.True(coins.CheckIfWeCanSell(1234));
        Assert.False(coins.CheckIfWeCanSell(1235));
        coins.RemoveCoin(5000);
        Assert.Equal(0, coins.GetCoinCount());
        Assert.Equal("0", coins.CounterText);
        Assert.Equal(0, ((CoinManager.SaveData)coins.CaptureState()).coin);
    }

    [Fact]
    public void A_negative_saved_balance_is_restored_as_zero()
    {
        using var h = new GameHarness();
        CoinManager coins = null!;
        h.Load((w, s) => coins = w.CreateObject("Coins").AddComponent<CoinManager>());
        // A balance of 77 comes first, so the zero after the negative state must come from the
        // second restore and not from a fresh manager's default.
        coins.RestoreState(new CoinManager.SaveData { coin = 77 }, true);
        Assert.Equal("77", coins.CounterText);
        coins.RestoreState(new CoinManager.SaveData { coin = -3 }, true);
        Assert.Equal(0, coins.GetCoinCount());
    }

    [Fact]
    public void Two_additions_in_a_row_show_their_labels_at_two_successive_marked_places_and_reuse_them_after_a_second()
    {
        using var h = new GameHarness();
        AstronodIdelCanvas canvas = null!;
        CoinManager coins = null!;
        h.Load((w, s) =>
        {
            coins = w.CreateObject("Coins").AddComponent<CoinManager>();
            var ui = UIFactory.CreateCanvas(w, "Canvas");
            var template = w.CreateTemplate(AstronodIdelCanvas.c_labelName);
            template.AddComponent<RectTransform>();
            var text = UIFactory.CreateText(template.Transform, "Text", "", 30, Color.White);
            text.GameObject.AddComponent<AddCoinImage>(a => a._coinText = text);
            var root = UIFactory.CreateRect(ui.Transform, "AstronodCanvas", new Vector2(0.5f), Vector2.Zero, new Vector2(200));
            var holder = UIFactory.CreateRect(root.Transform, "Places", new Vector2(0.5f), Vector2.Zero, new Vector2(200));
            // The places differ only in x, at 0, 10 and 20, so a label's anchored position tells
            // which place it took.
            for (var i = 0; i < 3; i++)
            {
                UIFactory.CreateRect(holder.Transform, "Place" + i, new Vector2(0.5f), new Vector2(i * 10, 50), new Vector2(10));
            }
            canvas = root.GameObject.AddComponent<AstronodIdelCanvas>(c => c._addCoinImageGO = template);
        });

        coins.AddCoin(5);
        coins.AddCoin(7);
        // Child 0 is the holder of the places; labels are added after it.
        var labels = canvas.Transform.Children.Skip(1).ToArray();
        Assert.Equal(2, labels.Length);
        Assert.Equal("+5", labels[0].GetChild(0).GameObject.GetComponent<AddCoinImage>()!.Text);
        Assert.Equal("+7", labels[1].GetChild(0).GameObject.GetComponent<AddCoinImage>()!.Text);
        Assert.Equal(new Vector2(0, 50), labels[0].GameObject.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(10, 50), labels[1].GameObject.GetComponent<RectTransform>()!.AnchoredPosition);

        h.Seconds(1.1);
        Assert.All(labels, l => Assert.False(l.GameObject.ActiveSelf));
        coins.AddCoin(9);
        // Three children are the holder and the two earlier labels, so none was created. The label
        // in use is the last child, and it sits at x = 20: the places go on in turn and do not
        // start over when a label is reused.
        Assert.Equal(3, canvas.Transform.ChildCount); // a hidden label was reused
        var shown = canvas.Transform.GetChild(2);
        Assert.True(shown.GameObject.ActiveSelf);
        Assert.Equal("+9", shown.GetChild(0).GameObject.GetComponent<AddCoinImage>()!.Text);
        Assert.Equal(new Vector2(20, 50), shown.GameObject.GetComponent<RectTransform>()!.AnchoredPosition);
    }
}
