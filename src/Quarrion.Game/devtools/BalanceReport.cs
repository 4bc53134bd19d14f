using System.Globalization;
using System.Text;
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.DevTools;

/// <summary>
/// For the people who tune the game: plays a fresh game from the start-up scene through levels 1 to N with the
/// autopilot (which digs, sells and buys upgrades as a player would) and records, per level, the minutes to
/// finish, the coins earned and spent, the upgrades bought and the chunks sold, with a sample of the balance and
/// the level every second of play for the plot. The same world options and seed give the same report.
/// </summary>
public sealed class BalanceReport
{
    /// <summary>One level: from its scene's arrival to the next level's (reward, ship leg and shopping included).</summary>
    public sealed class LevelRow
    {
        public int Level { get; init; }

        /// <summary>Minutes of play before the level's scene came.</summary>
        public double StartMinutes { get; init; }

        /// <summary>Minutes from the level's arrival to its core bursting; null when the cap came first.</summary>
        public double? MinutesToFinish { get; internal set; }

        public long CoinsEarned { get; internal set; }

        public long CoinsSpent { get; internal set; }

        public int UpgradesBought { get; internal set; }

        public int ChunksSold { get; internal set; }

        /// <summary>The balance when the row closed.</summary>
        public int CoinsAtEnd { get; internal set; }
    }

    /// <summary>The balance, the coins earned since the start and the level at one moment of play.</summary>
    public readonly record struct Sample(double Minutes, int Coins, long Earned, int Level);

    /// <summary>A level that takes longer than this is given up (the report says so) and the run ends.</summary>
    public const double c_levelCapMinutes = 40;

    private const double c_afterLastLevelSeconds = 90;

    private readonly List<LevelRow> _rows = new();
    private readonly List<Sample> _samples = new();
    private double _maxSeconds;

    private BalanceReport(int levels, int seed, float frameSeconds)
    {
        LevelCount = levels;
        Seed = seed;
        FrameSeconds = frameSeconds;
    }

    public int LevelCount { get; }

    public int Seed { get; }

    public float FrameSeconds { get; }

    public IReadOnlyList<LevelRow> Levels => _rows;

    public IReadOnlyList<Sample> Samples => _samples;

    /// <summary>Seconds of play the run stepped.</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>Every level up to <see cref="LevelCount"/> was finished.</summary>
    public bool Finished => _rows.Count >= LevelCount && _rows.Take(LevelCount).All(r => r.MinutesToFinish is not null);

    /// <summary>
    /// Plays <paramref name="levels"/> levels in a fresh world (its own empty data folder; a calendar that moves
    /// with the steps if it is a <see cref="ManualDateTimeSource"/>), stopping early after <paramref name="maxMinutes"/>
    /// of play. The caller chooses the advertising service. Nothing is drawn, so far loose chunks stop bobbing until
    /// they are needed (<see cref="LooseOreSleeper.ParkUnseenOre"/>), which changes nothing of the play;
    /// <paramref name="parkUnseenOre"/> false plays with them bobbing all along.
    /// </summary>
    public static BalanceReport Play(World world, int levels, int seed, double maxMinutes = double.PositiveInfinity, float frameSeconds = 1f / 60f, bool parkUnseenOre = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        var report = new BalanceReport(levels, seed, frameSeconds) { _maxSeconds = maxMinutes * 60 };
        GameBuild.Configure(world, autoplay: true);
        var start = world.Scenes.BuildList[0];
        var parked = LooseOreSleeper.ParkUnseenOre;
        LooseOreSleeper.ParkUnseenOre = parkUnseenOre;
        try
        {
            world.Scenes.LoadNow(start.Name, start.Build, start.Index);
            // Nothing draws: the interface is laid out only when a press or a focus move needs it.
            UISystem.Of(world).DrawListOnDemand = true;
            report.Run(world);
        }
        finally
        {
            LooseOreSleeper.ParkUnseenOre = parked;
        }
        return report;
    }

