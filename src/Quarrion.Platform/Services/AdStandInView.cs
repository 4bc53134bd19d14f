/*
 * Draws a local imitation of ads on its own canvas, which is built once, hidden, and reused for
 * each ad. The banner is simply switched on at the top or bottom edge. A full-screen ad goes
 * through Open, which resets the overlay, and then the Play routine, which counts down and offers
 * the close button. The buttons call whatever _onClose and _onSkip hold at that moment; Play fills
 * them for its ad and Close empties them, so the callbacks belong to one showing only.
 */
using System.Globalization;
using System.Numerics;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Services;

/// <summary>What the ad stand-in draws: the banner strip and the full-screen interstitial and video overlays.</summary>
public sealed class AdStandInView : Component
{
    public const int DrawOrder = 950;

    public GameObject? Banner;
    public GameObject? Overlay;
    public Text? Title;
    public Text? Body;
    public Text? CountDown;
    public Image? Progress;
    public Button? CloseButton;
    public Button? SkipButton;

    private Action? _onClose;
    private Action? _onSkip;

    /// <summary>
    /// Only the full-screen overlay counts, not the banner; before Build has run the overlay is
    /// null and this is false.
    /// </summary>
    public bool IsShowing => Overlay?.ActiveSelf == true;

    /// <summary>Watched to the end and closed without a touch (a game that plays itself has no one to close it).</summary>
    public bool ClosesItself { get; set; }

