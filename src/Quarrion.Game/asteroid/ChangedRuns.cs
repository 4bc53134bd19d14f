using System.Runtime.CompilerServices;
using Quarrion.Platform;

namespace Quarrion.Astroid;

/// <summary>
/// The slots (triangles or vertices) a dig rewrote in place, gathered until the mesh upload and then handed to
/// the mesh as a few ascending ranges. A dig's slots lie along the rows of the piece, so they are kept as bits
/// and read back word by word; when they are spread too thinly for that, their list is sorted instead.
/// </summary>
internal sealed class ChangedRuns
{
    private ulong[] _bits = Array.Empty<ulong>();
    private int[] _marks = new int[512];
    private int _count;
    private int _minWord = int.MaxValue;
    private int _maxWord = -1;

    public bool IsEmpty => _count == 0;

    public void Reset(int slots)
    {
        _bits = new ulong[(slots + 63) / 64];
        Array.Clear(_bits); // written once now, so a dig's first mark on a page does not wait for the kernel
        _count = 0;
        _minWord = int.MaxValue;
        _maxWord = -1;
    }

    public void EnsureCapacity(int slots)
    {
        var words = (slots + 63) / 64;
        if (words > _bits.Length)
        {
            Array.Resize(ref _bits, words);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Mark(int slot)
    {
        var w = slot >> 6;
        var bit = 1UL << (slot & 63);
        if ((_bits[w] & bit) != 0)
        {
            return;
        }
        _bits[w] |= bit;
        if (_count == _marks.Length)
        {
            Array.Resize(ref _marks, _marks.Length * 2);
        }
        _marks[_count++] = slot;
        _minWord = Math.Min(_minWord, w);
        _maxWord = Math.Max(_maxWord, w);
    }

    /// <summary>Forgets the marks without reporting them (the whole mesh is being sent).</summary>
    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            _bits[_marks[i] >> 6] = 0;
        }
        _count = 0;
        _minWord = int.MaxValue;
        _maxWord = -1;
    }

    /// <summary>
    /// Reports the marked slots to the mesh as element ranges (a slot is <paramref name="scale"/> elements), joining
    /// runs less than <paramref name="gapSlots"/> apart, and forgets them. Submesh -1 means vertices.
    /// </summary>
    public void Drain(Mesh mesh, int submesh, int scale, int gapSlots)
    {
        if (_count == 0)
        {
            return;
        }
        var runStart = -1;
        var runEnd = -1; // one past the last slot
        var words = _maxWord - _minWord + 1;
        if (words <= (4 * _count) + 16)
        {
            for (var w = _minWord; w <= _maxWord; w++)
            {
                var word = _bits[w];
                _bits[w] = 0;
                while (word != 0)
                {
                    var slot = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
                    word &= word - 1;
                    Take(slot);
                }
            }
        }
        else
        {
            SortMarks(_marks.AsSpan(0, _count));
            for (var i = 0; i < _count; i++)
            {
                var slot = _marks[i];
                _bits[slot >> 6] = 0;
                Take(slot);
            }
        }
        Send();
        _count = 0;
        _minWord = int.MaxValue;
        _maxWord = -1;

        void Take(int slot)
        {
            if (runEnd >= 0 && slot - runEnd <= gapSlots)
            {
                runEnd = slot + 1;
                return;
            }
            Send();
            runStart = slot;
            runEnd = slot + 1;
        }

        void Send()
        {
            if (runEnd < 0)
            {
                return;
            }
            if (submesh < 0)
            {
                mesh.MarkVerticesChanged(runStart * scale, (runEnd - runStart) * scale, MeshStreams.Positions | MeshStreams.Normals | MeshStreams.Uv | MeshStreams.Uv2);
            }
            else
            {
                mesh.MarkIndicesChanged(submesh, runStart * scale, (runEnd - runStart) * scale);
            }
        }
    }

    /// <summary>Heap sort in place: the library sort makes its comparer helper on first use, and a dig allocates nothing.</summary>
    private static void SortMarks(Span<int> a)
    {
        for (var i = (a.Length / 2) - 1; i >= 0; i--)
        {
            SiftDown(a, i, a.Length);
        }
        for (var end = a.Length - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }
    }

    private static void SiftDown(Span<int> a, int root, int length)
    {
        while (true)
        {
            var child = (2 * root) + 1;
            if (child >= length)
            {
                return;
            }
            if (child + 1 < length && a[child + 1] > a[child])
            {
                child++;
            }
            if (a[root] >= a[child])
            {
                return;
            }
            (a[root], a[child]) = (a[child], a[root]);
            root = child;
        }
    }
}
