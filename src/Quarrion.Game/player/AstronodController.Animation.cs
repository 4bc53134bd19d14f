using Quarrion.Platform;

/// <summary>The astronaut's state machine calls, in one place.</summary>
public sealed partial class AstronodController
{
    private static readonly Dictionary<string, string> s_triggerTargets = new()
    {
        ["Walk Trigger"] = "Walk State",
        ["Beam Trigger"] = "Beam State",
        ["Beam Idel Trigger"] = "Beam Idel State",
        ["IdelLightWalk Trigger"] = "IdelLightWalk State",
        ["IdelHeavilyWalk Trigger"] = "IdelHeavilyWalk State",
        ["PickaxeEvolve Trigger"] = "PickaxeEvolve State",
    };

    private string _stateName = "Start State";
    private string? _pendingTrigger;
    private long _lastPlayFrame = -10;
    private float _speedParameter;
    private float _headEmission;

    public string CurrentStateName
    {
        get
        {
            ResolveTrigger();
            return _stateName;
        }
    }

    public float SpeedParameter => _speedParameter;

    private void AwakeAnimation()
    {
    }

    private void PlayState(string state, float normalizedTime)
    {
        _stateName = state;
        _lastPlayFrame = Time.FrameCount;
    }

    private void SetTrigger(string trigger) => _pendingTrigger = trigger;

    private void SetPivotTrigger(string trigger)
    {
    }

    private void SetFloat(string name, float value) => _speedParameter = value;

    private bool IsInState(string state)
    {
        ResolveTrigger();
        return _stateName == state;
    }

    // A trigger takes effect once nothing holds the state by playing it every frame.
    private void ResolveTrigger()
    {
        if (_pendingTrigger is null || _lastPlayFrame >= Time.FrameCount - 1)
        {
            return;
        }
        _stateName = s_triggerTargets[_pendingTrigger];
        _pendingTrigger = null;
    }

    private float GetHeadEmission() => _headEmission;

    private void SetHeadEmission(float rate) => _headEmission = rate;
}
