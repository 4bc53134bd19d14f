/*
 * Draws a balance report into a plain pixel array and has PngEncoder turn it into a file's bytes.
 * Pixels first fixes the scales, then paints from back to front: grid and numbers, finish lines,
 * axes and legend, and last the curves, because a later pixel replaces an earlier one without
 * blending. Local functions turn minutes, coins and levels into positions. Lines and text alike
 * end in Set, which drops whatever falls outside the picture.
 */
using Quarrion.Platform;

namespace Quarrion.DevTools;

/// <summary>
/// The balance report's picture: coins held (gold) and earned so far (green) on the left scale, the level (blue steps, right scale) over the
/// minutes of play, a grey line where a level finished, with a legend and axis labels, drawn into an RGBA buffer and written as PNG.
/// </summary>
public static class BalancePlot
{
    public const int c_width = 960;
    public const int c_height = 540;

    /// <summary>
    /// The margins hold the numbers and labels, leaving a plot of 840 by 460 pixels.
    /// </summary>
    private const int c_left = 70;
    private const int c_right = 50;
    private const int c_top = 30;
    private const int c_bottom = 50;

    /// <summary>
    /// Red, green, blue, alpha. Set copies the whole array into one pixel, so a colour must have
    /// exactly four bytes.
    /// </summary>
    private static readonly byte[] _background = [250, 250, 247, 255];
    private static readonly byte[] _axis = [60, 60, 70, 255];
    private static readonly byte[] _grid = [225, 225, 222, 255];
    private static readonly byte[] _finish = [170, 170, 175, 255];
    private static readonly byte[] _coins = [214, 150, 20, 255];
    private static readonly byte[] _level = [40, 90, 200, 255];
    private static readonly byte[] _earned = [60, 160, 80, 255];

    public static byte[] Png(BalanceReport report) => PngEncoder.Encode(Pixels(report), c_width, c_height);