    private void Run(World world)
    {
        var calendar = world.Time.Dates as ManualDateTimeSource;
        var frame = TimeSpan.FromSeconds(FrameSeconds);
        var tracker = new Tracker();
        LevelRow? row = null;
        double nextSample = 0;
        double passedLastAt = -1;
        while (true)
        {
            world.Step(FrameSeconds);
            calendar?.Advance(frame);
            var t = world.Time.RealTimeSinceStartup;
            PlayedSeconds = t;
            var refs = PlayLevel.Last;
            if (GameManager.Instance is not { IsDestroyed: false } game || refs is null || refs.Coins.IsDestroyed)
            {
                if (t > c_levelCapMinutes * 60 && row is null)
                {
                    break; // the first level never came
                }
                continue;
            }
            var level = game.GetIsLevelPassed ? game.GetLevelIndex - 1 : game.GetLevelIndex;
            if (row is null || level != row.Level)
            {
                if (level > LevelCount)
                {
                    break;
                }
                if (row is not null)
                {
                    row.CoinsAtEnd = refs.Coins.GetCoinCount();
                }
                row = new LevelRow { Level = level, StartMinutes = t / 60 };
                _rows.Add(row);
            }
            tracker.Follow(refs, row);
            if (game.GetIsLevelPassed && row.MinutesToFinish is null)
            {
                row.MinutesToFinish = (t / 60) - row.StartMinutes;
                if (row.Level >= LevelCount)
                {
                    passedLastAt = t;
                }
            }
            if (t >= nextSample)
            {
                _samples.Add(new Sample(t / 60, refs.Coins.GetCoinCount(), Earned(), row.Level));
                nextSample += 1;
            }
            if ((passedLastAt >= 0 && t - passedLastAt > c_afterLastLevelSeconds) || (t / 60) - row.StartMinutes > c_levelCapMinutes || t >= _maxSeconds)
            {
                break;
            }
        }
        if (row is not null && PlayLevel.Last is { } last && !last.Coins.IsDestroyed)
        {
            row.CoinsAtEnd = last.Coins.GetCoinCount();
            _samples.Add(new Sample(PlayedSeconds / 60, row.CoinsAtEnd, Earned(), row.Level));
        }
    }

    private long Earned() => _rows.Sum(r => r.CoinsEarned);

    /// <summary>Follows one level scene's counters; a new scene (its own objects) starts from what it restored.</summary>
    private sealed class Tracker
    {
        private PlayLevelObjects? _refs;
        private int _coins;
        private int _sold;
        private int _purchases;
        private AutoPilot? _pilot;

        public void Follow(PlayLevelObjects refs, LevelRow row)
        {
            var pilot = refs.Pilot;
            if (!ReferenceEquals(refs, _refs))
            {
                _refs = refs;
                _coins = refs.Coins.GetCoinCount();
                _sold = refs.Collector.SoldCount;
                _pilot = pilot;
                _purchases = pilot?.Purchases ?? 0;
                return;
            }
            var coins = refs.Coins.GetCoinCount();
            if (coins > _coins)
            {
                row.CoinsEarned += coins - _coins;
            }
            else
            {
                row.CoinsSpent += _coins - coins;
            }
            _coins = coins;
            row.ChunksSold += refs.Collector.SoldCount - _sold;
            _sold = refs.Collector.SoldCount;
            if (_pilot is not null)
            {
                row.UpgradesBought += _pilot.Purchases - _purchases;
                _purchases = _pilot.Purchases;
            }
        }
    }

    /// <summary>The report's table, as Markdown; nothing in it depends on the machine or the hour.</summary>
    public string ToText(string? plotFile = null)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append(c, $"# Balance report: levels 1 to {LevelCount}, seed {Seed}\n\n");
        s.Append(c, $"A fresh game played by the autopilot in steps of {FrameSeconds * 1000:0.##} ms; {PlayedSeconds / 60:0.0} minutes of play in all.\n\n");
        s.Append("| level | minutes to finish | coins earned | coins spent | upgrades bought | chunks sold | coins at end |\n");
        s.Append("|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var r in _rows)
        {
            var minutes = r.MinutesToFinish is { } m ? m.ToString("0.0", c) : $"not in {c_levelCapMinutes:0}";
            s.Append(c, $"| {r.Level} | {minutes} | {r.CoinsEarned} | {r.CoinsSpent} | {r.UpgradesBought} | {r.ChunksSold} | {r.CoinsAtEnd} |\n");
        }
        s.Append(c, $"| all | {_rows.Sum(r => r.MinutesToFinish ?? 0):0.0} | {_rows.Sum(r => r.CoinsEarned)} | {_rows.Sum(r => r.CoinsSpent)} | {_rows.Sum(r => r.UpgradesBought)} | {_rows.Sum(r => r.ChunksSold)} | |\n");
        s.Append("\nA row's coins, upgrades and chunks run from the level's arrival to the next level's: the reward, the ship and the shopping in between count to it. ");
        s.Append("Its minutes run from the arrival to the level's finish only, so the minutes add up to less than the play in all.\n");
        if (plotFile is not null)
        {
            s.Append(c, $"\nPlot: {plotFile} (minutes across; gold: coins held and green: coins earned so far, left scale; blue: level, right scale; grey lines: a level finished).\n");
        }
        return s.ToString();
    }
}
