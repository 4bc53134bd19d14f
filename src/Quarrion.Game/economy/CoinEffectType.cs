/// <summary>How a coin image flies to its target.</summary>
public enum CoinEffectType
{
    Explostion_First = 0,
    JumpAway_First = 1,
    FlyAway = 2,
}
