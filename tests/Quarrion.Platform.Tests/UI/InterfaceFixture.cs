using System.Numerics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.UI;

/// <summary>A harness with one canvas (reference 1080x1920 on the default 540x960 screen: half a pixel per unit).</summary>
internal sealed class InterfaceFixture : IDisposable
{
    public InterfaceFixture(bool rethrow = true)
    {
        H = new GameHarness(rethrow: rethrow);
        H.Load((w, _) => Canvas = UIFactory.CreateCanvas(w, "Canvas"));
    }

    public GameHarness H { get; }

    public Canvas Canvas { get; private set; } = null!;

    public World World => H.World;

    public Transform Root => Canvas.Transform;

    /// <summary>Screen pixels of a canvas point (scale 0.5).</summary>
    public static Vector2 Px(float x, float y) => new(x * 0.5f, y * 0.5f);

    public void Dispose() => H.Dispose();
}
