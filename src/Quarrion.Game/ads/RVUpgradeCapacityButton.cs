/*
 * Gives the base class what is particular to this track: placement name, gear-up manager, buy
 * button and used-up flag. The base asks for the video, raises the level and swaps the offer for
 * the buy button.
 */
using Quarrion.Platform;

namespace Quarrion.Ads;

/// <summary>The free next level of the capacity track for a video, once per run.</summary>
public sealed class RVUpgradeCapacityButton : RVUpgradeButton
{
    private const string _rvName = "Upgrade_Capacity";

    /// <summary>
    /// Static, so a button made anew still finds the offer taken.
    /// </summary>
    private static bool _rvCappedForSession;

    public RVUpgradeCapacityButtonPanel? _rVUpgradeCapacityButtonPanel;
    public GearUpManager? _gearUpManagerCapacity;

    static RVUpgradeCapacityButton() => ClassWide.Register(() => _rvCappedForSession = false);

    public static bool RVCappedForSession => _rvCappedForSession;

    protected override string RVName => _rvName;

    protected override bool CappedForSession
    {
        get => _rvCappedForSession;
        set => _rvCappedForSession = value;
    }

    protected override GearUpManager? Track => _gearUpManagerCapacity;

    protected override GameObject? BuyButtonObject => _rVUpgradeCapacityButtonPanel?.buyButtonObject;
}
