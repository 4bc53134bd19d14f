/*
 * Ties the shared free-upgrade logic of the base class to the pickaxe track, by its placement
 * name, gear-up manager and the buy button that returns once the reward is given.
 */
using Quarrion.Platform;

namespace Quarrion.Ads;

/// <summary>The free next level of the pickaxe track for a video, once per run.</summary>
public sealed class RVUpgradePickaxeButton : RVUpgradeButton
{
    private const string _rvName = "Upgrade_Pickaxe";

    /// <summary>
    /// Belongs to this class and not the base, so taking this offer leaves the other tracks' offers
    /// open.
    /// </summary>
    private static bool _rvCappedForSession;

    public RVUpgradePickaxeButtonPanel? _rVUpgradePickaxeButtonPanel;
    public GearUpManager? _gearUpManagerPickaxe;

    static RVUpgradePickaxeButton() => ClassWide.Register(() => _rvCappedForSession = false);

    public static bool RVCappedForSession => _rvCappedForSession;

    protected override string RVName => _rvName;

    protected override bool CappedForSession
    {
        get => _rvCappedForSession;
        set => _rvCappedForSession = value;
    }

    protected override GearUpManager? Track => _gearUpManagerPickaxe;

    protected override GameObject? BuyButtonObject => _rVUpgradePickaxeButtonPanel?.buyButtonObject;
}