    /// <summary>The picture as rows of RGBA from the top.</summary>
    public static byte[] Pixels(BalanceReport report)
    {
        var px = new byte[c_width * c_height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            _background.CopyTo(px, i);
        }
        var samples = report.Samples;
        // The last sample is taken as the latest and rounded up, so 12.3 minutes give a scale of
        // 13. The floor of 1 keeps X from dividing by zero.
        var minutes = Math.Max(1, Math.Ceiling(samples.Count > 0 ? samples[^1].Minutes : 1));
        // One scale serves both coin curves, so it takes the larger of the two; Earned is a long
        // and is capped before the cast.
        var maxCoins = NiceTop(samples.Count > 0 ? (int)Math.Min(int.MaxValue, samples.Max(s => Math.Max(s.Coins, s.Earned))) : 1);
        // The report's level count is the least, so a run that ended early still shows the full
        // level scale.
        var maxLevel = Math.Max(report.LevelCount, samples.Count > 0 ? samples.Max(s => s.Level) : 1);
        var plotW = c_width - c_left - c_right;
        var plotH = c_height - c_top - c_bottom;
        int X(double m) => c_left + (int)Math.Round(m / minutes * plotW);
        // Rows count downward, so the height is subtracted from the bottom edge: 0 coins lie at y
        // 490, maxCoins at y 30.
        int YCoins(double c) => c_top + plotH - (int)Math.Round(c / maxCoins * plotH);
        // The extra step keeps the highest level below the top edge: of four levels, level 4 lies
        // 368 pixels up out of 460.
        int YLevel(double l) => c_top + plotH - (int)Math.Round(l / (maxLevel + 1) * plotH);

        // A line every minute (every five past twenty), and four across for the coins.
        var minuteStep = minutes > 20 ? 5 : 1;
        for (var m = 0; m <= minutes; m += minuteStep)
        {
            Line(px, X(m), c_top, X(m), c_top + plotH, _grid);
            Number(px, m, X(m), c_top + plotH + 12, centred: true, _axis);
        }
        for (var q = 0; q <= 4; q++)
        {
            var y = YCoins(maxCoins * q / 4.0);
            Line(px, c_left, y, c_left + plotW, y, _grid);
            // Moved left by its own width, so each number ends 8 pixels before the axis. A top of
            // 1000 gives 0, 250, 500, 750 and 1000.
            Number(px, maxCoins * q / 4, c_left - 8 - Width(maxCoins * q / 4), y - 3, centred: false, _coins);
        }
        for (var l = 1; l <= maxLevel; l++)
        {
            Number(px, l, c_left + plotW + 8, YLevel(l) - 3, centred: false, _level);
        }
        foreach (var row in report.Levels)
        {
            if (row.MinutesToFinish is { } f)
            {
                // The finish is counted from the level's arrival: a start at 6.5 and 3.0 minutes
                // to finish put the line at 9.5. An unfinished level has null and gets no line.
                var x = X(row.StartMinutes + f);
                Line(px, x, c_top, x, c_top + plotH, _finish);
            }
        }
        Line(px, c_left, c_top, c_left, c_top + plotH, _axis);
        Line(px, c_left, c_top + plotH, c_left + plotW, c_top + plotH, _axis);
        Line(px, c_left + plotW, c_top, c_left + plotW, c_top + plotH, _axis);
        Label(px, "MINUTES OF PLAY", c_left + (plotW / 2) - (TextWidth("MINUTES OF PLAY") / 2), c_top + plotH + 30, _axis);
        Label(px, "COINS", c_left - 8 - TextWidth("COINS"), c_top - 20, _coins);
        Label(px, "LEVEL", c_left + plotW + 8, c_top - 20, _level);
        Legend(px, c_left + 14, c_top + 12, _coins, "COINS HELD");
        Legend(px, c_left + 14, c_top + 30, _earned, "COINS EARNED");
        Legend(px, c_left + 14, c_top + 48, _level, "LEVEL");
        Legend(px, c_left + 14, c_top + 66, _finish, "LEVEL FINISHED");

        // Segments join neighbouring samples, so a report with fewer than two draws no curve.
        for (var i = 1; i < samples.Count; i++)
        {
            var a = samples[i - 1];
            var b = samples[i];
            // The level steps: flat, then straight up at the change.
            Thick(px, X(a.Minutes), YLevel(a.Level), X(b.Minutes), YLevel(a.Level), _level);
            if (b.Level != a.Level)
            {
                Thick(px, X(b.Minutes), YLevel(a.Level), X(b.Minutes), YLevel(b.Level), _level);
            }
        }
        for (var i = 1; i < samples.Count; i++)
        {
            Thick(px, X(samples[i - 1].Minutes), YCoins(samples[i - 1].Earned), X(samples[i].Minutes), YCoins(samples[i].Earned), _earned);
        }
        // Drawn after the earned curve, so gold covers green where the two coincide, as they do
        // until something is spent.
        for (var i = 1; i < samples.Count; i++)
        {
            Thick(px, X(samples[i - 1].Minutes), YCoins(samples[i - 1].Coins), X(samples[i].Minutes), YCoins(samples[i].Coins), _coins);
        }
        return px;
    }

    /// <summary>1, 2 or 5 times a power of ten, at or above <paramref name="v"/>, so the scale reads in round steps.</summary>
    internal static int NiceTop(int v)
    {
        // The last power tried is 100,000,000, so five times it still fits an int; a value above
        // 500,000,000 gets int.MaxValue. For 730 the first fit is 1000, for 130 it is 200.
        for (var power = 1; power < int.MaxValue / 10; power *= 10)
        {
            foreach (var m in (ReadOnlySpan<int>)[1, 2, 5])
            {
                if (m * power >= v)
                {
                    // At least 4, so that the four grid steps have whole and different numbers
                    // even for a tiny balance.
                    return Math.Max(m * power, 4);
                }
            }
        }
        return int.MaxValue;
    }

    private static void Set(byte[] px, int x, int y, byte[] color)
    {
        // As uint a negative coordinate becomes a huge number, so one comparison for each axis
        // rejects both sides.
        if ((uint)x < c_width && (uint)y < c_height)
        {
            color.CopyTo(px, ((y * c_width) + x) * 4);
        }
    }

