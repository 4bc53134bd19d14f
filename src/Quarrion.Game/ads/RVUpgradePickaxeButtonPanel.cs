using Quarrion.Platform;

/// <summary>
/// Where the pickaxe track offers its next level for a video while the player cannot pay. The upgrade track
/// tells it when; the video button itself comes with the rewarded videos.
/// </summary>
public sealed class RVUpgradePickaxeButtonPanel : Component
{
    public GameObject? buyButtonObject;

    /// <summary>The last answer of the track: true while the player cannot pay.</summary>
    public bool CanWeShow { get; private set; }

    public void DecideIfRVAllowed(bool canWeShow)
    {
        CanWeShow = canWeShow;
        Log.Info(canWeShow ? "GiveRewards settrue" : "GiveRewards setfalse");
    }
}
