using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// A perspective view from its object, drawing the layers in <see cref="CullingMask"/>. It looks along its
/// forward (+Z) axis with +X to the right of the screen and +Y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    internal int RegistryIndex = -1;

    /// <summary>Where this camera draws: a render texture (the studio), or the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.05f, 0.06f, 0.12f);

    /// <summary>When false the camera draws over what earlier cameras drew (only depth is cleared).</summary>
    public bool ClearsColor { get; set; } = true;

    /// <summary>Bit i set: objects on physics layer i are drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>A clearing camera draws a sky of stars behind everything (they turn with the view, never come closer).</summary>
    public bool Stars { get; set; }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera of lowest depth.</summary>
    public static Camera? Main(World world)
    {
        var cams = RenderRegistry.Of(world).Cameras;
        Camera? best = null;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c.GameObject.Tag == MainCameraTag)
            {
                return c;
            }
            if (best is null || c.Depth < best.Depth)
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// World to view space, in the convention of right-handed projections (the camera looks down -Z): the
    /// inverse of the camera's pose (scale ignored), with the forward axis flipped.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(
            Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad,
            aspect > 0 ? aspect : 1f,
            Math.Max(NearClip, 1e-4f),
            Math.Max(FarClip, NearClip + 1e-3f));

    /// <summary>
    /// Screen pixels (y up from the bottom-left of a screen of the given size) of a world point; z is the distance
    /// in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var depth = local.Z;
        var t = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        var aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        var z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var nx = local.X / (z * t * aspect);
        var ny = local.Y / (z * t);
        return new Vector3((nx + 1) * 0.5f * screenWidth, (ny + 1) * 0.5f * screenHeight, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var w = World.Input.ScreenWidth;
        var h = World.Input.ScreenHeight;
        var t = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        var aspect = h > 0 ? (float)w / h : 1f;
        var nx = (screen.X / Math.Max(w, 1) * 2) - 1;
        var ny = (screen.Y / Math.Max(h, 1) * 2) - 1;
        var dir = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
        return (Transform.Position, Vector3.Transform(dir, Transform.Rotation));
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>The scene's directional light: it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    internal int RegistryIndex = -1;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface whatever its direction.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>A weak light from the side opposite this one, so that surfaces turned away (pit walls) keep their shape.</summary>
    public Color Fill { get; set; } = Color.Black;

    /// <summary>A light from behind the view, catching the edges that face up and away: shapes read against a dark sky.</summary>
    public Color Rim { get; set; } = Color.Black;

    /// <summary>The direction the light travels in, in the world.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
