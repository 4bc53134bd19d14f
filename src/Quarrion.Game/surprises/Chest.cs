using System.Numerics;
using Quarrion.Platform;

/// <summary>The end-of-level chest: hidden until the core bursts, then turned to the camera and opened.</summary>
public sealed class Chest : Component
{
    public static Chest? Instance { get; set; }

    public Transform? _chestTransform;

    static Chest() => ClassWide.Register(() => Instance = null);

    public bool IsActivated { get; private set; }

    protected override void Awake() => Instance = this;

    public void ActivateChest()
    {
        IsActivated = true;
        var chest = _chestTransform;
        if (chest is not null)
        {
            var hostUp = Transform.Up;
            var hostRight = Transform.Right;
            if (Camera.Main(World) is { } camera)
            {
                chest.LookAt(camera.Transform.Position, hostUp);
                chest.Rotation = camera.Transform.Rotation;
            }
            // The axes are the host's world directions, read in the chest's own frame.
            chest.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(hostUp), MathF.PI);
            chest.Position += -0.8f * chest.Up;
            chest.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(hostRight), 40f * MathX.Deg2Rad);
            chest.GameObject.SetActive(true);
        }
        if (GameManager.Variant is 1 or 3)
        {
            EndOfLevelRewardPanel.Instance?.ActivateEndOfLevelRewardPanel();
        }
    }
}
