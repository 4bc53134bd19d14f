namespace Quarrion.Desktop;

/// <summary>Frame times and the bytes allocated per frame, summarised at the end of a run (--stats).</summary>
internal sealed class FrameStats
{
    private readonly double[] _frameMs;
    private readonly long[] _drawBytes;
    private readonly long[] _frameBytes;
    private readonly int[] _uploads;
    private int _count;

    public FrameStats(int capacity)
    {
        _frameMs = new double[capacity];
        _drawBytes = new long[capacity];
        _frameBytes = new long[capacity];
        _uploads = new int[capacity];
    }

    public int Count => _count;

    /// <param name="uploads">Vertices and indices sent to the GPU in the frame.</param>
    public void Add(double frameMs, long drawBytes, long frameBytes, int uploads)
    {
        var i = _count % _frameMs.Length;
        _uploads[i] = uploads;
        _frameMs[i] = frameMs;
        _drawBytes[i] = drawBytes;
        _frameBytes[i] = frameBytes;
        _count++;
    }

    /// <summary>A summary of the last frames kept, leaving out the first <paramref name="warmup"/> of the run.</summary>
    public string Summary(int warmup)
    {
        var n = Math.Min(_count, _frameMs.Length);
        var skip = Math.Max(0, warmup - (_count - n));
        var take = n - skip;
        if (take <= 0)
        {
            return "stats: not enough frames";
        }
        var ms = new double[take];
        var draw = new long[take];
        var frame = new long[take];
        var up = new int[take];
        for (var k = 0; k < take; k++)
        {
            var i = (_count - take + k) % _frameMs.Length;
            ms[k] = _frameMs[i];
            draw[k] = _drawBytes[i];
            frame[k] = _frameBytes[i];
            up[k] = _uploads[i];
        }
        Array.Sort(ms);
        var drawTotal = draw.Sum();
        var frameTotal = frame.Sum();
        return FormattableString.Invariant(
            $"stats: frames={take} median={ms[take / 2]:F2}ms p90={ms[(int)(take * 0.9)]:F2}ms max={ms[^1]:F2}ms draw-alloc={drawTotal / (double)take:F1}B/frame (max {draw.Max()}B) frame-alloc={frameTotal / (double)take:F1}B/frame uploads={up.Average():F0}/frame (max {up.Max()})");
    }
}
