namespace Quarrion.Platform.Animation;

/// <summary>
/// Advances the enabled animators once per frame, after tweens. Animators join when enabled and leave when
/// disabled; one enabled during the pass waits for the next frame.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    public const int SystemOrder = 200;

    private readonly List<Animator?> _animators = new(32);
    private int _holes;

    public int Order => SystemOrder;

    /// <summary>Animators advanced each frame.</summary>
    public int Count => _animators.Count - _holes;

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0)
        {
            return;
        }
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        var slot = animator.SystemSlot;
        if (slot < 0 || slot >= _animators.Count || !ReferenceEquals(_animators[slot], animator))
        {
            return;
        }
        _animators[slot] = null;
        animator.SystemSlot = -1;
        _holes++;
    }

    public void FrameUpdate(World world)
    {
        var scaled = world.Time.DeltaTime;
        var real = world.Time.UnscaledDeltaTime;
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null)
            {
                continue;
            }
            try
            {
                a.Advance(a.UseUnscaledTime ? real : scaled);
            }
            catch (Exception ex)
            {
                world.ReportException(ex, a);
            }
        }
        if (_holes > 0)
        {
            var write = 0;
            for (var i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a is null)
                {
                    continue;
                }
                a.SystemSlot = write;
                _animators[write++] = a;
            }
            _animators.RemoveRange(write, _animators.Count - write);
            _holes = 0;
        }
    }
}
