/*
 * Turns the bytes of a save file into a SaveFileContent in two stages. Read first decodes the
 * whole graph, then walks it level by level: ReadMap for the root and for each entity, ReadRecord
 * for each component record, ReadMember and ReadList for its fields. No state is kept between
 * calls. Content that does not fit is raised as SaveFormatException, and the result is returned
 * only once the walk has finished, so a caller gets a complete save or none.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Velmora.Saving.Nrbf;

/// <summary>
/// Reads a save file with the <see cref="NrbfDecoder"/>, which builds plain records and never creates a type named
/// in the file. Types are matched by full name (the library name is not looked at), members by name. The walk has a
/// fixed depth (root map, entity map, record, list), so no file can drive it deeper; sizes are checked before
/// anything is materialised.
/// </summary>
internal static class NrbfSaveReader
{
    private const int c_maxFileBytes = SaveLimits.c_maxFileBytes;
    private const int c_maxMapEntries = SaveLimits.c_maxMapEntries;
    private const int c_maxMembers = SaveLimits.c_maxMembers;
    private const int c_maxListLength = SaveLimits.c_maxListLength;

    /// <summary>
    /// The number after the backtick is the count of type arguments. These are names of open
    /// generic types, so they are compared with a type's generic definition and the arguments are
    /// checked apart.
    /// </summary>
    private const string _dictionaryName = "System.Collections.Generic.Dictionary`2";
    private const string _listName = "System.Collections.Generic.List`1";

    public static SaveFileContent Read(byte[] bytes)
    {
        // Comes first because the decoder works through the whole graph before any limit of the
        // walk below can apply.
        if (bytes.Length > c_maxFileBytes)
        {
            throw new SaveFormatException($"the file has {bytes.Length} bytes, more than a save can have ({c_maxFileBytes})");
        }
        SerializationRecord root;
        // Decoding failures of many types become one, with the cause kept inside. Running out of
        // memory passes through, as it does not show that the file is malformed.
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(ms);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new SaveFormatException($"not an MS-NRBF graph ({ex.GetType().Name}: {ex.Message})", ex);
        }
        try
        {
            var content = new SaveFileContent();
            foreach (var (id, entityRecord) in ReadMap(root, "the root"))
            {
                var entity = new Dictionary<string, SaveRecord>(StringComparer.Ordinal);
                foreach (var (typeName, record) in ReadMap(entityRecord, $"the entry \"{id}\""))
                {
                    // Cannot overwrite an earlier record: ReadMap has already refused a repeated
                    // key.
                    entity[typeName] = ReadRecord(record, typeName);
                }
                content.Entities[id] = entity;
            }
            return content;
        }
        catch (Exception ex) when (ex is not SaveFormatException and not OutOfMemoryException)
        {
            // The decoder's accessors throw their own exceptions for members of an unexpected kind.
            throw new SaveFormatException($"unexpected content ({ex.GetType().Name}: {ex.Message})", ex);
        }
    }

    /// <summary>The pairs of a <c>Dictionary&lt;string, …&gt;</c> record; the comparer is not looked at.</summary>
    private static List<(string Key, SerializationRecord Value)> ReadMap(SerializationRecord? record, string what)
    {
        // Only the key type is checked here; a value of the wrong kind is refused by whichever
        // reader receives it next. IsGeneric has to succeed before the arguments are looked at,
        // since it leaves them empty otherwise.
        if (record is not ClassRecord map || !IsGeneric(map.TypeName, _dictionaryName, out var args) || args.Length != 2 || args[0].FullName != "System.String")
        {
            throw new SaveFormatException($"{what} is not a map from strings ({Describe(record)})");
        }
        var result = new List<(string, SerializationRecord)>();
        if (!map.HasMember("KeyValuePairs") || map.GetRawValue("KeyValuePairs") is null)
        {
            return result; // an empty map, written without its pairs
        }
        var pairs = map.GetArrayRecord("KeyValuePairs");
        if (pairs is null || pairs.Rank != 1)
        {
            throw new SaveFormatException($"the pairs of {what} are not a plain array");
        }
        // The declared length is tested before GetArray allocates. The format can write a long run
        // of nulls in a few bytes, so the limit on file size does not bound this number.
        var length = pairs.Lengths[0];
        if (length > c_maxMapEntries)
        {
            throw new SaveFormatException($"{what} declares {length} entries, more than {c_maxMapEntries}");
        }
        IEnumerable<object?> items = pairs switch
        {
            SZArrayRecord<SerializationRecord> records => records.GetArray(),
            SZArrayRecord<object?> objects => objects.GetArray(), // pairs written as a plain object array
            _ => throw new SaveFormatException($"the pairs of {what} are not records"),
        };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            // A null slot fails this pattern too, so a gap in the array rejects the file instead
            // of being skipped.
            if (item is not ClassRecord pair || !pair.HasMember("key") || !pair.HasMember("value"))
            {
                throw new SaveFormatException($"an entry of {what} is not a key and a value");
            }
            var key = pair.GetString("key") ?? throw new SaveFormatException($"an entry of {what} has no key");
            var value = pair.GetSerializationRecord("value") ?? throw new SaveFormatException($"the entry \"{key}\" of {what} has no value");
            // Keys compare by ordinal, so "a" and "A" are two entries. Refusing an exact repeat
            // keeps one entry from silently replacing another in Read.
            if (!seen.Add(key))
            {
                throw new SaveFormatException($"{what} has the key \"{key}\" twice");
            }
            result.Add((key, value));
        }
        return result;
    }

    private static SaveRecord ReadRecord(SerializationRecord value, string key)
    {
        if (value is not ClassRecord record)
        {
            throw new SaveFormatException($"the record under \"{key}\" is not a value record ({Describe(value)})");
        }
        // Taking one name beyond the limit is enough to detect an excess without listing them all;
        // the count in the message is then the limit plus one, not the real total.
        var names = record.MemberNames.Take(c_maxMembers + 1).ToList();
        if (names.Count > c_maxMembers)
        {
            throw new SaveFormatException($"the record under \"{key}\" has {names.Count} members");
        }
        var members = new RecordMember[names.Count];
        var i = 0;
        foreach (var name in names)
        {
            members[i++] = ReadMember(record, name, key);
        }
        // The library name is only carried along, empty when the type has none.
        return new SaveRecord(record.TypeName.FullName, record.TypeName.AssemblyName?.FullName ?? "", members);
    }

    private static RecordMember ReadMember(ClassRecord record, string name, string key)
    {
        var raw = record.GetRawValue(name);
        if (raw is PrimitiveTypeRecord boxed)
        {
            raw = boxed.Value; // a primitive written as an object
        }
        // Arms match the exact runtime type, without conversion: a long or a double is refused,
        // not narrowed to int or float.
        return raw switch
        {
            null => new RecordMember(name, MemberKind.Null, null),
            int v => new RecordMember(name, MemberKind.Int32, v),
            float v => new RecordMember(name, MemberKind.Single, v),
            bool v => new RecordMember(name, MemberKind.Boolean, v),
            DateTime v => new RecordMember(name, MemberKind.DateTime, v),
            string v => new RecordMember(name, MemberKind.String, v),
            ClassRecord list => ReadList(list, name, key),
            _ => throw new SaveFormatException($"the member \"{name}\" of \"{key}\" is of a kind saves do not hold ({Describe(raw)})"),
        };
    }

    private static RecordMember ReadList(ClassRecord list, string name, string key)
    {
        if (!IsGeneric(list.TypeName, _listName, out var args) || args.Length != 1 || !list.HasMember("_items") || !list.HasMember("_size"))
        {
            throw new SaveFormatException($"the member \"{name}\" of \"{key}\" is not a list ({Describe(list)})");
        }
        // A List is stored as its backing array plus the used count, and the array may have spare
        // slots. With three flags in an array of four, the size is 3 and the length 4: the check
        // below passes and the slice keeps the first three. The limit applies to the array's
        // length, because GetArray builds the spare slots as well.
        var size = list.GetInt32("_size");
        var items = list.GetArrayRecord("_items");
        if (items is null || items.Rank != 1 || items.Lengths[0] > c_maxListLength || size < 0 || size > items.Lengths[0])
        {
            throw new SaveFormatException($"the list \"{name}\" of \"{key}\" has a bad length");
        }
        // The declared element type and the actual array must agree; a list of Boolean backed by
        // an int array falls to the default and is refused.
        switch (args[0].FullName)
        {
            case "System.Boolean" when items is SZArrayRecord<bool> flags:
                return new RecordMember(name, MemberKind.BooleanList, flags.GetArray().AsSpan(0, size).ToArray());
            case "System.Int32" when items is SZArrayRecord<int> ints:
                return new RecordMember(name, MemberKind.Int32List, ints.GetArray().AsSpan(0, size).ToArray());
            default:
                throw new SaveFormatException($"the list \"{name}\" of \"{key}\" holds {args[0].FullName}, not flags or numbers");
        }
    }

    /// <summary>
    /// Tells only whether the generic definition matches; callers must still check the number and
    /// types of the arguments.
    /// </summary>
    private static bool IsGeneric(TypeName type, string definition, out TypeName[] args)
    {
        if (type.IsConstructedGenericType && type.GetGenericTypeDefinition().FullName == definition)
        {
            args = [.. type.GetGenericArguments()];
            return true;
        }
        args = [];
        return false;
    }

    private static string Describe(object? record) => record switch
    {
        null => "nothing",
        SerializationRecord r => $"{r.RecordType} {SafeTypeName(r)}",
        _ => record.GetType().Name,
    };

    private static string SafeTypeName(SerializationRecord r)
    {
        // Runs while an error message is being built, so a failure here must not replace the real
        // complaint. The name comes from the file and is cut: 200 characters become 80 and an
        // ellipsis.
        try
        {
            var name = r.TypeName.FullName;
            return name.Length > 80 ? name[..80] + "…" : name;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return "";
        }
    }
}
