namespace Quarrion.Platform.Web;

/// <summary>The web client of a world: what the host or a test set, else one with the data folder's settings.</summary>
public static class Web
{
    public static WebClient Of(World world) =>
        world.FindService<WebClient>() ?? world.GetService(static w => new WebClient(WebSettingsFile.Read(w.Storage, w.Log)));
}
