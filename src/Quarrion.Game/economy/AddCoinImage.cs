using Quarrion.Platform;

/// <summary>The text of one floating amount label.</summary>
public sealed partial class AddCoinImage : Component
{
    public void SetPrice(int price) => SetText("+" + price.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
