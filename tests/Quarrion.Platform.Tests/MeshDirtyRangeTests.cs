/*
 * Checks how a mesh gathers edits to its index buffer into ranges to send. Each test fills a
 * submesh, takes the changes that filling caused, marks edits, and reads the ranges back.
 */
using Quarrion.Platform;

namespace Quarrion.Platform.Tests;

public sealed class MeshDirtyRangeTests
{
    [Fact]
    public void Many_scattered_edits_keep_the_sent_ranges_close_to_what_changed()
    {
        var mesh = new Mesh();
        mesh.SetIndices(0, new int[300_000]);
        // Without this the whole buffer would still count as changed from SetIndices.
        mesh.TakeChanges();

        // Forty small edits in two clusters far apart, plus the end of the buffer.
        for (var k = 0; k < 20; k++)
        {
            mesh.MarkIndicesChanged(0, 1_000 + (k * 60), 3);
            mesh.MarkIndicesChanged(0, 150_000 + (k * 60), 3);
        }
        mesh.MarkIndicesChanged(0, 299_000, 300);

        var ranges = mesh.DirtyIndexRanges(0);
        Assert.InRange(ranges.Count, 1, 16);
        // The clusters span 1,143 indexes each (1,000 to 2,143 for the first), so with the last
        // 300 about 2,600 suffice. Bridging the clusters would send over 149,000.
        Assert.True(ranges.Sum(r => r.Count) < 5_000, $"sent {ranges.Sum(r => r.Count)} indexes for 420 changed");
        for (var k = 0; k < 20; k++)
        {
            Assert.Contains(ranges, r => r.Start <= 1_000 + (k * 60) && r.End >= 1_003 + (k * 60));
            Assert.Contains(ranges, r => r.Start <= 150_000 + (k * 60) && r.End >= 150_003 + (k * 60));
        }
        Assert.Contains(ranges, r => r.Start <= 299_000 && r.End >= 299_300);
    }

    [Fact]
    public void Touching_and_overlapping_edits_merge_in_order()
    {
        var mesh = new Mesh();
        mesh.SetIndices(0, new int[90]);
        mesh.TakeChanges();

        mesh.MarkIndicesChanged(0, 30, 3);
        mesh.MarkIndicesChanged(0, 0, 3);
        mesh.MarkIndicesChanged(0, 33, 3);
        mesh.MarkIndicesChanged(0, 60, 6);
        // Covers 3 to 33 and so joins 0-3 to 30-36, while 60-66 stays apart.
        mesh.MarkIndicesChanged(0, 3, 30);

        Assert.Equal(new[] { new DirtyRange(0, 36), new DirtyRange(60, 6) }, mesh.DirtyIndexRanges(0));
    }
}
