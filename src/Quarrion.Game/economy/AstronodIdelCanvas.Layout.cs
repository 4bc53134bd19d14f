/*
 * Reads and writes a transform's place as its local position, relative to its parent.
 */
using System.Numerics;
using Quarrion.Platform;

public sealed partial class AstronodIdelCanvas
{
    private static Vector3 GetAnchored(Transform t) => t.LocalPosition;

    private static void SetAnchored(Transform t, Vector3 p) => t.LocalPosition = p;
}
