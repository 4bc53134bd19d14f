/*
 * Answers the shared video button's overrides for the speed track from two component fields and
 * one static cap flag.
 */
using Quarrion.Platform;

namespace Quarrion.Ads;

/// <summary>The free next level of the speed track for a video, once per run.</summary>
public sealed class RVUpgradeSpeedButton : RVUpgradeButton
{
    private const string _rvName = "Upgrade_Speed";

    /// <summary>
    /// Static, so the cap outlives any single button instance.
    /// </summary>
    private static bool _rvCappedForSession;

    public RVUpgradeSpeedButtonPanel? _rVUpgradeSpeedButtonPanel;
    public GearUpManager? _gearUpManagerSpeed;

    /// <summary>
    /// A static constructor runs once, so the reset is registered once however many buttons exist.
    /// </summary>
    static RVUpgradeSpeedButton() => ClassWide.Register(() => _rvCappedForSession = false);

    public static bool RVCappedForSession => _rvCappedForSession;

    protected override string RVName => _rvName;

    protected override bool CappedForSession
    {
        get => _rvCappedForSession;
        set => _rvCappedForSession = value;
    }

    protected override GearUpManager? Track => _gearUpManagerSpeed;

    /// <summary>
    /// Null while no panel is set.
    /// </summary>
    protected override GameObject? BuyButtonObject => _rVUpgradeSpeedButtonPanel?.buyButtonObject;
}
