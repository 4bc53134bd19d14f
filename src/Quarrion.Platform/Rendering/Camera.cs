namespace Quarrion.Platform;

/// <summary>A perspective view from its object, drawing the layers in <see cref="CullingMask"/>.</summary>
public sealed class Camera : Component
{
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
}

/// <summary>The scene's directional light: it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface whatever its direction.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}
