using System.Numerics;
using System.Runtime.CompilerServices;
using Quarrion.Platform;

namespace Quarrion.Astroid;

/// <summary>Cutting the hit sphere's volume out of the part's mesh.</summary>
public sealed partial class Astroid
{
    private readonly List<int> _dugList = new(256);
    private int _digSerial;
    private Vector3 _digCentre;
    private float _digRadius;
    private bool _digAborted;

    /// <summary>Digs a sphere at <paramref name="position"/> with <paramref name="radius"/>, both in this part's mesh frame.</summary>
    public void Dig(Vector3 position, float radius)
    {
        if (Vector3.Distance(_oldPosition, position) < _distanceThreshold)
        {
            AstronodController.instance?.PlayRequestWalkingAnim();
            return;
        }
        _oldPosition = position;
        SettleFreeSlots(); // in case the last dig ended early
        _digCentre = position;
        _digRadius = radius;
        _digAborted = false;
        // A cut edge is only ever looked up again within the dig that cut it: its inner corner is dug once.
        _coveredEdgesDict.Clear();

        _dugList.Clear();
        _paralelDictByXYZ.TakeWithin(position, radius, _vertices, _dugList);
        _digSerial++;
        foreach (var v in _dugList)
        {
            _triangleDict.MarkDug(v, _digSerial);
        }

        if (_dugList.Count == 0)
        {
            _astronodController?.PlayRequestWalkingAnim();
        }
        else
        {
            _astronodController?.PlayRequestMiningAnim(_health, _asteroidColor);
            if (_astronodController is not null)
            {
                _astronodController._resourceMaterial = _resourceMaterial;
            }
        }

        // The layer's measure cannot change within a dig.
        var layerScale = LayerScale;
        var layerFactor = LayerFactorOf(layerScale);
        for (var d = 0; d < _dugList.Count; d++)
        {
            var v = _dugList[d];
            if (!_triangleDict.ContainsKey(v))
            {
                Log.Warning("200. satir calisti (TriangleDictionaryde effected vertex yok)", nameof(Astroid));
                continue;
            }
            // The list is walked in place: while its triangles are edited a dug vertex is left out of the
            // lists (see HideTriangle), so the list holds still, and an entry whose triangle an earlier vertex of
            // this dig already took away no longer finds the vertex at its index position.
            var count = _triangleDict.OwnCount(v);
            for (var j = 0; j < count; j++)
            {
                var node = _triangleDict.NodeAt(v, j);
                var s = node & 1;
                var at = node >> 1;
                if ((s == 0 ? _surfaceIndexes : _wallIndexes)[at] != v)
                {
                    continue;
                }
                HandleTriangle(v, j, new Vector2Int(s, at - (at % 3)));
                if (_digAborted)
                {
                    return;
                }
            }
            _triangleDict.Compact(v, _surfaceIndexes, _wallIndexes);
            OreStep(position, layerScale, layerFactor);
        }

        // A dug vertex that no triangle uses any more is gone for good (it left the dig grid): its slot can take a
        // later cut. Authored centre corners have no list and keep theirs.
        foreach (var v in _dugList)
        {
            if (_triangleDict.ContainsKey(v) && _triangleDict.CountOf(v) == 0)
            {
                FreeVertex(v);
            }
        }
        SettleFreeSlots();

        if (_areaSurfaceTotal > 0f && _areaDeletedOfSurface * 100f / _areaSurfaceTotal >= _finishPercent)
        {
            _astronodController?.PlayRequestWalkingAnim();
            AstroidFinished();
        }
        if (_dugList.Count > 0)
        {
            UpdateMesh();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsDug(int vertex) => _triangleDict.IsDug(vertex, _digSerial);

    private void HandleTriangle(int v, int listPosition, Vector2Int reference)
    {
        var s = reference.X;
        var y = reference.Y;
        var indexes = s == 0 ? _surfaceIndexes : _wallIndexes;
        // Inner and outer corners, each in the order the triangle lists them.
        int ni = 0, no = 0, centreOuter = 0, rimOuter = -1;
        int e0 = -1, e1 = -1, u0 = -1, u1 = -1;
        for (var k = 0; k < 3; k++)
        {
            var c = indexes[y + k];
            if (IsDug(c))
            {
                if (ni++ == 0)
                {
                    e0 = c;
                }
                else
                {
                    e1 = c;
                }
                continue;
            }
            if (no++ == 0)
            {
                u0 = c;
            }
            else
            {
                u1 = c;
            }
            if (IsCentreCorner(c))
            {
                centreOuter++;
            }
            else if (rimOuter < 0)
            {
                rimOuter = c;
            }
        }

        if (ni == 1 && no == 2 && centreOuter == 0)
        {
            SurfaceCutOne(s, y, e0, u0, u1);
        }
        else if (ni == 2 && no == 1 && centreOuter == 0)
        {
            SurfaceCutTwo(s, y, e0, e1, u0);
        }
        else if (ni == 3)
        {
            _areaDeletedOfSurface += FindTriangleArea(_vertices, indexes, indexes[y], indexes[y + 1], indexes[y + 2]);
            HideTriangle(s, y);
        }
        else if (ni == 1 && centreOuter >= 1 && rimOuter >= 0)
        {
            WallCut(s, y, e0, rimOuter);
        }
        else if (ni == 2 && centreOuter == 1)
        {
            HideTriangle(s, y);
        }
        else
        {
            FitsNoCase(s, y, v, listPosition);
        }
    }

    // The reports of impossible cases live apart, so the hot paths above do not carry their string building.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void FitsNoCase(int s, int y, int v, int listPosition) =>
        Log.Error($"Dig: triangle ({s}, {y}) of vertex {v} at {_vertices[v]} (entry {listPosition} of its list) fits no case", nameof(Astroid));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void KeepsCoincidentCorners(int y, int u0, int u1, int n0, int n1) =>
        Log.Error($"Dig: surface triangle {y} keeps coincident outer corners {u0} and {u1} (cuts {n0}, {n1})", nameof(Astroid));

    private void SurfaceCutOne(int s, int y, int e, int u0, int u1)
    {
        if (!CutSurfaceEdge(e, u0, out var n0, out var new0) || !CutSurfaceEdge(e, u1, out var n1, out var new1))
        {
            RayFailed("244 patladi");
            return;
        }
        var added0 = new0 ? n0 : -1;
        var added1 = new1 ? n1 : -1;
        var indexes = Indexes(s);
        _areaDeletedOfSurface += FindTriangleArea(_vertices, indexes, indexes[y], indexes[y + 1], indexes[y + 2]);
        HideTriangle(s, y);

        if (!Coincident(u0, n0) && !Coincident(u0, n1) && !Coincident(u0, u1) && !Coincident(u1, n0) && !Coincident(u1, n1) && !Coincident(n0, n1))
        {
            EmitSurfaceFacingOut(u0, n0, n1);
            EmitSurfaceFacingOut(u0, n1, u1);
        }
        else if (Coincident(n0, n1))
        {
            if (FacesOut(n0, u1, u0))
            {
                (u0, u1) = (u1, u0);
            }
            EmitSurface(n0, u0, u1);
        }
        else if (Coincident(u0, n0) || Coincident(u0, n1))
        {
            if (FacesOut(u1, n1, n0))
            {
                (n0, n1) = (n1, n0);
            }
            EmitSurface(u1, n0, n1);
        }
        else if (Coincident(u1, n0) || Coincident(u1, n1))
        {
            if (FacesOut(u0, n1, n0))
            {
                (n0, n1) = (n1, n0);
            }
            EmitSurface(u0, n0, n1);
        }
        else
        {
            KeepsCoincidentCorners(y, u0, u1, n0, n1);
        }

        if (!Coincident(n0, n1))
        {
            EmitWall(n0, n1);
        }
        GroupNew(added0, added1);
    }

    private void SurfaceCutTwo(int s, int y, int e0, int e1, int u)
    {
        var indexes = Indexes(s);
        _areaDeletedOfSurface += FindTriangleArea(_vertices, indexes, indexes[y], indexes[y + 1], indexes[y + 2]);
        HideTriangle(s, y);
        if (!CutSurfaceEdge(e0, u, out var n0, out var new0) || !CutSurfaceEdge(e1, u, out var n1, out var new1))
        {
            RayFailed("525 patlak");
            return;
        }
        var added0 = new0 ? n0 : -1;
        var added1 = new1 ? n1 : -1;
        if (FacesOut(u, n0, n1))
        {
            (n0, n1) = (n1, n0);
        }
        if (!Coincident(u, n0) && !Coincident(u, n1) && !Coincident(n0, n1))
        {
            EmitSurface(n0, u, n1);
            EmitWall(n0, n1);
        }
        GroupNew(added0, added1);
    }

    private void WallCut(int s, int y, int e, int p)
    {
        if (!CutEdge(p, e, out var n))
        {
            RayFailed("662 patlak");
            return;
        }
        if (Coincident(n, p))
        {
            HideTriangle(s, y);
        }
        else
        {
            var indexes = Indexes(s);
            for (var k = 0; k < 3; k++)
            {
                if (indexes[y + k] == e)
                {
                    indexes[y + k] = n; // e is dug: its list is set right after its triangles
                    _triangleDict.Add(n, s, y + k);
                    MarkIndexes(s, y + k, 1);
                    break;
                }
            }
        }
        AddToGroupOfVertices(n);
    }

    private void RayFailed(string message)
    {
        Log.Warning(message, nameof(Astroid));
        _digAborted = true;
        AstroidFinished();
    }

    /// <summary>Cuts a surface edge once: the two triangles on either side of it share the cut vertex.</summary>
    private bool CutSurfaceEdge(int e, int u, out int n, out bool appended)
    {
        if (_coveredEdgesDict.TryGetValue(e, u, out n))
        {
            appended = false;
            return true;
        }
        appended = CutEdge(u, e, out n);
        if (appended)
        {
            _coveredEdgesDict.Add(e, u, n);
        }
        return appended;
    }

    /// <summary>Appends the vertex where the sphere begins on the edge from outer corner U to inner corner E.</summary>
    private bool CutEdge(int u, int e, out int n)
    {
        var pu = _vertices[u];
        var pe = _vertices[e];
        var d = SafeNormalize(pe - pu, Vector3.UnitX);
        var origin = pu - (_cutRayBackOff * d);
        var hit = CutRay is { } query
            ? query(origin, d, _pickaxeLayerMask, out var point)
            : RaySphere(origin, d, _digCentre, _digRadius, out point);
        if (!hit)
        {
            n = -1;
            return false;
        }
        var length = Lanes.Distance(pe, pu);
        var t = length > 0f ? Lanes.Distance(point, pu) / length : 0f;
        var normal = SafeNormalize(Vector3.Lerp(_normals[u], _normals[e], t), _normals[u]);
        n = AppendVertex(point, normal);
        AddToUvTexture(u, e, t);
        _triangleDict.CreateCut(n);
        return true;
    }

    /// <summary>
    /// The cutting ray as a physics query in the world: the mesh-frame ray is carried out through the part's
    /// transform and the hit point brought back. Gives the same cuts as the default while the hit sphere is the
    /// only volume on the pickaxe layer and its collider is the dig's sphere, as on the outer layer; below it the
    /// grown collider reaches past the hole.
    /// </summary>
    internal CutRayQuery PhysicsCutRay() => (Vector3 origin, Vector3 direction, int layerMask, out Vector3 point) =>
    {
        var t = Transform;
        if (World.Physics.Raycast(t.TransformPoint(origin), t.TransformVector(direction), out var hit, float.PositiveInfinity, layerMask))
        {
            point = t.InverseTransformPoint(hit.Point);
            return true;
        }
        point = default;
        return false;
    };

    /// <summary>Where a ray enters a sphere; a ray that starts inside finds nothing, as a physics ray would.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, out Vector3 point)
    {
        var m = origin - centre;
        var b = Lanes.Dot(m, direction);
        var c = Lanes.Dot(m, m) - (radius * radius);
        point = default;
        if (c > 0f && b > 0f)
        {
            return false;
        }
        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f)
        {
            return false;
        }
        point = origin + (t * direction);
        return true;
    }

    private void GroupNew(int a, int b)
    {
        if (a < b)
        {
            (a, b) = (b, a);
        }
        if (a >= 0)
        {
            AddToGroupOfVertices(a);
        }
        if (b >= 0)
        {
            AddToGroupOfVertices(b);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Coincident(int a, int b) => Lanes.DistanceSquared(_vertices[a], _vertices[b]) < _thresholdBoundary * _thresholdBoundary;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private (Vector3 Centroid, Vector3 Normal) Frame(int a, int b, int c)
    {
        var pa = _vertices[a];
        var pb = _vertices[b];
        var pc = _vertices[c];
        return ((pa + pb + pc) / 3f, SafeNormalize(Vector3.Cross(pb - pa, pc - pa), Vector3.Zero));
    }

    /// <summary>The triangle's normal points away from the part's origin.</summary>
    private bool FacesOut(int a, int b, int c)
    {
        var (centroid, normal) = Frame(a, b, c);
        return Shorter(Lanes.LengthSquared(centroid), Lanes.LengthSquared(centroid + normal));
    }

    /// <summary>
    /// Whether the length whose square is <paramref name="a2"/> is less than the one whose square is <paramref name="b2"/>,
    /// decided as the two square roots would decide it: the roots are taken only where the squares are too close to tell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Shorter(float a2, float b2)
    {
        if (a2 < b2 * 0.9999f)
        {
            return true;
        }
        if (a2 > b2 * 1.0001f)
        {
            return false;
        }
        return MathF.Sqrt(a2) < MathF.Sqrt(b2);
    }

    private void EmitSurfaceFacingOut(int a, int b, int c)
    {
        var (centroid, normal) = Frame(a, b, c);
        if (Shorter(Lanes.LengthSquared(centroid + normal), Lanes.LengthSquared(centroid)))
        {
            (a, c) = (c, a);
        }
        EmitSurface(a, b, c);
    }

    private void EmitSurface(int a, int b, int c)
    {
        EmitTriangle(0, a, b, c);
        _areaDeletedOfSurface -= FindTriangleArea(_vertices, _surfaceIndexes, a, b, c);
    }

    /// <summary>A wall from the cut down to the centre vertex, facing the dig centre.</summary>
    private void EmitWall(int n0, int n1)
    {
        var (centroid, normal) = Frame(_centerVertexIndex, n0, n1);
        if (Shorter(Lanes.DistanceSquared(centroid - normal, _digCentre), Lanes.DistanceSquared(centroid + normal, _digCentre)))
        {
            EmitTriangle(1, n1, n0, _centerVertexIndex);
        }
        else
        {
            EmitTriangle(1, n0, n1, _centerVertexIndex);
        }
    }
}
