/// <summary>The time service's answer, as far as the game reads it.</summary>
public sealed class TimeData
{
    public string? datetime;
}
