/*
 * Checks the pause panel inside a running world, driven by simulated keys and taps. Build loads a
 * scene covered by one game button and creates the panel over it, so any input that leaks through
 * shows up as a click. The tests then follow the panel through opening, keyboard focus, resuming
 * and quitting, a scene change, a lost window and other open panels. Input is read when a frame
 * runs, so Press and Tap run frames themselves.
 */
using System.Numerics;
using Quarrion.Desktop.Interface;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Desktop.Tests;

public class PausePanelTests
{
    /// <summary>
    /// One frame sees the key down and the next sees it up, so a second Press of the same key
    /// counts as a new one.
    /// </summary>
    private static void Press(GameHarness h, Key key)
    {
        h.Input.SetKey(key, true);
        h.Frame();
        h.Input.SetKey(key, false);
        h.Frame();
    }

    /// <summary>
    /// The position is set before the button goes down, and the release gets a frame of its own,
    /// which completes the click.
    /// </summary>
    private static void Tap(GameHarness h, Vector2 at)
    {
        h.Input.PointerPosition = at;
        h.Input.PointerDown = true;
        h.Frame();
        h.Input.PointerDown = false;
        h.Frame();
    }

    /// <summary>A scene whose whole screen is one button of the game, under the panel.</summary>
    private static (PausePanel Panel, Button Under, Func<int> Clicks, Func<int> Quits) Build(GameHarness h)
    {
        // The counters are returned as functions, because a plain int in the tuple would stay at
        // the 0 it had when Build returned.
        var clicks = 0;
        var quits = 0;
        Button? under = null;
        h.Load((w, _) =>
        {
            var canvas = UIFactory.CreateCanvas(w, "Game UI");
            var image = UIFactory.CreatePanel(canvas.Transform, "Everywhere", Color.White);
            under = image.GameObject.AddComponent<Button>();
            under.Clicked += () => clicks++;
        });
        var panel = PausePanel.Create(h.World, () => quits++);
        h.Frame();
        return (panel, under!, () => clicks, () => quits);
    }

