/*
 * Checks that the log behaves as a bounded buffer: beyond its capacity the oldest entries give way
 * to the newest, and the order of writing is kept. A second test measures allocation per write,
 * both while the log fills and once it is full.
 */
using Quarrion.Platform;
using Xunit;

namespace Quarrion.Platform.Tests;

public class LogTests
{
    [Fact]
    public void Past_its_capacity_the_log_keeps_the_newest_entries_in_order()
    {
        var log = new Log { Capacity = 300 };
        var messages = Enumerable.Range(0, 1000).Select(i => "m" + i).ToArray();
        foreach (var m in messages)
        {
            log.Write(m.EndsWith('7') ? LogLevel.Warning : LogLevel.Info, m);
        }

        Assert.Equal(messages[700..], log.Entries.Select(e => e.Message));
        Assert.Equal("m700", log.Entries[0].Message);
        Assert.Equal("m999", log.Entries[299].Message);
        // Every tenth message, the ones ending in 7, is a warning, so the 300 kept entries m700 to
        // m999 hold 30. Dropped warnings no longer count.
        Assert.Equal(30, log.Count(LogLevel.Warning));
        Assert.True(log.Contains("m700") && !log.Contains("m699"));

        // A smaller capacity keeps the newest of what is there.
        log.Capacity = 5;
        Assert.Equal(messages[995..], log.Entries.Select(e => e.Message));
        log.Clear();
        Assert.Empty(log.Entries);
        log.Info("again");
        Assert.Equal("again", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void No_single_write_allocates_more_than_a_small_block_of_entries()
    {
        // A list doubling at a few thousand entries made one frame of play allocate 100-500 KB.
        var log = new Log();
        // The strings are built beforehand so that only the log's own allocations are measured,
        // and the extra 500 carry the loop past the point where the log is full.
        var messages = Enumerable.Range(0, log.Capacity + 500).Select(i => "m" + i).ToArray();
        long largest = 0;
        foreach (var m in messages)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            log.Info(m);
            largest = Math.Max(largest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(largest <= 9 * 1024, $"{largest} B in one write");
        Assert.Equal(log.Capacity, log.Entries.Count);

        // Once full, writing allocates nothing at all.
        var again = GC.GetAllocatedBytesForCurrentThread();
        foreach (var m in messages)
        {
            log.Info(m);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - again);
    }
}
