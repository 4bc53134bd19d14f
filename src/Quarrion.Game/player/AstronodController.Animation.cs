/*
 * Wraps the astronaut's Animator so the rest of the class can drive it by state and parameter
 * name. AwakeAnimation has to run first: until it has cached the Animator, plays and triggers do
 * nothing and reads give an empty name, 0 or false.
 */
using Quarrion.Platform;
using Quarrion.Platform.Animation;

/// <summary>The astronaut's state machine and head particles, in one place.</summary>
public sealed partial class AstronodController
{
    public Animator? _playerPivotAnimator;
    public ParticleSystem? _astronodHeadParticleSystem;

    private Animator? _animator;

    public string CurrentStateName => _animator?.GetCurrentStateInfo(0).Name ?? "";

    public float SpeedParameter => _animator?.GetFloat("Speed") ?? 0f;

    private void AwakeAnimation() => _animator = GetComponent<Animator>();

    /// <summary>
    /// The swing and layer-down routines advance normalizedTime themselves and call this each
    /// frame, so their own count decides where the clip stands.
    /// </summary>
    private void PlayState(string state, float normalizedTime) => _animator?.Play(state, 0, normalizedTime);

    private void SetTrigger(string trigger) => _animator?.SetTrigger(trigger);

    private void SetPivotTrigger(string trigger) => _playerPivotAnimator?.SetTrigger(trigger);

    private void SetFloat(string name, float value) => _animator?.SetFloat(name, value);

    private bool IsInState(string state) => _animator is not null && _animator.GetCurrentStateInfo(0).IsName(state);

    private float GetHeadEmission() => _astronodHeadParticleSystem?.EmissionRate ?? 0f;

    private void SetHeadEmission(float rate)
    {
        if (_astronodHeadParticleSystem is not null)
        {
            _astronodHeadParticleSystem.EmissionRate = rate;
        }
    }
}
