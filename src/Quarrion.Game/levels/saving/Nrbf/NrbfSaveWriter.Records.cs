/*
 * Writes the records that the queue loop in WriteAll hands over, each under an id given out when
 * it was queued. A class record starts with its full layout or, once that layout is in the stream,
 * with a short reference to it, and its values follow. Strings go in place, while a list is only
 * referenced and queued: its own record comes later and queues the array that holds the items. The
 * layout and library tables and the id counter are shared with the rest of the class and last for
 * one save, so the order of calls decides the ids.
 */
namespace Velmora.Saving.Nrbf;

// The value records: class records with their libraries and layouts, the lists and arrays they hold, and strings.
internal sealed partial class NrbfSaveWriter
{
    /// <summary>
    /// A name not met before puts a whole library record into the stream, so call this only between
    /// records, never after a record's kind byte is out.
    /// </summary>
    private int LibraryId(string name)
    {
        if (_libraries.TryGetValue(name, out var id))
        {
            return id;
        }
        id = NextId();
        _libraries[name] = id;
        _w.Write(_binaryLibrary);
        _w.Write(id);
        _w.Write(name);
        return id;
    }

    private void WriteRecord(int id, SaveRecord record)
    {
        var members = record.Members;
        // The key has to stand for the type, library, member names and kinds: on a match none of
        // them is written, and the values below are read by the earlier layout.
        if (!WriteLayoutRef(id, record.LayoutKey))
        {
            // A record read from a system class (no library) from another writer's file goes back the same way.
            var isSystem = record.LibraryName.Length == 0;
            var libraryId = isSystem ? 0 : LibraryId(record.LibraryName);
            _w.Write(isSystem ? _systemClassWithMembersAndTypes : _classWithMembersAndTypes);
            _w.Write(id);
            _w.Write(record.TypeName);
            _w.Write(members.Length);
            foreach (var m in members)
            {
                _w.Write(m.Name);
            }
            foreach (var m in members)
            {
                _w.Write(m.Kind switch
                {
                    MemberKind.Int32 or MemberKind.Single or MemberKind.Boolean or MemberKind.DateTime => _btPrimitive,
                    MemberKind.String => _btString,
                    MemberKind.BooleanList or MemberKind.Int32List => _btSystemClass,
                    _ => _btObject,
                });
            }
            // Only primitives and lists carry extra type information. Strings and the kinds
            // written as plain objects add nothing here, so the switch has no default.
            foreach (var m in members)
            {
                switch (m.Kind)
                {
                    case MemberKind.Int32:
                        _w.Write(_ptInt32);
                        break;
                    case MemberKind.Single:
                        _w.Write(_ptSingle);
                        break;
                    case MemberKind.Boolean:
                        _w.Write(_ptBoolean);
                        break;
                    case MemberKind.DateTime:
                        _w.Write(_ptDateTime);
                        break;
                    case MemberKind.BooleanList:
                        _w.Write(c_booleanListTypeName);
                        break;
                    case MemberKind.Int32List:
                        _w.Write(c_int32ListTypeName);
                        break;
                }
            }
            if (!isSystem)
            {
                _w.Write(libraryId);
            }
        }
        // Values follow in member order with no names or tags for primitives, whether the layout
        // was written or referenced.
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case MemberKind.Int32:
                    _w.Write((int)m.Value!);
                    break;
                case MemberKind.Single:
                    _w.Write((float)m.Value!);
                    break;
                case MemberKind.Boolean:
                    _w.Write((bool)m.Value!);
                    break;
                case MemberKind.DateTime:
                    var date = (DateTime)m.Value!;
                    // Ticks stay below 2^62, which leaves the top two bits for the kind: Utc (1)
                    // sets bit 62, Local (2) sets bit 63 and makes the number negative.
                    _w.Write(date.Ticks | ((long)date.Kind << 62));
                    break;
                case MemberKind.String when m.Value is string s:
                    WriteString(s);
                    break;
                case MemberKind.BooleanList when m.Value is bool[] flags:
                    _w.Write(_memberReference);
                    _w.Write(Enqueue(Node.BooleanList, flags));
                    break;
                case MemberKind.Int32List when m.Value is int[] ints:
                    _w.Write(_memberReference);
                    _w.Write(Enqueue(Node.Int32List, ints));
                    break;
                // A null string or list ends here too, because the patterns above match only
                // non-null values.
                default:
                    _w.Write(_objectNull);
                    break;
            }
        }
    }

    private void WriteList(int id, int count, string typeName, string layout, byte itemType, Node array, object items)
    {
        if (!WriteLayoutRef(id, layout))
        {
            _w.Write(_systemClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(typeName);
            _w.Write(3);
            _w.Write("_items");
            _w.Write("_size");
            _w.Write("_version");
            _w.Write(_btPrimitiveArray);
            _w.Write(_btPrimitive);
            _w.Write(_btPrimitive);
            _w.Write(itemType);
            _w.Write(_ptInt32);
            _w.Write(_ptInt32);
        }
        // The items array is exactly as long as the list, so count serves as _size; an empty list
        // still queues an array of length 0.
        _w.Write(_memberReference);
        _w.Write(Enqueue(array, items));
        _w.Write(count);
        _w.Write(0); // _version
    }

    private void WritePrimitiveArray(int id, Array values)
    {
        _w.Write(_arraySinglePrimitive);
        _w.Write(id);
        _w.Write(values.Length);
        if (values is bool[] flags)
        {
            _w.Write(_ptBoolean);
            foreach (var f in flags)
            {
                _w.Write(f);
            }
        }
        else
        {
            _w.Write(_ptInt32);
            // Anything but bool[] must be int[], or the cast throws.
            foreach (var i in (int[])values)
            {
                _w.Write(i);
            }
        }
    }

    /// <summary>Writes a reference to an earlier layout and returns true, or remembers this one and returns false.</summary>
    private bool WriteLayoutRef(int id, string layout)
    {
        // With a layout first written under id 7, a later object 12 gets the bytes for 1, 12, 7
        // and then only its values.
        if (_layouts.TryGetValue(layout, out var metadataId))
        {
            _w.Write(_classWithId);
            _w.Write(id);
            _w.Write(metadataId);
            return true;
        }
        // Later records will point to this id, so on false the caller must write the full layout
        // under it.
        _layouts[layout] = id;
        return false;
    }

    private void WriteString(string s)
    {
        _w.Write(_binaryObjectString);
        // The id is taken at the moment of writing, and equal strings are written again in full,
        // each with a new id.
        _w.Write(NextId());
        _w.Write(s);
    }
}
