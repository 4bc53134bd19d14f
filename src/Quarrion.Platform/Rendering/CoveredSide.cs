using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// A side of a closed mesh against a neighbour's: the triangles lying in <see cref="Plane"/> (its normal points
/// out of the mesh, towards <see cref="By"/>) are hidden while <see cref="By"/> is whole and drawn.
/// </summary>
public readonly record struct CoveredSide(Plane Plane, Renderer By);
