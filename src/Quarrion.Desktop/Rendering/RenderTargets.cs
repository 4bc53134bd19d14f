using Microsoft.Xna.Framework.Graphics;
using Quarrion.Platform;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// The GPU render targets behind the game's render textures, and their read-back: the game view is the window's
/// picture, the others are where cameras with a target texture draw.
/// </summary>
internal sealed class RenderTargets : IRenderTextureReader, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly RenderTexture _gameView;
    private readonly Dictionary<RenderTexture, RenderTarget2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Log _log;

    public RenderTargets(GraphicsDevice device, RenderTexture gameView, Log log)
    {
        _device = device;
        _gameView = gameView;
        _log = log;
    }

    /// <summary>The game view's render target, set by the window each frame.</summary>
    public RenderTarget2D? View { get; set; }

    public RenderTarget2D Get(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var rt) && rt.Width == texture.Width && rt.Height == texture.Height)
        {
            return rt;
        }
        rt?.Dispose();
        rt = new RenderTarget2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
        _targets[texture] = rt;
        return rt;
    }

    public RenderTarget2D? Find(RenderTexture texture) => ReferenceEquals(texture, _gameView) ? View : _targets.GetValueOrDefault(texture);

    public void Read(RenderTexture texture, byte[] rgba)
    {
        if (Find(texture) is not { } rt)
        {
            return;
        }
        if (rt.Width * rt.Height * 4 != rgba.Length)
        {
            _log.Warning($"{texture.Name} is {rt.Width}x{rt.Height} on the GPU but {texture.Width}x{texture.Height} in the game; not read", "Window");
            return;
        }
        try
        {
            rt.GetData(rgba);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // A multisampled view cannot be read back directly.
            _log.Warning($"Could not read {texture.Name} back: {ex.Message}", "Window");
        }
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values)
        {
            rt.Dispose();
        }
        _targets.Clear();
    }
}
