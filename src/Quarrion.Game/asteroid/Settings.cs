using Quarrion.Platform;

/// <summary>The level settings list: level number n (from 1) is entry n − 1.</summary>
public sealed class Settings
{
    public List<LevelSettings> _levelSettings = new();

    /// <summary>x = gold per ore chunk, y = health, for a hardness level of a level.</summary>
    public Vector2Int SetHealthAndGoldValues(int level, int hardnessLevel)
    {
        var entry = Level(level);
        if (entry is null || entry.goldAndHardnessOfLevels.Count == 0)
        {
            return new Vector2Int(0, 100);
        }
        return entry.goldAndHardnessOfLevels[Math.Clamp(hardnessLevel, 0, entry.goldAndHardnessOfLevels.Count - 1)];
    }

    public Vector3Materials SetMaterials(int level, int hardnessLevel)
    {
        var entry = Level(level);
        if (entry is null || entry._materialPacksByHardness.Count == 0)
        {
            return default;
        }
        return entry._materialPacksByHardness[Math.Clamp(hardnessLevel, 0, entry._materialPacksByHardness.Count - 1)].vector3Materials;
    }

    public string SetAsteroidName(int level) => Level(level)?.AsteroidName ?? "";

    /// <summary>Levels past the end of the list (and scene indexes below 1) play with the nearest entry.</summary>
    private LevelSettings? Level(int level) =>
        _levelSettings.Count == 0 ? null : _levelSettings[Math.Clamp(level - 1, 0, _levelSettings.Count - 1)];
}

/// <summary>One level's values: per hardness level the gold/health pair and the materials.</summary>
public sealed class LevelSettings
{
    public List<Vector2Int> goldAndHardnessOfLevels = new();
    public string _asteroidName = "";
    public List<MaterialPack> _materialPacksByHardness = new();

    public string AsteroidName => _asteroidName;
}

public sealed class MaterialPack
{
    public Vector3Materials vector3Materials;
}

/// <summary>The surface, wall and ore materials of one hardness level.</summary>
public struct Vector3Materials
{
    public Material? _surfaceMaterial;
    public Material? _wallMaterial;
    public Material? _resourceMaterial;

    public Vector3Materials(Material? surfaceMaterial, Material? wallMaterial, Material? resourceMaterial)
    {
        _surfaceMaterial = surfaceMaterial;
        _wallMaterial = wallMaterial;
        _resourceMaterial = resourceMaterial;
    }

    public readonly Material? SurfaceMaterial => _surfaceMaterial;

    public readonly Material? WallMaterial => _wallMaterial;

    public readonly Material? ResourceMaterial => _resourceMaterial;

    /// <summary>In the order of a part's two material slots: surface, walls.</summary>
    public readonly Material?[] ToArrayMaterials() => [_surfaceMaterial, _wallMaterial];
}
