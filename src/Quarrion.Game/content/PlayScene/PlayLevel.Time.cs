/*
 * Sets up the game's handling of time: world time, the player's session and idle income, plus the
 * welcome-back pop-up and the panel for a lost connection. The first three are made only when no
 * living instance exists, so a later level scene reuses them. The two interfaces are built anew on
 * each call, and their components and buttons are stored in refs. The pop-up is closed only by way
 * of its collect button, and the offline panel's retry button calls the checker that stands above
 * it.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>
    /// The trusted time, the quit date and idle income (run-long: the first level scene's copies stay, later ones
    /// remove themselves), the welcome-back pop-up and the offline panel.
    /// </summary>
    private static void BuildTime(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        BuildRunLongTime(w);
        var canvas = UIFactory.CreateCanvas(w, "TimeUI", sortOrder: 12);
        refs.IdlePopUp = BuildIdlePopUp(canvas.Transform, out refs.IdleGetButton);
        refs.InternetChecker = BuildOfflinePanel(w, out refs.RetryButton);
    }

    /// <summary>
    /// Only the first level of a run makes them: a copy would remove itself anyway, but not before this scene's save
    /// system had found two files of the same name.
    /// </summary>
    private static void BuildRunLongTime(World w)
    {
        // The pattern matches both a missing instance and one that is already destroyed, so a
        // stale static reference does not prevent a new object from being made. The two checks
        // below work the same way, each on its own.
        if (WorldTimeAPI.Instance is not { IsDestroyed: false })
        {
            w.CreateObject("WorldTimeAPI").AddComponent<WorldTimeAPI>();
        }
        if (PlayerSession.Instance is not { IsDestroyed: false })
        {
            var session = w.CreateObject("PlayerSession");
            session.AddComponent<SaveableEntity>(e =>
            {
                e.uniqueIdentifier = PlayerSession.c_saveName;
                e._isItProtected = true;
            });
            session.AddComponent<PlayerSession>();
        }
        if (IdleIncomeManager.Instance is not { IsDestroyed: false })
        {
            var idle = w.CreateObject("IdleIncome");
            idle.AddComponent<SaveableEntity>(e =>
            {
                e.uniqueIdentifier = IdleIncomeManager.c_saveName;
                e._isItProtected = true;
            });
            // The timer and the manager share this object, and with it the one save identity given
            // above.
            idle.AddComponent<IdleInGameTimer>();
            idle.AddComponent<IdleIncomeManager>();
        }
    }

    /// <summary>
    /// Builds the pop-up and returns its component, with the collect button as a second result.
    /// </summary>
    private static IdleStartPopUpPanel BuildIdlePopUp(Transform root, out Button get)
    {
        // The collect button hides its parent, so everything sits right under the dimmed pop-up.
        var dim = UIFactory.CreatePanel(root, "IdleStartPopUpPanel", new Color(0, 0, 0, 0.5f));
        dim.Shape = ImageShape.Rectangle;
        // Everything in the pop-up uses this box's anchor, (0.5, 0.55), so all offsets count from
        // the box's centre. The box reaches 380 down; the lowest slot, at -305 and 110 high, ends
        // at -360 and so stays 20 inside.
        UIFactory.CreateImage(dim.Transform, "Box", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860, 760), new Color(0.1f, 0.12f, 0.22f, 0.96f), ImageShape.RoundedRectangle);
        var title = UIFactory.CreateText(dim.Transform, "Title", "WELCOME BACK!", 80, new Color(1f, 0.85f, 0.3f), new Vector2(0.5f, 0.55f), new Vector2(0, 270), new Vector2(820, 130));
        title.Shadow = true;
        UIFactory.CreateText(dim.Transform, "Subtitle", "Your crew mined while you were away", 42, new Color(0.8f, 0.85f, 1f), new Vector2(0.5f, 0.55f), new Vector2(0, 170), new Vector2(820, 80));
        var icon = UIFactory.CreateImage(dim.Transform, "CoinIcon", new Vector2(0.5f, 0.55f), new Vector2(-92, 30), new Vector2(130, 130), Color.White);
        icon.Texture = CoinImages.Coin();
        icon.RaycastTarget = false;
        // The text starts at 183 - 180 = 3, and the coin ends at -92 + 65 = -27. Left alignment
        // keeps that gap of 30 for any amount, and a long number shrinks instead of growing out of
        // the box.
        var amount = UIFactory.CreateText(dim.Transform, "IdleIncomeText", "0", 110, Color.White, new Vector2(0.5f, 0.55f), new Vector2(183, 30), new Vector2(360, 150), TextAnchor.MiddleLeft);
        amount.Shadow = true;
        amount.ShrinkToFit = true;
        // The doubling video's slot, under the collect button, stays empty until rewarded videos come.
        UIFactory.CreateRect(dim.Transform, "RVAdDoubleIncomeButtonSlot", new Vector2(0.5f, 0.55f), new Vector2(0, -305), new Vector2(520, 110));
        get = UIFactory.CreateButton(dim.Transform, "GetButton", "COLLECT", new Vector2(0.5f, 0.55f), new Vector2(0, -150), new Vector2(520, 150), new Color(0.2f, 0.7f, 0.35f), fontSize: 64);
        var handler = get.GameObject.AddComponent<GetButton>();
        get.AddListener(handler.GetButtonHandler);
        // A lambda cannot capture an out parameter, so the two below use this local copy.
        var getButton = get;
        dim.GameObject.AddComponent<PanelFocus>(f =>
        {
            f.FirstFocus = getButton;
            f.Modal = true;
            // Closing presses the collect button, so leaving the pop-up this way runs the same
            // handler as COLLECT and the income is not skipped.
            f.Close = () => getButton.Click();
        });
        return dim.GameObject.AddComponent<IdleStartPopUpPanel>(p => p._text = amount);
    }

    /// <summary>
    /// The checker sits on the holder and not on the panel, so hiding the panel leaves the
    /// checker's own object active. Sort order 30 puts this canvas above the time canvas at 12.
    /// </summary>
    private static InternetChecker BuildOfflinePanel(World w, out Button retry)
    {
        var canvas = UIFactory.CreateCanvas(w, "InternetCheckerUI", sortOrder: 30);
        var holder = UIFactory.CreateRect(canvas.Transform, "InternetChecker", new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var panel = UIFactory.CreatePanel(holder.Transform, "OfflinePanel", new Color(0.04f, 0.05f, 0.1f, 0.97f));
        panel.Shape = ImageShape.Rectangle;
        var title = UIFactory.CreateText(panel.Transform, "Title", "NO CONNECTION", 84, new Color(1f, 0.45f, 0.35f), new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900, 130));
        title.Shadow = true;
        UIFactory.CreateText(panel.Transform, "Hint", "Check your internet connection<br>and try again.", 46, new Color(0.85f, 0.88f, 1f), new Vector2(0.5f, 0.6f), new Vector2(0, -140), new Vector2(900, 150));
        retry = UIFactory.CreateButton(panel.Transform, "RetryButton", "RETRY", new Vector2(0.5f, 0.6f), new Vector2(0, -340), new Vector2(480, 140), new Color(0.25f, 0.55f, 0.95f), fontSize: 60);
        panel.GameObject.SetActive(false);
        var checker = holder.GameObject.AddComponent<InternetChecker>();
        retry.AddListener(checker.RetryConnection);
        return checker;
    }
}
