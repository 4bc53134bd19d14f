using System.Globalization;

/// <summary>
/// The texts of the amounts the counters and labels show, each made once: a sale changes them every few frames,
/// and a new string per change would be garbage in every such frame.
/// </summary>
internal static class NumberTexts
{
    private const int c_kept = 1000;

    private static readonly string?[] _plain = new string?[c_kept];
    private static readonly string?[] _plus = new string?[c_kept];
    // 1.0k to 99.9k by tenths of a thousand.
    private static readonly string?[] _tenths = new string?[1000];

    /// <summary>The number as written, "0" to "999" kept.</summary>
    public static string Plain(int value) =>
        (uint)value < c_kept ? _plain[value] ??= Format(value) : Format(value);

    /// <summary>"+" and the number, as the amount labels show it.</summary>
    public static string Plus(int value) =>
        (uint)value < c_kept ? _plus[value] ??= "+" + Plain(value) : "+" + Format(value);

    /// <summary>"12.3k" for 12,300 to 12,399; only for 1,000 to 99,999.</summary>
    public static string Tenths(int value)
    {
        var tenths = value / 100;
        return (uint)tenths < (uint)_tenths.Length
            ? _tenths[tenths] ??= Format(value / 1000) + "." + Format((value % 1000) / 100) + "k"
            : Format(value / 1000) + "." + Format((value % 1000) / 100) + "k";
    }

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
