using System.Text;

namespace Velmora.Saving.Nrbf;

/// <summary>
/// Writes a save file in MS-NRBF, record for record as .NET's binary formatter lays out a
/// <c>Dictionary&lt;string, object&gt;</c> of <c>Dictionary&lt;string, object&gt;</c> of value records, so any reader
/// of the format (that formatter included) reads it. Only the record kinds a save needs are here.
/// </summary>
/// <remarks>
/// The formatter writes referenced objects breadth first: a member that holds an object gets the next id and a
/// reference, and the object follows once everything queued before it is out. Value-type array items (the
/// key/value pairs) are written in place with negative ids. Class layouts are written once and then referred to.
/// Two of its habits are copied so the bytes match exactly: it spends one id at the comparer of every dictionary
/// after the first, and it writes a library record ahead of the first pair whose value lives in that library.
/// </remarks>
internal sealed partial class NrbfSaveWriter
{
    private const string _coreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string _stringArg = "[System.String, " + _coreLibrary + "]";
    private const string _objectArg = "[System.Object, " + _coreLibrary + "]";
    internal const string c_dictionaryTypeName = "System.Collections.Generic.Dictionary`2[" + _stringArg + "," + _objectArg + "]";
    internal const string c_comparerTypeName = "System.Collections.Generic.GenericEqualityComparer`1[" + _stringArg + "]";
    internal const string c_pairTypeName = "System.Collections.Generic.KeyValuePair`2[" + _stringArg + "," + _objectArg + "]";
    internal const string c_booleanListTypeName = "System.Collections.Generic.List`1[[System.Boolean, " + _coreLibrary + "]]";
    internal const string c_int32ListTypeName = "System.Collections.Generic.List`1[[System.Int32, " + _coreLibrary + "]]";

    // Record kinds.
    private const byte _classWithId = 1;
    private const byte _systemClassWithMembersAndTypes = 4;
    private const byte _classWithMembersAndTypes = 5;
    private const byte _binaryObjectString = 6;
    private const byte _binaryArray = 7;
    private const byte _memberReference = 9;
    private const byte _objectNull = 10;
    private const byte _messageEnd = 11;
    private const byte _binaryLibrary = 12;
    private const byte _arraySinglePrimitive = 15;

    // Member types and primitive types.
    private const byte _btPrimitive = 0;
    private const byte _btString = 1;
    private const byte _btObject = 2;
    private const byte _btSystemClass = 3;
    private const byte _btClass = 4;
    private const byte _btPrimitiveArray = 7;
    private const byte _ptBoolean = 1;
    private const byte _ptInt32 = 8;
    private const byte _ptSingle = 11;
    private const byte _ptDateTime = 13;

    private static readonly int[] _primes = [3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919];

    private const string _pairArrayTypeName = c_pairTypeName + "[]";

    private readonly Queue<(int Id, Node Kind, object? Value)> _queue = new();
    private readonly Dictionary<string, int> _layouts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    private readonly MemoryStream _stream = new(2048);
    private readonly BinaryWriter _w;
    private int _nextId;
    private int _comparerId;
    private int _pairLayoutId;

