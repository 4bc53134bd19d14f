using Quarrion.Platform;

namespace Quarrion.Ads;

/// <summary>A hook for the scene that only forwards to the pacing.</summary>
public sealed class WeCanNotShowIntetstitial : Component
{
    public void WeCanNotShowOutsource() => AdsWrapper.Instance?.WeCanNotShowOutsource();
}
