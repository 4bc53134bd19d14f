/*
 * Flies a UI image from a start point to a target and then returns it to its pool. PlayEffect
 * claims the image, places it and has BuildFlight make a sequence for the chosen effect; the
 * sequence ends in Arrive, which releases the image. mIsInUse is the flag CoinCollector reads to
 * find free images, so it must stay set for the whole flight.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Tweening;
using Quarrion.Platform.UI;

/// <summary>
/// One pooled coin image. A flight is one tween sequence in screen pixels, sized by the screen width; its
/// last step calls back, frees the image and hides it.
/// </summary>
public sealed class Coin : Component
{
    public RectTransform? mRect;
    public bool mIsInUse;
    public Action? mArriveAction;
    public RectTransform? mToWhere;

    private Sequence? _flight;

    public Sequence? Flight => _flight;

    protected override void Awake() => mRect ??= GetComponent<RectTransform>();

    public void PlayEffect(Vector3 from_where, RectTransform? to_where, CoinEffectType effect_type, Action? item_arrive_action)
    {
        // Looked up again so that a flight does not depend on Awake having run. Without a
        // RectTransform the image is never claimed and the arrive action is not called.
        mRect ??= GetComponent<RectTransform>();
        if (mRect is null)
        {
            return;
        }
        mIsInUse = true;
        GameObject.SetActive(true);
        mRect.ScreenPosition = new Vector2(from_where.X, from_where.Y);
        mToWhere = to_where;
        mArriveAction = item_arrive_action;
        // An earlier flight still running would keep moving the same rect against the new one.
        _flight?.Kill();
        _flight = BuildFlight(effect_type, CoinCollector.mInstance);
    }

    private Sequence BuildFlight(CoinEffectType kind, CoinCollector? settings)
    {
        var rect = mRect!;
        var tweens = World.Tweens();
        var random = World.Random;
        var w = (float)World.Input.ScreenWidth;
        // PlayEffect has already placed the rect, so this is the flight's start. The target is
        // read once here: one that moves later is not followed, and with none the image comes back
        // to its start.
        var p = Position(rect);
        var target = mToWhere is not null ? Position(mToWhere) : p;
        var s = settings ?? CoinCollector.Defaults;
        var sequence = tweens.Sequence();
        switch (kind)
        {
            case CoinEffectType.Explostion_First:
                {
                    var d = RandomDirection(random);
                    // Radius and speed both scale with the width, so timing is the same on every
                    // screen. At width 1000 and fly speed 2.5, a target 500 pixels from the burst
                    // takes 500 / 2500 = 0.2 seconds.
                    var r = random.Range(s.mExplostionRadius.X, s.mExplostionRadius.Y) * w;
                    var burst = p + (d * r);
                    sequence.Append(MoveTo(tweens, rect, burst, r / (s.mExplostionSpeed * w)).SetEase(Ease.OutCubic));
                    sequence.Append(MoveTo(tweens, rect, target, Vector3.Distance(target, burst) / (s.mExplostionFlySpeed * w)).SetEase(Ease.InCubic));
                    break;
                }
            case CoinEffectType.JumpAway_First:
                {
                    var side = random.Value < 0.5f ? 1f : -1f;
                    var j = random.Range(s.mJumpRadius.X, s.mJumpRadius.Y) * w;
                    var h = random.Range(s.mJumpHeight.X, s.mJumpHeight.Y) * w;
                    var landing = p + new Vector3(side * j, 0, 0);
                    // The hop's time comes from its height, not its sideways reach: with the
                    // default speed 0.4, heights of 0.1 to 0.25 widths take 0.25 to 0.625 seconds.
                    sequence.Append(tweens.Jump(() => Position(rect), v => SetPosition(rect, v), landing, h, h / (s.mJumpSpeed * w)));
                    sequence.AppendInterval(s.mJumpToFlyDuration);
                    sequence.Append(MoveTo(tweens, rect, target, Vector3.Distance(target, landing) / (s.mJumpFlySpeed * w)).SetEase(Ease.InCubic));
                    break;
                }
            default:
                {
                    var d = RandomDirection(random);
                    var r = random.Range(s.mFlyRadius.X, s.mFlyRadius.Y) * w;
                    var m = p + (d * r);
                    // Timed along the two straight legs through the random midpoint, not along the
                    // curve itself. At width 1000 and speed 1.5, legs of 300 and 600 pixels give
                    // 900 / 1500 = 0.6 seconds.
                    var duration = (Vector3.Distance(m, p) + Vector3.Distance(target, m)) / (s.mFlySpeed * w);
                    sequence.Append(tweens.Path(() => Position(rect), v => SetPosition(rect, v), [m, target], duration, PathType.CatmullRom, resolution: 10).SetEase(Ease.Linear));
                    break;
                }
        }
        sequence.AppendCallback(Arrive);
        sequence.SetTarget(this);
        return sequence;
    }

    private void Arrive()
    {
        // Runs while the image is still marked in use, so a request made from inside the action
        // cannot pick this same image and have its new flight hidden below.
        mArriveAction?.Invoke();
        mIsInUse = false;
        _flight = null;
        GameObject.SetActive(false);
    }

    private static Vector3Tween MoveTo(TweenManager tweens, RectTransform rect, Vector3 end, float duration) =>
        tweens.To(() => Position(rect), v => SetPosition(rect, v), end, duration);

    private static Vector3 RandomDirection(RandomSource random)
    {
        var angle = random.Range(0f, MathF.PI * 2);
        return new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
    }

    private static Vector3 Position(RectTransform rect)
    {
        var p = rect.ScreenPosition;
        return new Vector3(p.X, p.Y, 0);
    }

    private static void SetPosition(RectTransform rect, Vector3 v) => rect.ScreenPosition = new Vector2(v.X, v.Y);
}
