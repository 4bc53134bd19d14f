/*
 * Stands in for an in-app review service with a prompt drawn over the game. A request yields a
 * numbered ReviewInfo, and launching with it builds or reuses one ReviewPromptView and returns the
 * task of its Show. A star tap goes through Rate, which reports the count and then calls Close;
 * the close button and the timeout call Close directly. Close is thus the one place where the
 * launch's task completes, whichever way the prompt ends.
 */
using System.Numerics;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Services;

/// <summary>
/// The in-app review service's stand-in: a request succeeds at once; the launch shows a panel with five stars
/// and a close button and completes when the player taps either, or after <see cref="PromptSeconds"/> of real
/// time when nobody does, so an unattended game goes on.
/// </summary>
public sealed class LocalReviewService : IReviewService
{
    public const double PromptSeconds = 12;

    private readonly World _world;
    private int _requests;
    private ReviewPromptView? _view;

    public LocalReviewService(World world)
    {
        _world = world;
    }

    /// <summary>
    /// Stays 0 until a star is tapped; closing or timing out keeps the earlier value.
    /// </summary>
    public int LastStars { get; private set; }

    /// <summary>
    /// The increment comes first, so the first request of this instance carries number 1.
    /// </summary>
    public Task<ReviewInfo> RequestReviewFlow() => Task.FromResult(new ReviewInfo(++_requests));

    public Task LaunchReviewFlow(ReviewInfo? info)
    {
        if (info is null)
        {
            // As the real service does after a failed request: nothing is shown.
            _world.Log.Warning("Review launched without review information; nothing is shown.", nameof(LocalReviewService));
            return Task.CompletedTask;
        }
        // The view outlives scene loads and is reused; only a missing or destroyed one is built
        // again.
        if (_view is null || _view.IsDestroyed)
        {
            _view = ReviewPromptView.Create(_world);
        }
        return _view.Show(stars => LastStars = stars);
    }
}

/// <summary>The review prompt panel: a title, five star buttons and a close button.</summary>
public sealed class ReviewPromptView : Component
{
    private readonly Image[] _stars = new Image[5];
    /// <summary>
    /// Non-null exactly while a prompt is pending; Show and Close use it as the open flag.
    /// </summary>
    private TaskCompletionSource? _shown;
    private Action<int>? _rated;
    private RoutineHandle? _timeoutRoutine;

    public GameObject? Panel;

    public Button? CloseButton;

    public IReadOnlyList<Image> Stars => _stars;

    public static ReviewPromptView Create(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "ReviewStandIn", sortOrder: 910);
        world.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<ReviewPromptView>();
        var dim = UIFactory.CreatePanel(canvas.Transform, "ReviewPrompt", new Color(0, 0, 0, 0.55f));
        dim.Shape = ImageShape.Rectangle;
        var box = UIFactory.CreateImage(dim.Transform, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(900, 640), new Color(0.12f, 0.14f, 0.22f, 0.97f), ImageShape.RoundedRectangle);
        UIFactory.CreateText(box.Transform, "Title", "Enjoying Quarrion?", 66, Color.White, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(840, 110));
        UIFactory.CreateText(box.Transform, "Hint", "Tap a star to rate the game", 42, new Color(0.8f, 0.85f, 1f), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(840, 80));
        for (var i = 0; i < 5; i++)
        {
            // Each handler needs its own copy, since a for loop's variable is shared and every
            // star would otherwise report 5.
            var stars = i + 1;
            // Centres the row on the middle star: i = 0 to 4 gives x = -300, -150, 0, 150, 300.
            var star = UIFactory.CreateButton(box.Transform, $"Star {stars}", "", new Vector2(0.5f), new Vector2((i - 2) * 150, -10), new Vector2(130, 130), new Color(0.45f, 0.45f, 0.5f), () => view.Rate(stars));
            var image = star.GetComponent<Image>()!;
            image.Icon = IconKind.Star;
            image.Shape = ImageShape.Rectangle;
            view._stars[i] = image;
        }
        view.CloseButton = UIFactory.CreateButton(box.Transform, "CloseButton", "NOT NOW", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 120), new Color(0.35f, 0.38f, 0.5f), view.Close, 48);
        view.Panel = dim.GameObject;
        view.Panel.SetActive(false);
        return view;
    }

    public bool IsShown => Panel?.ActiveSelf == true;

    public Task Show(Action<int> rated)
    {
        // A second call while the prompt is open joins the pending task, and its own callback is
        // dropped.
        if (_shown is not null)
        {
            return _shown.Task;
        }
        // Asynchronous continuations keep the waiting code from running inside Close.
        _shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _rated = rated;
        // Clears the gold left by an earlier rating, as the panel is reused.
        foreach (var s in _stars)
        {
            s.Color = new Color(0.45f, 0.45f, 0.5f);
        }
        Panel?.SetActive(true);
        _timeoutRoutine = StartRoutine(CloseUnattended());
        return _shown.Task;
    }

    private IEnumerator<Wait> CloseUnattended()
    {
        yield return Wait.ForRealSeconds(LocalReviewService.PromptSeconds);
        // Forgets its own handle first, so that Close does not stop the routine it is being called
        // from.
        _timeoutRoutine = null;
        Close();
    }

    public void Rate(int stars)
    {
        // With stars = 3, indices 0 to 2 turn gold and 3 and 4 grey.
        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i].Color = i < stars ? new Color(1f, 0.82f, 0.2f) : new Color(0.45f, 0.45f, 0.5f);
        }
        // Reported before Close, so LastStars is set by the time the launch's task completes.
        _rated?.Invoke(stars);
        Close();
    }

    public void Close()
    {
        StopRoutine(_timeoutRoutine);
        _timeoutRoutine = null;
        Panel?.SetActive(false);
        // Cleared before completion, so a later Show starts a new prompt; a repeated Close finds
        // null and completes nothing.
        var shown = _shown;
        _shown = null;
        shown?.TrySetResult();
    }
}
