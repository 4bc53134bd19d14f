/// <summary>Where the counter text goes.</summary>
public sealed partial class CoinManager
{
    public string CounterText { get; private set; } = "0";

    private void SetCounterText(string text) => CounterText = text;
}