    public NrbfSaveWriter() => _w = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);

    /// <summary>What is queued to be written; a value type, so a save makes no node objects.</summary>
    private enum Node : byte
    {
        Comparer,
        EntityMap,
        RootPairs,
        EntityPairs,
        Record,
        BooleanList,
        Int32List,
        BooleanArray,
        Int32Array,
    }

    /// <summary>A file's bytes; throws <see cref="SaveLimitException"/> for a state the reader would refuse.</summary>
    public static byte[] Write(SaveFileContent content) => new NrbfSaveWriter().WriteToBuffer(content).ToArray();

    /// <summary>
    /// A file's bytes in this writer's own buffer, good until its next write: a store that keeps one writer
    /// saves without making new buffers. Throws <see cref="SaveLimitException"/> for a state the reader would refuse.
    /// </summary>
    public ReadOnlyMemory<byte> WriteToBuffer(SaveFileContent content)
    {
        CheckLimits(content);
        _stream.SetLength(0);
        _queue.Clear();
        _layouts.Clear();
        _libraries.Clear();
        _nextId = 0;
        _comparerId = 0;
        _pairLayoutId = 0;
        WriteAll(content);
        _w.Flush();
        if (_stream.Length > SaveLimits.c_maxFileBytes)
        {
            throw new SaveLimitException($"the file would have {_stream.Length} bytes, more than the {SaveLimits.c_maxFileBytes} a save can have");
        }
        return _stream.GetBuffer().AsMemory(0, (int)_stream.Length);
    }

    private static void CheckLimits(SaveFileContent content)
    {
        if (content.Entities.Count > SaveLimits.c_maxMapEntries)
        {
            throw new SaveLimitException($"the file would hold {content.Entities.Count} identifiers, more than {SaveLimits.c_maxMapEntries}");
        }
        foreach (var (id, records) in content.Entities)
        {
            if (records.Count > SaveLimits.c_maxMapEntries)
            {
                throw new SaveLimitException($"\"{id}\" would hold {records.Count} records, more than {SaveLimits.c_maxMapEntries}");
            }
            foreach (var (key, record) in records)
            {
                if (record.Members.Length > SaveLimits.c_maxMembers)
                {
                    throw new SaveLimitException($"the record {key} has {record.Members.Length} members, more than {SaveLimits.c_maxMembers}");
                }
                foreach (var m in record.Members)
                {
                    var length = m.Value switch
                    {
                        bool[] flags => flags.Length,
                        int[] ints => ints.Length,
                        _ => 0,
                    };
                    if (length > SaveLimits.c_maxListLength)
                    {
                        throw new SaveLimitException($"the list {m.Name} of {key} has {length} items, more than {SaveLimits.c_maxListLength}");
                    }
                }
            }
        }
    }

    private void WriteAll(SaveFileContent content)
    {
        var w = _w;
        var rootId = NextId();
        w.Write((byte)0); // stream header
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        WriteMap(rootId, content.Entities.Count, Node.RootPairs, content.Entities);
        while (_queue.Count > 0)
        {
            var (id, kind, value) = _queue.Dequeue();
            switch (kind)
            {
                case Node.EntityMap:
                    var entity = (Dictionary<string, SaveRecord>)value!;
                    WriteMap(id, entity.Count, Node.EntityPairs, entity);
                    break;
                case Node.RootPairs:
                    WriteRootPairs(id, (Dictionary<string, Dictionary<string, SaveRecord>>)value!);
                    break;
                case Node.EntityPairs:
                    WriteEntityPairs(id, (Dictionary<string, SaveRecord>)value!);
                    break;
                case Node.Record:
                    WriteRecord(id, (SaveRecord)value!);
                    break;
                case Node.Comparer:
                    WriteComparer(id);
                    break;
                case Node.BooleanList:
                    WriteList(id, ((bool[])value!).Length, c_booleanListTypeName, "L:b", _ptBoolean, Node.BooleanArray, value);
                    break;
                case Node.Int32List:
                    WriteList(id, ((int[])value!).Length, c_int32ListTypeName, "L:i", _ptInt32, Node.Int32Array, value);
                    break;
                case Node.BooleanArray:
                case Node.Int32Array:
                    WritePrimitiveArray(id, (Array)value!);
                    break;
            }
        }
        w.Write(_messageEnd);
    }

    private int NextId() => ++_nextId;

    private int Enqueue(Node kind, object? value)
    {
        var id = NextId();
        _queue.Enqueue((id, kind, value));
        return id;
    }

    private void WriteMap(int id, int count, Node pairs, object entries)
    {
        var layout = count == 0 ? "D3" : "D4";
        if (!WriteLayoutRef(id, layout))
        {
            _w.Write(_systemClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(c_dictionaryTypeName);
            _w.Write(count == 0 ? 3 : 4);
            _w.Write("Version");
            _w.Write("Comparer");
            _w.Write("HashSize");
            if (count > 0)
            {
                _w.Write("KeyValuePairs");
            }
            _w.Write(_btPrimitive);
            _w.Write(_btSystemClass);
            _w.Write(_btPrimitive);
            if (count > 0)
            {
                _w.Write(_btSystemClass);
            }
            _w.Write(_ptInt32);
            _w.Write(c_comparerTypeName);
            _w.Write(_ptInt32);
            if (count > 0)
            {
                _w.Write(_pairArrayTypeName);
            }
        }
        _w.Write(count); // Version: one change per entry added
        _w.Write(_memberReference);
        if (_comparerId == 0)
        {
            _comparerId = Enqueue(Node.Comparer, null);
        }
        else
        {
            NextId(); // the formatter spends an id here for every later dictionary
        }
        _w.Write(_comparerId);
        _w.Write(count == 0 ? 0 : HashSizeFor(count));
        if (count > 0)
        {
            _w.Write(_memberReference);
            _w.Write(Enqueue(pairs, entries));
        }
    }

    /// <summary>The bucket count a dictionary filled by adding <paramref name="count"/> entries ends with.</summary>
    private static int HashSizeFor(int count)
    {
        var size = 3;
        while (size < count)
        {
            var next = (2 * size) + 1;
            foreach (var p in _primes)
            {
                if (p >= 2 * size)
                {
                    next = p;
                    break;
                }
            }
            size = next;
        }
        return size;
    }

    private void WriteComparer(int id)
    {
        _w.Write(_systemClassWithMembersAndTypes);
        _w.Write(id);
        _w.Write(c_comparerTypeName);
        _w.Write(0);
    }

    private void WriteRootPairs(int id, Dictionary<string, Dictionary<string, SaveRecord>> entries)
    {
        WritePairArray(id, entries.Count);
        foreach (var (key, value) in entries)
        {
            WritePair(key, null);
            _w.Write(Enqueue(Node.EntityMap, value));
        }
    }

    private void WriteEntityPairs(int id, Dictionary<string, SaveRecord> entries)
    {
        WritePairArray(id, entries.Count);
        foreach (var (key, value) in entries)
        {
            WritePair(key, value);
            _w.Write(Enqueue(Node.Record, value));
        }
    }

    private void WritePairArray(int id, int count)
    {
        _w.Write(_binaryArray);
        _w.Write(id);
        _w.Write((byte)0); // single
        _w.Write(1); // rank
        _w.Write(count);
        _w.Write(_btSystemClass);
        _w.Write(c_pairTypeName);
    }

    /// <summary>One key/value pair in place, up to its value's reference (the caller writes the id).</summary>
    private void WritePair(string key, SaveRecord? value)
    {
        var pairId = -NextId();
        var libraryId = value is SaveRecord { LibraryName.Length: > 0 } record ? LibraryId(record.LibraryName) : 0;
        if (_pairLayoutId == 0)
        {
            _pairLayoutId = pairId;
            _w.Write(_systemClassWithMembersAndTypes);
            _w.Write(pairId);
            _w.Write(c_pairTypeName);
            _w.Write(2);
            _w.Write("key");
            _w.Write("value");
            _w.Write(_btString);
            if (value is SaveRecord { LibraryName.Length: > 0 } r)
            {
                _w.Write(_btClass);
                _w.Write(r.TypeName);
                _w.Write(libraryId);
            }
            else
            {
                _w.Write(_btSystemClass);
                _w.Write(value is SaveRecord systemRecord ? systemRecord.TypeName : c_dictionaryTypeName);
            }
        }
        else
        {
            _w.Write(_classWithId);
            _w.Write(pairId);
            _w.Write(_pairLayoutId);
        }
        WriteString(key);
        _w.Write(_memberReference);
    }
}
