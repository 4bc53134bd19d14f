using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content;

/// <summary>One level's asteroid: its shape, its layers (outermost first, the core last) and their pieces.</summary>
public sealed record AsteroidDescription(int Level, int Seed, float Radius, float[] LayerScales, int[] QuadsPerFace, int[] PiecesPerFaceSide, int CalculationPerFrame);

/// <summary>
/// The asteroid of every level and the level settings table. Pieces keep the same triangle size in the world on
/// every layer, fine enough that a hole of the hit sphere's size looks round.
/// </summary>
public static class AsteroidLevels
{
    public const float c_outerRadius = 3f;
    public const float c_surfaceEdge = 0.075f; // world length of a surface triangle's edge

    // Per hardness level: surface, wall, ore colours.
    private static readonly (Color Surface, Color Wall, Color Ore)[] _palette =
    [
        (new Color(0.55f, 0.47f, 0.40f), new Color(0.30f, 0.24f, 0.20f), new Color(0.95f, 0.75f, 0.20f)),
        (new Color(0.45f, 0.42f, 0.52f), new Color(0.22f, 0.20f, 0.28f), new Color(0.35f, 0.85f, 0.95f)),
        (new Color(0.60f, 0.36f, 0.30f), new Color(0.32f, 0.16f, 0.14f), new Color(0.95f, 0.35f, 0.55f)),
        (new Color(0.85f, 0.45f, 0.15f), new Color(0.55f, 0.20f, 0.05f), new Color(1.00f, 0.95f, 0.60f)),
    ];

    // The pieces depend on the level number alone and nobody writes into them (a part digs its own copy of its
    // mesh), so they are kept for the whole program. The settings are components' tunable values: each run
    // starts from fresh ones.
    private static readonly Dictionary<int, PieceSet> _pieces = new();
    private static readonly object _lock = new();
    private static Settings? _settings;

    static AsteroidLevels() => ClassWide.Register(() =>
    {
        lock (_lock)
        {
            _settings = null;
        }
    });

    public static Settings Settings
    {
        get
        {
            lock (_lock)
            {
                return _settings ??= BuildSettings();
            }
        }
    }

    public static AsteroidDescription For(int level)
    {
        var layers = LevelCurve.LayerCountOf(level); // the last one is the core
        var scales = new float[layers];
        for (var i = 0; i < layers; i++)
        {
            scales[i] = (layers - i) / (float)layers;
        }
        var quads = new int[layers];
        var pieces = new int[layers];
        for (var i = 0; i < layers; i++)
        {
            var core = i == layers - 1;
            // A face of the cube-sphere spans a quarter turn of the surface.
            var faceLength = c_outerRadius * scales[i] * MathF.PI / 2f;
            quads[i] = Math.Max(8, (int)MathF.Round(faceLength / (core ? c_surfaceEdge * 2.5f : c_surfaceEdge)));
            pieces[i] = core ? 1 : 2;
            quads[i] = (quads[i] + pieces[i] - 1) / pieces[i] * pieces[i];
        }
        return new AsteroidDescription(level, 9173 + (level * 131), c_outerRadius, scales, quads, pieces, 2500);
    }

    public static int HardnessOf(int layer) => Math.Min(layer, _palette.Length - 1);

    /// <summary>Render and collision meshes of every piece of a level, built once per level.</summary>
    public static PieceSet Pieces(AsteroidDescription d)
    {
        lock (_lock)
        {
            if (!_pieces.TryGetValue(d.Level, out var set))
            {
                set = BuildPieces(d);
                _pieces[d.Level] = set;
            }
            return set;
        }
    }

    public static RockShape ShapeOf(AsteroidDescription d) => new(d.Seed, d.Radius);

    private static PieceSet BuildPieces(AsteroidDescription d)
    {
        var shape = ShapeOf(d);
        var layers = new List<List<(Mesh Render, Mesh Collision)>>();
        for (var layer = 0; layer < d.LayerScales.Length; layer++)
        {
            var list = new List<(Mesh, Mesh)>();
            var k = d.PiecesPerFaceSide[layer];
            var q = d.QuadsPerFace[layer] / k;
            for (var face = 0; face < 6; face++)
            {
                for (var j = 0; j < k; j++)
                {
                    for (var i = 0; i < k; i++)
                    {
                        var u0 = -1f + (2f * i / k);
                        var u1 = -1f + (2f * (i + 1) / k);
                        var v0 = -1f + (2f * j / k);
                        var v1 = -1f + (2f * (j + 1) / k);
                        var render = AsteroidMeshFactory.BuildPiece(shape, face, u0, u1, v0, v1, q, q, 3f, 1f, $"Piece {layer}-{face}-{i}{j}");
                        // The trigger volume sits a little above the drawn surface so a sphere resting on the rock touches it.
                        var collision = AsteroidMeshFactory.BuildPiece(shape, face, u0, u1, v0, v1, 6, 6, 1f, 1.04f, $"Volume {layer}-{face}-{i}{j}");
                        list.Add((render, collision));
                    }
                }
            }
            layers.Add(list);
        }
        return new PieceSet(layers);
    }

    private static Settings BuildSettings()
    {
        var settings = new Settings();
        for (var level = 1; level <= 30; level++)
        {
            var l = new LevelSettings { _asteroidName = LevelCurve.NameOf(level) };
            for (var h = 0; h < _palette.Length; h++)
            {
                l.goldAndHardnessOfLevels.Add(new Vector2Int(LevelCurve.GoldOf(level, h), LevelCurve.HealthOf(level, h)));
                var (surface, wall, ore) = _palette[h];
                l._materialPacksByHardness.Add(new MaterialPack
                {
                    vector3Materials = new Vector3Materials(
                        new Material($"Rock {h}", surface),
                        // Pit walls face every way and their normals follow the surface: a glow of their own
                        // colour keeps them from going black where neither the sun nor the fill reaches.
                        new Material($"Rock wall {h}", wall) { Emission = Color.Lerp(Color.Black, wall, 0.45f) },
                        new Material($"Ore {h}", ore) { Emission = Color.Lerp(Color.Black, ore, 0.25f) }),
                });
            }
            settings._levelSettings.Add(l);
        }
        return settings;
    }
}

/// <summary>The meshes of a level's pieces, per layer.</summary>
public sealed record PieceSet(IReadOnlyList<List<(Mesh Render, Mesh Collision)>> Layers);
