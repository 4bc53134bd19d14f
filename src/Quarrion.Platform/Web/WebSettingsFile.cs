/*
 * Builds the web client's settings from an optional JSON file in the data folder. Read starts from
 * default settings with both addresses null, then fills each one through Address, which leaves the
 * http(s) check to WebClientSettings.ParseAddress. A missing file is silent, while one that is
 * unreadable, malformed or holds a bad address is logged, so the caller learns of trouble only
 * from the log and the null addresses.
 */
using System.Text.Json;

namespace Quarrion.Platform.Web;

/// <summary>
/// The web services' addresses in the data folder, such as <c>{ "timeServer": "http://127.0.0.1:8080" }</c>
/// (and "connectivityProbe"). Without the file, or with an address that is not http(s), nothing is asked.
/// </summary>
public static class WebSettingsFile
{
    public const string FileName = "web-services.json";
    private const long MaxBytes = 16 * 1024;

    public static WebClientSettings Read(DataStorage storage, Log log)
    {
        var settings = new WebClientSettings();
        if (!storage.Exists(FileName))
        {
            return settings;
        }
        // A null result covers both a failed read and a file over the limit, so the warning has to
        // name both.
        var bytes = storage.ReadAllBytes(FileName, MaxBytes);
        if (bytes is null)
        {
            log.Warning($"The web settings \"{FileName}\" could not be read (or are over {MaxBytes} bytes); no web service is asked.", nameof(WebSettingsFile));
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            // A root such as [] parses without error, but TryGetProperty throws
            // InvalidOperationException on anything but an object, and the catch below takes only
            // JsonException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"The web settings \"{FileName}\" are not a JSON object; no web service is asked.", nameof(WebSettingsFile));
                return settings;
            }
            settings.TimeServer = Address(doc.RootElement, "timeServer", log);
            // The two are judged apart: a bad probe address stays null and ProbeAddress then falls
            // back to the time server.
            settings.ConnectivityProbe = Address(doc.RootElement, "connectivityProbe", log);
        }
        catch (JsonException ex)
        {
            // Parse fails before either assignment, so the settings returned still have no
            // address.
            log.Error($"The web settings \"{FileName}\" are not valid JSON ({ex.Message}); no web service is asked.", nameof(WebSettingsFile));
        }
        return settings;
    }

    private static Uri? Address(JsonElement root, string name, Log log)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return null;
        }
        // GetString throws on a number or an object, so the kind is checked first; a JSON null
        // also ends up here as null and is warned about, unlike an absent name.
        var uri = value.ValueKind == JsonValueKind.String ? WebClientSettings.ParseAddress(value.GetString()) : null;
        if (uri is null)
        {
            log.Warning($"The web setting \"{name}\" is {value.GetRawText()}, not an http(s) address; it is not used.", nameof(WebSettingsFile));
        }
        return uri;
    }
}
