using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// The two hints of a first run: that walking digs, until the first chunk is picked up, and that a full stack
/// sells on the pad, until the pad is reached with it. Each is shown once; once followed it is saved and never
/// comes back, in this level or any later run.
/// </summary>
public sealed class FirstRunHints : Component, ISaveable
{
    public const string c_saveFile = "FirstRunHints";

    internal AstronodController? _astronaut;
    internal Collector? _collector;
    internal SellGuide? _guide;
    internal GameObject? _walkHint;
    internal GameObject? _sellHint;

    public bool _walkHintFollowed;
    public bool _sellHintFollowed;

    public struct SaveData
    {
        public bool walkHintFollowed;
        public bool sellHintFollowed;
    }

    public bool IsWalkHintShown => _walkHint?.ActiveSelf ?? false;

    public bool IsSellHintShown => _sellHint?.ActiveSelf ?? false;

    protected override void Update()
    {
        if (_collector is null)
        {
            return;
        }
        var playing = _astronaut?.GetCanWeMove ?? true;
        if (!_walkHintFollowed && (_collector.GetStackedResourceCount > 0 || _collector.IsCapacityFull))
        {
            _walkHintFollowed = true;
            Save();
        }
        if (!_sellHintFollowed && _collector.IsCapacityFull && _guide is { IsPadReached: true })
        {
            _sellHintFollowed = true;
            Save();
        }
        SetActive(_walkHint, playing && !_walkHintFollowed);
        // The pad is on the asteroid: on the ship the hint would send the player nowhere.
        SetActive(_sellHint, playing && Movement.IsArcadeOn && _walkHintFollowed && !_sellHintFollowed && _collector.IsCapacityFull);
    }

    private void Save() => SaveWrapper.instance?.Save(c_saveFile);

    public object CaptureState() => new SaveData { walkHintFollowed = _walkHintFollowed, sellHintFollowed = _sellHintFollowed };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        var data = isObjectSavedBefore && state is SaveData d ? d : default;
        _walkHintFollowed = data.walkHintFollowed;
        _sellHintFollowed = data.sellHintFollowed;
    }

    private static void SetActive(GameObject? o, bool active)
    {
        if (o is not null && o.ActiveSelf != active)
        {
            o.SetActive(active);
        }
    }
}
