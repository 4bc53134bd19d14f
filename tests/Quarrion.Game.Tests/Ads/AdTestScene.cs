using Quarrion.Ads;
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Ads;

/// <summary>A run with the fake ad service, the pacing of the start-up scene and a level's ad manager.</summary>
internal sealed class AdTestScene : IDisposable
{
    public AdTestScene(int variant = 0, bool pacing = true)
    {
        H = new GameHarness();
        H.World.SetService<IAdMediationService>(Fake);
        GameManager.MonetizationVariant = variant;
        H.Load((w, _) =>
        {
            if (pacing)
            {
                AdsContent.BuildPacing(w);
            }
            Manager = AdsContent.BuildManager(w);
        });
        H.Frame();
    }

    public GameHarness H { get; }

    public FakeAdService Fake { get; } = new();

    public AdManager Manager { get; private set; } = null!;

    public AdsWrapper Pacing => AdsWrapper.Instance!;

    public bool CountDownShown => InterstitialCountDownPanel.Instance!.IsShown;

    /// <summary>Holds the pointer down, so the touch timer never completes.</summary>
    public void HoldPointer(bool down) => H.Input.PointerDown = down;

    public void Dispose() => H.Dispose();
}