    [Fact]
    public void Escape_opens_a_modal_panel_that_stops_game_time_and_escape_again_resumes()
    {
        using var h = new GameHarness();
        var (panel, under, clicks, _) = Build(h);
        var centre = new Vector2(270, 480);
        Tap(h, centre);
        Assert.Equal(1, clicks());
        // A scale other than 1 shows that resuming brings back the earlier value and does not just
        // reset it.
        h.Time.TimeScale = 0.5f;

        Press(h, Key.Escape);
        Assert.True(panel.IsOpen);
        Assert.Same(panel.ResumeButton, UISystem.Of(h.World).Focused);
        var frozen = h.Time.Time;
        h.Frames(30);
        Assert.Equal(frozen, h.Time.Time);

        // Nothing under the panel is reached: not by the pointer, not by focus.
        Tap(h, new Vector2(20, 20));
        // Focus is checked after each Tab, since it could pass through the game's button and be
        // back on the panel by the end.
        for (var i = 0; i < 4; i++)
        {
            h.Input.SetKey(Key.Tab, true);
            h.Frame();
            Assert.NotSame(under, UISystem.Of(h.World).Focused);
            h.Input.SetKey(Key.Tab, false);
            h.Frame();
        }
        // Still the one click from before the pause; the tap at (20, 20) lies on the full-screen
        // button and would have made it 2.
        Assert.Equal(1, clicks());

        Press(h, Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.Equal(0.5f, h.Time.TimeScale);
        h.Frames(30);
        Assert.True(h.Time.Time > frozen);
        Tap(h, centre);
        Assert.Equal(2, clicks());
    }

    /// <summary>
    /// Resume has the focus when the panel opens. Down, Up and Tab each reach Quit in one step, and
    /// Space presses Resume where it stands.
    /// </summary>
    [Theory]
    [InlineData(Key.Down, false)]
    [InlineData(Key.Up, false)]
    [InlineData(Key.Tab, false)]
    [InlineData(Key.Space, true)]
    public void The_keys_reach_resume_and_quit(Key move, bool stayOnResume)
    {
        using var h = new GameHarness();
        var (panel, _, _, quits) = Build(h);
        Press(h, Key.Escape);
        if (!stayOnResume)
        {
            Press(h, move);
            Assert.Same(panel.QuitButton, UISystem.Of(h.World).Focused);
            Press(h, Key.Enter);
            Assert.Equal(1, quits());
            return;
        }
        // Here the key is Space, which activates the focused button and does not move the focus.
        Press(h, move);
        Assert.False(panel.IsOpen);
        Assert.Equal(1f, h.Time.TimeScale);
        Assert.Equal(0, quits());
    }

    /// <summary>
    /// The panel is created on the world before the second Load, so it must survive the scene it
    /// was opened over and still answer Escape.
    /// </summary>
    [Fact]
    public void The_panel_outlasts_a_scene_change()
    {
        using var h = new GameHarness();
        var (panel, _, _, _) = Build(h);
        h.Load((w, _) => w.CreateObject("Next"), "Next");
        h.Frame();
        Press(h, Key.Escape);
        Assert.False(panel.IsDestroyed);
        Assert.True(panel.IsOpen);
        Assert.Equal(0f, h.Time.TimeScale);
    }

    /// <summary>
    /// This FocusPause is given no panel, so by itself it would let time run again on return. The
    /// scale must still be 0 after that, and Resume must bring back the 1 from before Escape.
    /// </summary>
    [Fact]
    public void Losing_the_window_while_paused_keeps_the_game_paused_until_resume()
    {
        using var h = new GameHarness();
        var (panel, _, _, _) = Build(h);
        var focus = new FocusPause(h.World);
        Press(h, Key.Escape);
        focus.Set(focused: false);
        h.Frames(5);
        focus.Set(focused: true);
        Assert.True(panel.IsOpen);
        Assert.Equal(0f, h.Time.TimeScale);
        panel.ResumeButton.Click();
        Assert.Equal(1f, h.Time.TimeScale);
    }

    [Fact]
    public void Escape_over_open_panels_closes_the_topmost_first_and_pauses_only_over_the_bare_game()
    {
        using var h = new GameHarness();
        var (panel, _, _, _) = Build(h);
        // A settings-like panel on its own canvas, and a second one opened from it on a higher canvas.
        GameObject MakePanel(string name, int sort)
        {
            var canvas = UIFactory.CreateCanvas(h.World, name, sortOrder: sort);
            var body = UIFactory.CreatePanel(canvas.Transform, "Body", new Color(0, 0, 0, 0.5f));
            UIFactory.CreateButton(body.Transform, "OK", "OK", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120), Color.White);
            body.GameObject.AddComponent<PanelFocus>();
            body.GameObject.SetActive(false);
            return body.GameObject;
        }
        // The sort orders, 20 and 900, decide which panel is on top.
        var settings = MakePanel("Settings", 20);
        var privacy = MakePanel("Privacy", 900);
        h.Frame();
        // The higher panel is activated first, so closing the most recently opened one would pick
        // Settings and fail.
        privacy.SetActive(true);
        settings.SetActive(true);

        Press(h, Key.Escape);
        Assert.False(privacy.ActiveSelf);
        Assert.True(settings.ActiveSelf);
        Assert.False(panel.IsOpen);
        Press(h, Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.False(panel.IsOpen);
        // With both panels closed, the third Escape finds only the game and opens the pause panel.
        Press(h, Key.Escape);
        Assert.True(panel.IsOpen);

        // While paused the panels under the pause panel are out of reach: Escape resumes, the panel stays.
        settings.SetActive(true);
        Press(h, Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(settings.ActiveSelf);
    }
}
