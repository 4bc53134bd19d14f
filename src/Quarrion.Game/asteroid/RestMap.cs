using System.Numerics;

namespace Quarrion.Astroid;

/// <summary>
/// The surface still standing on a set of parts, gathered into cells of the world (about the size of a hole), so
/// a seeker or a hint can head for a place worth going to rather than a sliver at the rim of the last cut. A part's
/// cells are gathered again only after it has been dug.
/// </summary>
public sealed class RestMap
{
    public const float c_cellSize = 0.5f;

    private readonly Dictionary<Astroid, PartRest> _parts = new();

    /// <summary>
    /// A place where surface is left: the centre of the biggest triangle of its cell, in the world, so that going
    /// there always digs something (a cell's centre of mass may lie in a hole ringed by what is left).
    /// </summary>
    public readonly record struct Spot(Vector3 Point, float Area, Astroid Part);

    /// <summary>The rest of one part, by cell.</summary>
    public sealed class PartRest
    {
        private readonly Dictionary<(int, int, int), int> _index = new();
        internal readonly List<(Vector3 Point, float Biggest, float Area)> Cells = new();
        internal int Serial = -1;

        internal void Clear()
        {
            _index.Clear();
            Cells.Clear();
        }

        internal void Add(Vector3 centre, float area)
        {
            var key = ((int)MathF.Floor(centre.X / c_cellSize), (int)MathF.Floor(centre.Y / c_cellSize), (int)MathF.Floor(centre.Z / c_cellSize));
            if (!_index.TryGetValue(key, out var i))
            {
                i = Cells.Count;
                _index.Add(key, i);
                Cells.Add((centre, area, 0f));
            }
            var (point, biggest, total) = Cells[i];
            Cells[i] = area > biggest ? (centre, area, total + area) : (point, biggest, total + area);
        }
    }

    /// <summary>
    /// The spot nearest to <paramref name="from"/> among <paramref name="parts"/> (shown ones only) whose cell holds
    /// at least <paramref name="minArea"/>; when no cell is that big, the biggest one. False when nothing is left.
    /// </summary>
    public bool TryNearest(IReadOnlyList<Astroid?> parts, Vector3 from, float minArea, out Spot spot)
    {
        spot = default;
        var found = false;
        var bestDistance = float.PositiveInfinity;
        Spot biggest = default;
        // Indexed: a foreach over the interface would make an enumerator at every call.
        for (var k = 0; k < parts.Count; k++)
        {
            var part = parts[k];
            if (part is null || part.IsItDestroyed || !part.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            var rest = Refresh(part);
            foreach (var (point, _, area) in rest.Cells)
            {
                if (area <= 0f)
                {
                    continue;
                }
                if (area > biggest.Area)
                {
                    biggest = new Spot(point, area, part);
                }
                if (area >= minArea)
                {
                    var d = Vector3.DistanceSquared(point, from);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        spot = new Spot(point, area, part);
                        found = true;
                    }
                }
            }
        }
        if (!found && biggest.Area > 0f)
        {
            spot = biggest;
            found = true;
        }
        return found;
    }

    private PartRest Refresh(Astroid part)
    {
        if (!_parts.TryGetValue(part, out var rest))
        {
            rest = new PartRest();
            _parts.Add(part, rest);
        }
        if (rest.Serial != part.DigSerial && part.IsPrepared)
        {
            rest.Clear();
            part.GatherRest(rest);
            rest.Serial = part.DigSerial;
        }
        return rest;
    }
}
