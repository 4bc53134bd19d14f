namespace Quarrion.Platform.Web;

/// <summary>Where the outside web services are and how long the game waits for them.</summary>
public sealed class WebClientSettings
{
    /// <summary>The time service's address; the game adds its fixed path. None: the game asks nobody.</summary>
    public Uri? TimeServer { get; set; }

    /// <summary>The connectivity probe's address; none: the time service's, and without that no probe at all.</summary>
    public Uri? ConnectivityProbe { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>From sending to the last byte of the body; a server that trickles is cut off here.</summary>
    public TimeSpan TotalTimeout { get; set; } = TimeSpan.FromSeconds(8);

    public int MaxResponseBytes { get; set; } = 64 * 1024;

    public Uri? ProbeAddress => ConnectivityProbe ?? TimeServer;

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? ParseAddress(string? text) =>
        Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
}
