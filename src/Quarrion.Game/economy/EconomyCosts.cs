using Quarrion.Platform;

/// <summary>An upgrade track's cost table: entry L is the price of going from level L to L + 1.</summary>
public sealed class EconomyCosts
{
    public int[] _costs = [];

    public int[] GetCosts => _costs;

    /// <summary>
    /// The price at <paramref name="level"/>. Past the table's end (the developer shortcuts ignore the track's
    /// top) the last price stands, rather than the station failing; an empty table prices nothing.
    /// </summary>
    public int PriceAt(int level) => MathX.ClampedEntry(_costs, level, 0);
}
