/*
 * Checks how the quit date is written as text, read back and turned into the time away.
 * PlayerSession keeps the text in the static _dateQuit, and Started measures from it to the
 * current time and leaves the result in OfflineTimeSpan. Some tests put their own text in the
 * field after TimeScene.Load, so that it replaces whatever the load left there; others go through
 * a real quit and Restart to cover the saved file.
 */
using System.Globalization;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Time;

[Collection("ClassWide")]
public class QuitDateTests
{
    // A made-up device locale, day first with dots and a 12-hour clock, to write under; the build has no others.
    private static CultureInfo Locale(string datePattern, string timePattern, string separator)
    {
        // InvariantCulture itself is read-only, so the patterns are set on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.DateSeparator = separator;
        c.DateTimeFormat.ShortDatePattern = datePattern;
        c.DateTimeFormat.LongTimePattern = timePattern;
        return c;
    }

    [Fact]
    public void The_quit_date_written_under_one_locale_reads_back_to_the_second_under_another()
    {
        using var h = new GameHarness();
        // The 900 ms must be cut and not rounded: the text ends in 05, and a next run starting an
        // hour after that whole second measures exactly one hour.
        var quit = new DateTime(2026, 12, 23, 19, 32, 5, 900);
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A write that followed this locale would give 23.12.2026 07:32:05 PM, which the
            // expected text below rules out.
            CultureInfo.CurrentCulture = Locale("dd.MM.yyyy", "hh:mm:ss tt", ".");
            h.Dates.UtcNow = DateTime.SpecifyKind(quit, DateTimeKind.Utc); // the quit itself writes the moment again
            var (_, session) = TimeScene.Load(h);
            session.UpdateQuitDate(quit);
            Assert.Equal("2026-12-23 19:32:05", PlayerSession._dateQuit);

            CultureInfo.CurrentCulture = Locale("MM/dd/yyyy", "HH:mm:ss", "/");
            h.Restart();
            h.Dates.UtcNow = new DateTime(2026, 12, 23, 20, 32, 5, DateTimeKind.Utc);
            (_, session) = TimeScene.Load(h);
            Assert.False(session.IsItFirstTime);
            Assert.True(session.Started());
            Assert.Equal(TimeSpan.FromHours(1), session.OfflineTimeSpan);
        }
        finally
        {
            // The culture is not tied to the test, so it is put back even when an assertion
            // throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Day 23 cannot be a month, so each text has a single valid reading whichever of day and month
    /// comes first.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23 19:32:05")]
    [InlineData("12/23/2026 19:32:05")]
    [InlineData("12/23/2026 7:32:05 PM")]
    [InlineData("23.12.2026 19:32:05")]
    [InlineData("23/12/2026 19:32:05")]
    public void Quit_dates_in_the_locale_forms_older_files_hold_are_read(string text)
    {
        Assert.True(QuitDateText.TryParse(text, out var date));
        Assert.Equal(new DateTime(2026, 12, 23, 19, 32, 5), date);
    }

    /// <summary>
    /// With no time service the start is the device's 12:00. A quit date of 13:00 counts as zero
    /// and not as a negative span, and 09:30 gives two and a half hours, which is 9000 s.
    /// </summary>
    [Theory]
    [InlineData("", 0, LogLevel.Warning, "DateQuit string null or empty ")]
    [InlineData("2026-01-15 13:00:00", 0, LogLevel.Info, "is not before the start")]
    [InlineData("2026-01-15 09:30:00", 9000, LogLevel.Warning, "Quit for: 02:30:00\nQuit: 2026-01-15 09:30:00 Start: 2026-01-15 12:00:00")]
    public void The_time_away_is_counted_only_from_a_quit_date_before_now(string quit, int seconds, LogLevel level, string logged)
    {
        using var h = new GameHarness();
        var (_, session) = TimeScene.Load(h);
        PlayerSession._dateQuit = quit;
        Assert.True(session.Started());
        Assert.Equal(TimeSpan.FromSeconds(seconds), session.OfflineTimeSpan);
        Assert.Contains(h.Log.Entries, e => e.Level == level && e.Message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_quit_date_stops_the_measurement_so_no_income_and_no_ticks_come_this_run()
    {
        using var h = new GameHarness();
        var ticks = 0;
        TimeScene.Load(h, w =>
        {
            var idle = w.CreateObject("IdleIncome");
            idle.AddComponent<IdleInGameTimer>();
            idle.AddComponent<IdleIncomeManager>();
        });
        IdleInGameTimer.OnTimerSet += _ => ticks++;
        // Set after the load and before the five seconds run, so this is the text the session
        // tries to measure from.
        PlayerSession._dateQuit = "yesterday at noon";
        h.Seconds(5);
        Assert.Equal(0, ticks);
        Assert.Equal(0, IdleIncomeManager._totalIdleIncome);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be read", StringComparison.Ordinal));
    }
    [Fact]
    public void Quitting_before_the_periodic_writes_start_still_stores_the_moment_of_quitting()
    {
        using var h = new GameHarness();
        TimeScene.Load(h);
        h.Seconds(20); // under a minute, with no time service: nothing else writes the quit date
        h.World.NotifyApplicationQuit();

        h.Restart();
        // The 20 s played before the quit come off these 30 minutes: 1800 - 20 = 1780 s, give or
        // take one. Counting from the start of the last run would give 1800 and fall outside the
        // range.
        h.Dates.UtcNow += TimeSpan.FromMinutes(30);
        var (_, session) = TimeScene.Load(h);
        Assert.False(session.IsItFirstTime);
        Assert.True(session.Started());
        // Measured from the quit, not from the start of the last run.
        Assert.InRange(session.OfflineTimeSpan.TotalSeconds, 30 * 60 - 21, 30 * 60 - 19);
    }
}
