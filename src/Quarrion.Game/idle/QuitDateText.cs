using System.Globalization;

/// <summary>
/// The quit date as stored text: written in one form whatever the device's language, to the second; read in that
/// form and in the general date-and-time forms that files written under a device locale hold.
/// </summary>
public static class QuitDateText
{
    public const string c_format = "yyyy-MM-dd HH:mm:ss";

    // Day-first locales; tried only when the month-first reading fails (a day over 12, say).
    private static readonly string[] _dayFirstForms =
    [
        "d.M.yyyy H:mm:ss", "d/M/yyyy H:mm:ss", "d-M-yyyy H:mm:ss", "d.M.yyyy h:mm:ss tt", "d/M/yyyy h:mm:ss tt",
    ];

    public static string Format(DateTime date) => date.ToString(c_format, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        text = text.Trim();
        const DateTimeStyles styles = DateTimeStyles.AllowWhiteSpaces;
        return DateTime.TryParseExact(text, c_format, CultureInfo.InvariantCulture, styles, out date)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out date)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out date)
            || DateTime.TryParseExact(text, _dayFirstForms, CultureInfo.InvariantCulture, styles, out date);
    }
}
