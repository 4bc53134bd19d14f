using Quarrion.Platform;

namespace Quarrion.Desktop;

/// <summary>
/// Which parts of a buffer to send to the GPU: the changed ranges themselves while they are a small part of
/// it (a dig touches a few dozen vertices), else the whole buffer in one call, which is cheaper than many
/// calls that together cover most of it.
/// </summary>
internal static class UploadPlan
{
    /// <summary>Above this share of the buffer, one upload of everything.</summary>
    public const float WholeShare = 0.5f;

    /// <summary>
    /// Fills <paramref name="into"/> with the ranges to upload, clamped to <paramref name="length"/>; returns
    /// the number of elements sent.
    /// </summary>
    public static int Plan(IReadOnlyList<DirtyRange> dirty, int length, List<DirtyRange> into)
    {
        into.Clear();
        if (length <= 0)
        {
            return 0;
        }
        var total = 0;
        for (var i = 0; i < dirty.Count; i++)
        {
            var r = dirty[i];
            var s = Math.Clamp(r.Start, 0, length);
            var e = Math.Clamp(r.End, 0, length);
            if (e > s)
            {
                into.Add(new DirtyRange(s, e - s));
                total += e - s;
            }
        }
        if (total > length * WholeShare)
        {
            into.Clear();
            into.Add(new DirtyRange(0, length));
            return length;
        }
        return total;
    }
}
