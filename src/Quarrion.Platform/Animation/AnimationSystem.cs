namespace Quarrion.Platform.Animation;

/// <summary>
/// Advances the enabled animators once per frame, after tweens. Animators join when enabled and leave when
/// disabled; one enabled during the pass waits for the next frame.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    public const int SystemOrder = 200;

    private readonly SlotList<Animator> _animators = new(static a => ref a.SystemSlot, 32);

    public int Order => SystemOrder;

    /// <summary>Animators advanced each frame.</summary>
    public int Count => _animators.Count;

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    public void FrameUpdate(World world)
    {
        var scaled = world.Time.DeltaTime;
        var real = world.Time.UnscaledDeltaTime;
        var count = _animators.Length;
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
        _animators.Compact();
    }
}
