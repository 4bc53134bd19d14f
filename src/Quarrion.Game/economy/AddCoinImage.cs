/*
 * Writes an amount into the assigned text component in the form NumberTexts.Plus gives it, and
 * reads back an empty string when none is assigned.
 */
using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>The text of one floating amount label.</summary>
public sealed class AddCoinImage : Component
{
    public Text? _coinText;

    public string Text => _coinText?.Value ?? "";

    public void SetPrice(int price)
    {
        if (_coinText is not null)
        {
            _coinText.Value = NumberTexts.Plus(price);
        }
    }
}
