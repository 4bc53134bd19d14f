namespace Quarrion.Content;

/// <summary>
/// The upgrade station's numbers. Every track stops at <see cref="c_maxLevel"/> (five station tiers of six
/// purchases), so each table has an entry for every level 0 to <see cref="c_maxLevel"/>.
/// <para>
/// The first price of every track (100 to 120) is below what the first full stack of level 1 fetches (51 chunks
/// of the outer layer at 3 coins: 153), so the first purchase comes after the first sale. Prices then grow by
/// about a third per level, a little faster than the ore's worth grows from level to level, so purchases keep
/// coming a few stacks apart. The pickaxe's multiplier tells how hard rock feels: the astronaut slows on rock whose
/// health is above 100 times the multiplier, down to a fifth of its speed. Level 1's two layers to dig (health
/// 110 and 170) walk at 92 % and 44 % without any upgrade; level 5's (150 and 210) at 60 % and 20 %, a crawl
/// that takes about four pickaxe levels to lift above half speed.
/// </para>
/// </summary>
public static class UpgradeTables
{
    public const int c_maxLevel = 30;

    public static int[] SpeedCosts() => Costs(100, 1.30);

    public static int[] PickaxeCosts() => Costs(120, 1.34);

    public static int[] CapacityCosts() => Costs(110, 1.32);

    /// <summary>Damage multiplier per pickaxe level: 1 at first, about 1.9 after the first tier, 8.2 at the top.</summary>
    public static float[] PickaxeMultipliers()
    {
        var m = new float[c_maxLevel + 1];
        for (var l = 0; l <= c_maxLevel; l++)
        {
            m[l] = MathF.Round(1f + (0.12f * l) + (0.004f * l * l), 3);
        }
        return m;
    }

    private static int[] Costs(double first, double growth)
    {
        var c = new int[c_maxLevel + 1];
        for (var l = 0; l <= c_maxLevel; l++)
        {
            c[l] = Nice(first * Math.Pow(growth, l));
        }
        return c;
    }

    /// <summary>Rounded to what the price label can show: tens below 1000, hundreds below 100k, then thousands.</summary>
    private static int Nice(double p)
    {
        var step = p < 1000 ? 10 : p < 100_000 ? 100 : 1000;
        return (int)(Math.Round(p / step) * step);
    }
}
