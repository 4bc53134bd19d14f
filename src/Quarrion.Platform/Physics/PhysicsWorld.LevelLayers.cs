namespace Quarrion.Platform;

/// <summary>
/// Which layers sit on each level of the two hashes, and which of them are triggers, so that a moving volume skips
/// the levels where every box would be turned away by <see cref="Candidate"/> anyway (an ignored layer pair, or
/// two volumes that are both solid). A game that ignores most layer pairs (loose ore meeting only the pick-up
/// volumes) saves most of its cell scans; the pairs found are the same, in the same order.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly uint[] _dynamicLayers = new uint[HashGrid.LevelCount];
    private readonly uint[] _dynamicTriggerLayers = new uint[HashGrid.LevelCount];
    private readonly uint[] _staticLayers = new uint[HashGrid.LevelCount];
    private readonly uint[] _staticTriggerLayers = new uint[HashGrid.LevelCount];

    // A static's layer or trigger flag changed since the statics were filed: their levels say nothing until rebuilt.
    private bool _staticLayersStale = true;

    private const byte QuietAmongMoving = 1;
    private const byte QuietAmongStatics = 2;

    // Per box of the moving hash: its layer's bit, the layers it may pair with, whether it is a trigger, and on
    // which of the two hashes nothing of its own level could pair with it.
    private uint[] _dynBit = new uint[64];
    private uint[] _dynPartners = new uint[64];
    private bool[] _dynTrigger = new bool[64];
    private byte[] _dynQuiet = new byte[64];

    private void MapDynamicLayers()
    {
        Array.Clear(_dynamicLayers);
        Array.Clear(_dynamicTriggerLayers);
        var dyn = _dynamics;
        var count = dyn.Count;
        if (_dynBit.Length < count)
        {
            var size = Math.Max(count, _dynBit.Length * 2);
            _dynBit = new uint[size];
            _dynPartners = new uint[size];
            _dynTrigger = new bool[size];
            _dynQuiet = new byte[size];
        }
        for (var i = 0; i < count; i++)
        {
            ref readonly var s = ref _slots[dyn.ItemAt(i)];
            var bit = 1u << s.Layer;
            var level = dyn.LevelAt(i);
            _dynBit[i] = bit;
            _dynPartners[i] = PartnerLayers(in s);
            _dynTrigger[i] = s.Trigger;
            _dynamicLayers[level] |= bit;
            if (s.Trigger)
            {
                _dynamicTriggerLayers[level] |= bit;
            }
        }
        for (var i = 0; i < count; i++)
        {
            var level = dyn.LevelAt(i);
            var quiet = (byte)0;
            if (!MayPairDynamic(level, _dynPartners[i], _dynTrigger[i]))
            {
                quiet |= QuietAmongMoving;
            }
            if (!MayPairStatic(level, _dynPartners[i], _dynTrigger[i]))
            {
                quiet |= QuietAmongStatics;
            }
            _dynQuiet[i] = quiet;
        }
    }

    private void MapStaticLayers()
    {
        Array.Clear(_staticLayers);
        Array.Clear(_staticTriggerLayers);
        var statics = _statics;
        for (var i = 0; i < statics.Count; i++)
        {
            ref readonly var s = ref _slots[statics.ItemAt(i)];
            var bit = 1u << s.Layer;
            var level = statics.LevelAt(i);
            _staticLayers[level] |= bit;
            if (s.Trigger)
            {
                _staticTriggerLayers[level] |= bit;
            }
        }
        _staticLayersStale = false;
    }

    private void StaticLayerChanged(int id)
    {
        if (_slots[id].Mode == SlotMode.Static)
        {
            _staticLayersStale = true;
        }
    }

    /// <summary>The layers a volume can be paired with: those it does not ignore, and only triggers if it is solid.</summary>
    private uint PartnerLayers(in Slot s) => _anyIgnored ? ~_ignoredLayers[s.Layer] : ~0u;

    /// <summary>Whether any box filed on <paramref name="level"/> could pair with a volume of these partner layers.</summary>
    private bool MayPairDynamic(int level, uint partners, bool trigger) =>
        ((trigger ? _dynamicLayers[level] : _dynamicTriggerLayers[level]) & partners) != 0;

    private bool MayPairStatic(int level, uint partners, bool trigger) =>
        _staticLayersStale || ((trigger ? _staticLayers[level] : _staticTriggerLayers[level]) & partners) != 0;

    /// <summary>The same for every static level from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private bool MayPairStatic(int min, int max, uint partners, bool trigger)
    {
        if (_staticLayersStale)
        {
            return true;
        }
        var layers = trigger ? _staticLayers : _staticTriggerLayers;
        var any = 0u;
        for (var lv = min; lv <= max; lv++)
        {
            any |= layers[lv];
        }
        return (any & partners) != 0;
    }
}
