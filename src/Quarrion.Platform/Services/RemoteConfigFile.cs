using System.Text.Json;

namespace Quarrion.Platform.Services;

/// <summary>
/// The local stand-in's remote configuration: a JSON object of integers in the data folder, such as
/// <c>{ "InterstitialOpt": 3 }</c>. A file that is not such an object is logged and read as empty; a value that is
/// not a whole number in the integer range is logged and read as missing.
/// </summary>
public sealed class RemoteConfigFile
{
    public const string FileName = "remote-config.json";
    private const long MaxBytes = 64 * 1024;

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    private RemoteConfigFile(Log log)
    {
        _log = log;
    }

    public static RemoteConfigFile Read(DataStorage storage, Log log)
    {
        var file = new RemoteConfigFile(log);
        if (!storage.Exists(FileName))
        {
            return file;
        }
        var bytes = storage.ReadAllBytes(FileName, MaxBytes);
        if (bytes is null)
        {
            log.Warning($"The remote configuration \"{FileName}\" could not be read (or is over {MaxBytes} bytes); every value takes its default.", nameof(RemoteConfigFile));
            return file;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"The remote configuration \"{FileName}\" is not a JSON object; every value takes its default.", nameof(RemoteConfigFile));
                return file;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                file._values[p.Name] = p.Value.Clone();
            }
        }
        catch (JsonException ex)
        {
            log.Error($"The remote configuration \"{FileName}\" is not valid JSON ({ex.Message}); every value takes its default.", nameof(RemoteConfigFile));
        }
        return file;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var value))
        {
            return defaultValue;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n))
        {
            return n;
        }
        _log.Warning($"The remote value \"{key}\" is {value.GetRawText()}, not a whole number; it takes its default {defaultValue}.", nameof(RemoteConfigFile));
        return defaultValue;
    }
}
