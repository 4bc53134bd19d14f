using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Time;

/// <summary>The trusted time and the quit date on their own, with a save system, as a level builds them.</summary>
internal static class TimeScene
{
    /// <summary>The device's local time in every harness run (the harness's calendar, zone offset zero).</summary>
    public static readonly DateTime Device = new(2026, 1, 15, 12, 0, 0);

    public static (WorldTimeAPI Time, PlayerSession Session) Load(GameHarness h, Action<World>? more = null)
    {
        h.Load((w, s) =>
        {
            w.CreateObject("WorldTimeAPI").AddComponent<WorldTimeAPI>();
            var session = w.CreateObject("PlayerSession");
            session.AddComponent<SaveableEntity>(e =>
            {
                e.uniqueIdentifier = PlayerSession.c_saveName;
                e._isItProtected = true;
            });
            session.AddComponent<PlayerSession>();
            more?.Invoke(w);
            var saving = w.CreateObject("SaveSystem");
            saving.AddComponent<SavingSystem>();
            saving.AddComponent<SaveWrapper>();
        });
        return (WorldTimeAPI.Instance!, PlayerSession.Instance!);
    }

    /// <summary>Short timeouts, so the cases that never answer end quickly.</summary>
    public static void UseServer(GameHarness h, Uri address)
    {
        h.WebSettings.TimeServer = address;
        h.WebSettings.ConnectTimeout = TimeSpan.FromSeconds(1);
        h.WebSettings.TotalTimeout = TimeSpan.FromSeconds(1.5);
    }
}
