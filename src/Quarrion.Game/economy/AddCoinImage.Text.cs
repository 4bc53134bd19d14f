public sealed partial class AddCoinImage
{
    /// <summary>
    /// Starts empty, so reading before the first SetText gives "".
    /// </summary>
    public string Text { get; private set; } = "";

    private void SetText(string text) => Text = text;
}