    private static void Line(byte[] px, int x0, int y0, int x1, int y1, byte[] color)
    {
        // One pixel per step along the longer axis leaves no gaps, and both ends are drawn: (0,0)
        // to (4,2) sets five pixels.
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var i = 0; i <= steps; i++)
        {
            // A line of no length would divide zero by zero; it becomes a single pixel instead.
            var t = steps == 0 ? 0 : i / (double)steps;
            Set(px, (int)Math.Round(x0 + ((x1 - x0) * t)), (int)Math.Round(y0 + ((y1 - y0) * t)), color);
        }
    }

    private static void Thick(byte[] px, int x0, int y0, int x1, int y1, byte[] color)
    {
        // Copies shifted by one pixel both sideways and up and down make flat and steep lines
        // alike three pixels thick.
        for (var d = -1; d <= 1; d++)
        {
            Line(px, x0 + d, y0, x1 + d, y1, color);
            Line(px, x0, y0 + d, x1, y1 + d, color);
        }
    }

    // Digits of five rows by three columns, a bit per pixel from the top left.
    private static readonly ushort[] _digits =
    [
        0b111_101_101_101_111, 0b010_110_010_010_111, 0b111_001_111_100_111, 0b111_001_111_001_111, 0b101_101_111_001_001,
        0b111_100_111_001_111, 0b111_100_111_101_111, 0b111_001_010_010_010, 0b111_101_111_101_111, 0b111_101_111_001_111,
    ];

    private const int c_dot = 2; // screen pixels per font pixel

    /// <summary>
    /// A character takes three columns and a gap, 8 pixels in all, and the gap after the last is
    /// taken off: 250 is 22 pixels wide. Label's advance must keep to the same step.
    /// </summary>
    private static int Width(long value) => (value.ToString(System.Globalization.CultureInfo.InvariantCulture).Length * 4 * c_dot) - c_dot;

    // The few capitals the labels use, in the digits' grid.
    private static readonly Dictionary<char, ushort> _letters = new()
    {
        ['A'] = 0b010_101_111_101_101,
        ['C'] = 0b111_100_100_100_111,
        ['D'] = 0b110_101_101_101_110,
        ['E'] = 0b111_100_111_100_111,
        ['F'] = 0b111_100_111_100_100,
        ['H'] = 0b101_101_111_101_101,
        ['I'] = 0b111_010_010_010_111,
        ['L'] = 0b100_100_100_100_111,
        ['M'] = 0b101_111_111_101_101,
        ['N'] = 0b110_101_101_101_101,
        ['O'] = 0b111_101_101_101_111,
        ['P'] = 0b111_101_111_100_100,
        ['R'] = 0b110_101_110_101_101,
        ['S'] = 0b111_100_111_001_111,
        ['T'] = 0b111_010_010_010_010,
        ['U'] = 0b101_101_101_101_111,
        ['V'] = 0b101_101_101_101_010,
        ['Y'] = 0b101_101_010_010_010,
        [' '] = 0,
    };

    private static int TextWidth(string text) => (text.Length * 4 * c_dot) - c_dot;

    private static void Legend(byte[] px, int x, int y, byte[] color, string name)
    {
        // The sample line is 20 pixels long and sits near the middle of the text's 10 pixel
        // height.
        Thick(px, x, y + 4, x + 20, y + 4, color);
        Label(px, name, x + 28, y, _axis);
    }

    private static void Number(byte[] px, long value, int x, int y, bool centred, byte[] color)
    {
        if (centred)
        {
            x -= Width(value) / 2;
        }
        Label(px, value.ToString(System.Globalization.CultureInfo.InvariantCulture), x, y, color);
    }

    private static void Label(byte[] px, string text, int x, int y, byte[] color)
    {
        foreach (var ch in text)
        {
            // A character in neither table gives 0 and leaves a blank cell; that includes lower
            // case, so new labels need capitals listed in _letters.
            var bits = ch is >= '0' and <= '9' ? _digits[ch - '0'] : _letters.GetValueOrDefault(ch);
            for (var row = 0; row < 5; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // Bit 14 is the top left pixel and bit 0 the bottom right: row 4, column 2
                    // shifts by 14 - 12 - 2 = 0. The top row of digit 1 is 010, so only its middle
                    // column is drawn.
                    if ((bits >> (14 - (row * 3) - col) & 1) != 0)
                    {
                        for (var dy = 0; dy < c_dot; dy++)
                        {
                            for (var dx = 0; dx < c_dot; dx++)
                            {
                                Set(px, x + (col * c_dot) + dx, y + (row * c_dot) + dy, color);
                            }
                        }
                    }
                }
            }
            x += 4 * c_dot;
        }
    }
}
