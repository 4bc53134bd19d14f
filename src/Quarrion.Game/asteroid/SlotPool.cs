using System.Runtime.CompilerServices;

namespace Quarrion.Astroid;

/// <summary>
/// Free slots (of vertices, or of triangles by their first index / 3) that new ones may take once the spare room
/// is used up. Slots freed by the dig in progress are handed out first, newest first: a triangle's replacements
/// then land where it stood, in a range that is being sent anyway. Older free slots are kept as bits and handed
/// out in ascending order from where the last one was found, so the new vertices and walls of one dig sit close
/// together instead of all over the arrays.
/// </summary>
internal sealed class SlotPool
{
    private ulong[] _free = Array.Empty<ulong>();
    private int _freeCount;
    private int _cursor; // word to look in first
    private int[] _recent = new int[1024];
    private int _recentCount;

    public int Count => _freeCount + _recentCount;

    public void Reset(int slots)
    {
        _free = new ulong[(slots + 63) / 64];
        Array.Clear(_free); // written once now, so a dig's first freed slot on a page does not wait for the kernel
        _freeCount = 0;
        _cursor = 0;
        _recentCount = 0;
    }

    public void EnsureCapacity(int slots)
    {
        var words = (slots + 63) / 64;
        if (words > _free.Length)
        {
            Array.Resize(ref _free, words);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Free(int slot)
    {
        if (_recentCount == _recent.Length)
        {
            Array.Resize(ref _recent, _recent.Length * 2);
        }
        _recent[_recentCount++] = slot;
    }

    /// <summary>The dig is over: what it freed joins the older free slots.</summary>
    public void Settle()
    {
        for (var i = 0; i < _recentCount; i++)
        {
            var slot = _recent[i];
            _free[slot >> 6] |= 1UL << (slot & 63);
        }
        _freeCount += _recentCount;
        _recentCount = 0;
    }

    public bool TryTake(out int slot)
    {
        if (_recentCount > 0)
        {
            slot = _recent[--_recentCount];
            return true;
        }
        if (_freeCount == 0)
        {
            slot = -1;
            return false;
        }
        var words = _free.Length;
        var w = _cursor < words ? _cursor : 0;
        while (_free[w] == 0)
        {
            w = w + 1 == words ? 0 : w + 1;
        }
        var word = _free[w];
        var bit = System.Numerics.BitOperations.TrailingZeroCount(word);
        _free[w] = word & (word - 1);
        _freeCount--;
        _cursor = w;
        slot = (w << 6) + bit;
        return true;
    }
}
