namespace Quarrion.Platform.UI;

/// <summary>
/// A line or a few lines of text. With <see cref="RichText"/> on, "&lt;br&gt;" breaks the line (as does a
/// newline character). Lines are split once per change of the value, so drawing an unchanged text costs nothing.
/// </summary>
public sealed class Text : Graphic
{
    private static readonly string[] s_none = Array.Empty<string>();
    private string _value = "";
    private bool _richText = true;
    private bool _singleLine;
    private string[]? _lines;
    private string[]? _oneLine;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (!string.Equals(_value, value, StringComparison.Ordinal))
            {
                _value = value;
                _lines = null;
                Version++;
            }
        }
    }

    /// <summary>Height of the letters in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                _lines = null;
                Version++;
            }
        }
    }

    /// <summary>Shows every line break of the value as a space, so a title written on two lines reads on one.</summary>
    public bool SingleLine
    {
        get => _singleLine;
        set
        {
            if (_singleLine != value)
            {
                _singleLine = value;
                _lines = null;
                Version++;
            }
        }
    }

    /// <summary>
    /// Draws the text smaller (never larger than <see cref="FontSize"/>) where its widest line would pass the
    /// element's width, so a long value stays inside its box.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A dark copy drawn a little below and to the right, for legibility over the scene.</summary>
    public bool Shadow { get; set; }

    /// <summary>Rises when the shown text changes.</summary>
    public int Version { get; private set; }

    /// <summary>The lines as shown.</summary>
    public IReadOnlyList<string> Lines => _lines ??= SplitOwn();

    // A counter changes its one line every few frames: keep the one-line array instead of a new one per change.
    private string[] SplitOwn()
    {
        if (_value.Length > 0 && _value.IndexOf('\n') < 0 && !(_richText && _value.Contains("<br>", StringComparison.OrdinalIgnoreCase)))
        {
            _oneLine ??= new string[1];
            _oneLine[0] = _value;
            return _oneLine;
        }
        var lines = Split(_value, _richText);
        return _singleLine && lines.Length > 1 ? [string.Join(' ', lines)] : lines;
    }

    internal static string[] Split(string value, bool rich)
    {
        if (value.Length == 0)
        {
            return s_none;
        }
        var s = rich ? value.Replace("<br>", "\n", StringComparison.OrdinalIgnoreCase) : value;
        return s.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    }
}