    public static AdStandInView Create(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "AdStandIn", sortOrder: DrawOrder);
        // The canvas outlives scene changes, so the one view can serve ads in all scenes.
        world.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<AdStandInView>();
        view.Build(canvas.Transform);
        return view;
    }

    private void Build(Transform root)
    {
        var banner = UIFactory.CreateImage(root, "Banner", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, 110), new Color(0.93f, 0.93f, 0.9f), ImageShape.Rectangle);
        // With anchor and pivot both at the bottom centre, the strip stands on the screen's edge
        // instead of being half below it.
        banner.RectTransform.Pivot = new Vector2(0.5f, 0);
        // The strip takes no touches, so the joystick and buttons under it keep working.
        banner.RaycastTarget = false;
        var tag = UIFactory.CreateImage(banner.Transform, "AdTag", new Vector2(0, 1), new Vector2(40, -30), new Vector2(70, 40), new Color(0.95f, 0.75f, 0.1f), ImageShape.RoundedRectangle);
        tag.RaycastTarget = false;
        UIFactory.CreateText(tag.Transform, "Label", "AD", 28, Color.Black);
        UIFactory.CreateText(banner.Transform, "Text", "Banner advertisement (local stand-in)", 38, new Color(0.2f, 0.2f, 0.25f));
        Banner = banner.GameObject;
        Banner.SetActive(false);

        var overlay = UIFactory.CreatePanel(root, "Overlay", new Color(0.02f, 0.02f, 0.05f, 1f));
        overlay.Shape = ImageShape.Rectangle;
        Title = UIFactory.CreateText(overlay.Transform, "Title", "", 84, Color.White, new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(1000, 140));
        Body = UIFactory.CreateText(overlay.Transform, "Body", "", 46, new Color(0.75f, 0.8f, 0.95f), new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(960, 300));
        var bar = UIFactory.CreateImage(overlay.Transform, "ProgressBack", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(800, 40), new Color(1, 1, 1, 0.15f), ImageShape.RoundedRectangle);
        bar.RaycastTarget = false;
        Progress = UIFactory.CreatePanel(bar.Transform, "Fill", new Color(0.3f, 0.8f, 0.4f));
        Progress.Type = ImageType.Filled;
        Progress.FillMethod = FillMethod.Horizontal;
        Progress.RaycastTarget = false;
        CountDown = UIFactory.CreateText(overlay.Transform, "CountDown", "", 56, Color.White, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(900, 90));
        // The lambda reads _onClose at each click, so the button made here serves later ads too
        // and does nothing while the field is null.
        CloseButton = UIFactory.CreateButton(overlay.Transform, "CloseButton", "CLOSE", new Vector2(1, 1), new Vector2(-170, -120), new Vector2(280, 110), new Color(0.35f, 0.35f, 0.4f), () => _onClose?.Invoke(), 48);
        SkipButton = UIFactory.CreateButton(overlay.Transform, "SkipButton", "SKIP (no reward)", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(520, 110), new Color(0.6f, 0.25f, 0.25f), () => _onSkip?.Invoke(), 42);
        Overlay = overlay.GameObject;
        // The ad keeps the keys to itself; Escape takes the way out the ad offers at that moment, never the pause.
        overlay.GameObject.AddComponent<PanelFocus>(f =>
        {
            f.Modal = true;
            // While an interstitial counts down both buttons are hidden, so this picks null and
            // the key does nothing.
            f.Close = () => (CloseButton!.GameObject.ActiveSelf ? CloseButton : SkipButton!.GameObject.ActiveSelf ? SkipButton : null)?.Click();
        });
        Overlay.SetActive(false);
    }

    public void ShowBanner(BannerPosition position)
    {
        if (Banner?.GetComponent<RectTransform>() is { } rt)
        {
            // Anchor and pivot move together: 1 hangs the strip down from the top edge, 0 stands
            // it on the bottom one.
            var top = position == BannerPosition.Top;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, top ? 1 : 0);
            rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        }
        Banner?.SetActive(true);
    }

    /// <summary>An interstitial that can be closed after <paramref name="seconds"/>.</summary>
    public void ShowInterstitial(int seconds, Action closed)
    {
        Open("ADVERTISEMENT", "Interstitial (local stand-in)<br>The game waits while it is shown.");
        SkipButton!.GameObject.SetActive(false);
        // The routine's first part runs inside this call, so the countdown text and both callbacks
        // are set on return. The null means there is no reward to report.
        StartRoutine(Play(seconds, "You can close it in {0}", () => "You can close it now", null, closed));
    }

    /// <summary>
    /// A rewarded video: <paramref name="watched"/> once it has played to its end; a skip before that closes it
    /// without. <paramref name="closed"/> when it goes away either way.
    /// </summary>
    public void ShowRewarded(string placement, int seconds, Action watched, Action closed)
    {
        Open("REWARDED VIDEO", $"Offer \"{placement}\" (local stand-in)<br>Watch to the end for the reward.");
        SkipButton!.GameObject.SetActive(true);
        StartRoutine(Play(seconds, "Reward in {0} s", () => "Reward earned!", watched, closed));
    }

    private void Open(string title, string body)
    {
        Title!.Value = title;
        Body!.Value = body;
        Progress!.FillAmount = 0;
        // Hidden again because the previous ad left it active; Play shows it once the countdown is
        // over.
        CloseButton!.GameObject.SetActive(false);
        Overlay!.SetActive(true);
    }

    private IEnumerator<Wait> Play(int seconds, string running, Func<string> done, Action? watched, Action closed)
    {
        var finished = false;
        _onSkip = () =>
        {
            // Once the video has ended or been skipped, a further skip must not close the ad or
            // report it closed again.
            if (!finished)
            {
                finished = true;
                Close(closed);
            }
        };
        _onClose = () => Close(closed);
        // For 3 seconds the text shows 3, 2, 1. With 0 or less the loop is passed over, so the ad
        // ends at once and the division by seconds is never reached.
        for (var left = seconds; left > 0; left--)
        {
            CountDown!.Value = string.Format(CultureInfo.InvariantCulture, running, left);
            // Real time keeps the countdown going while the game's time scale is 0. Each second is
            // measured from its own start, so a slow frame lengthens the ad rather than skipping a
            // number.
            var end = World.Time.RealTimeSinceStartup + 1;
            while (World.Time.RealTimeSinceStartup < end)
            {
                // Whole seconds done plus the part of the current one: with seconds 5, left 4 and
                // 0.5 s to go, (5 - 4 + 1 - 0.5) / 5 = 0.3.
                Progress!.FillAmount = (float)((seconds - left + 1 - (end - World.Time.RealTimeSinceStartup)) / seconds);
                yield return Wait.Frame;
                // A skip comes between two steps of this routine; leaving here keeps watched from
                // being called.
                if (finished)
                {
                    yield break;
                }
            }
        }
        finished = true;
        Progress!.FillAmount = 1;
        CountDown!.Value = done();
        SkipButton!.GameObject.SetActive(false);
        CloseButton!.GameObject.SetActive(true);
        UISystem.Of(World).Focused = CloseButton;
        // The reward is reported before the ad can close itself, so watched comes ahead of closed.
        watched?.Invoke();
        if (ClosesItself)
        {
            // Null if the ad was already closed during watched, which keeps closed from being
            // called twice.
            _onClose?.Invoke();
        }
    }

    private void Close(Action closed)
    {
        // Cleared before closed runs, because that callback may open the next ad, whose new
        // callbacks would otherwise be wiped.
        _onClose = _onSkip = null;
        Overlay?.SetActive(false);
        closed();
    }
}
