namespace Quarrion.Content;

/// <summary>
/// How the levels grow from gentle to demanding: the asteroid's name, its layer count (the core included), how hard
/// each hardness level is and what its ore pays, and the coins of the end-of-level reward.
/// </summary>
public static class LevelCurve
{
    private static readonly string[] _names =
    [
        "Pebble", "Cinder", "Gravel", "Basalt", "Ember", "Frost", "Onyx", "Quartz", "Slag", "Umber", "Vesta", "Zircon",
        "Obsidian", "Pyrite", "Cobalt", "Garnet",
    ];

    /// <summary>The name of a level's asteroid; past the list the names come round again with a number.</summary>
    public static string NameOf(int level)
    {
        var i = Math.Max(0, level - 1);
        var round = i / _names.Length;
        return round == 0 ? _names[i] : $"{_names[i % _names.Length]} {round + 1}";
    }

    /// <summary>Two rings and the core at first, a ring more from level 3 and another from level 6.</summary>
    public static int LayerCountOf(int level) => level <= 2 ? 3 : level <= 5 ? 4 : 5;

    /// <summary>
    /// Health of a part: at level 1 the outer rock gives way to the first pickaxe (health 100 against damage 100);
    /// each level and each harder ring adds to it, so later rings slow an unupgraded astronaut down.
    /// </summary>
    public static int HealthOf(int level, int hardness) => 90 + (10 * Math.Max(1, level)) + (45 * hardness);

    /// <summary>Coins one ore chunk of the given hardness pays.</summary>
    public static int GoldOf(int level, int hardness) => (1 + hardness) * (2 + Math.Max(1, level));

    public static int RewardOf(int level) => 50 + (30 * Math.Max(1, level));
}
