using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Saving.Nrbf;

/// <summary>
/// Turns an owner's <c>SaveData</c> into a <see cref="SaveRecord"/> and back: its public instance fields, in
/// declaration order, are the record's members.
/// </summary>
internal static class SaveDataMapper
{
    private static readonly ConcurrentDictionary<Type, Layout> _layouts = new();

    /// <summary>The nested <c>SaveData</c> type of an owner, or null.</summary>
    public static Type? SaveDataTypeOf(Type owner) =>
        owner.GetNestedType("SaveData", BindingFlags.Public | BindingFlags.NonPublic);

    public static SaveRecord ToRecord(object? data)
    {
        if (data is null)
        {
            throw new NotSupportedException("CaptureState returned no record.");
        }
        var layout = LayoutOf(data.GetType());
        var members = new RecordMember[layout.Fields.Length];
        for (var i = 0; i < members.Length; i++)
        {
            var value = layout.Fields[i].GetValue(data);
            value = value switch
            {
                List<bool> flags => flags.ToArray(),
                List<int> ints => ints.ToArray(),
                _ => value,
            };
            members[i] = new RecordMember(layout.Fields[i].Name, layout.Kinds[i], value);
        }
        return new SaveRecord(layout.TypeName, layout.LibraryName, members, layout.RecordKey(members));
    }

    /// <summary>
    /// The owner's <c>SaveData</c> (boxed) from a record, matched by the type's full name and by member names. A
    /// member the record lacks keeps its default (a field added since the file was written; a list is empty), as
    /// does a list written as null; a member of another kind, or another type name, is a record of the wrong shape.
    /// </summary>
    public static object FromRecord(SaveRecord record, Type saveDataType, List<string>? missing = null)
    {
        var layout = LayoutOf(saveDataType);
        if (record.TypeName != layout.TypeName)
        {
            throw new SaveFormatException($"the record is a {record.TypeName}, not a {layout.TypeName}");
        }
        var data = Activator.CreateInstance(saveDataType, nonPublic: true)!;
        for (var i = 0; i < layout.Fields.Length; i++)
        {
            var field = layout.Fields[i];
            var kind = layout.Kinds[i];
            var isList = kind is MemberKind.BooleanList or MemberKind.Int32List;
            if (!record.TryGetMember(field.Name, out var member) || (isList && member.Kind == MemberKind.Null))
            {
                // A list missing or written as null reads as an empty one: owners never see a null list.
                missing?.Add(field.Name);
                if (isList)
                {
                    field.SetValue(data, kind == MemberKind.BooleanList ? new List<bool>() : new List<int>());
                }
                continue;
            }
            object? value;
            if (member.Kind == MemberKind.Null && kind is MemberKind.String)
            {
                value = null;
            }
            else if (member.Kind != kind)
            {
                throw new SaveFormatException($"the member \"{field.Name}\" of {layout.TypeName} is a {member.Kind}, not a {kind}");
            }
            else
            {
                value = member.Value switch
                {
                    bool[] flags => new List<bool>(flags),
                    int[] ints => new List<int>(ints),
                    _ => member.Value,
                };
            }
            field.SetValue(data, value);
        }
        return data;
    }

    private static Layout LayoutOf(Type type) => _layouts.GetOrAdd(type, static t => new Layout(t));

    private sealed class Layout
    {
        public Layout(Type type)
        {
            TypeName = type.FullName ?? type.Name;
            LibraryName = type.Assembly.FullName ?? "";
            Fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
            Kinds = new MemberKind[Fields.Length];
            for (var i = 0; i < Fields.Length; i++)
            {
                Kinds[i] = KindOf(Fields[i].FieldType)
                    ?? throw new NotSupportedException($"{TypeName}.{Fields[i].Name} is a {Fields[i].FieldType.Name}; a save record holds int, float, bool, string, DateTime, List<bool> and List<int>.");
            }
        }

        public string TypeName { get; }

        public string LibraryName { get; }

        public FieldInfo[] Fields { get; }

        public MemberKind[] Kinds { get; }

        private string? _recordKey;

        /// <summary>The layout key of this type's records, made once (the members' kinds are the fields' kinds).</summary>
        public string RecordKey(RecordMember[] members) => _recordKey ??= SaveRecord.KeyOf(TypeName, LibraryName, members);

        private static MemberKind? KindOf(Type t) =>
            t == typeof(int) ? MemberKind.Int32
            : t == typeof(float) ? MemberKind.Single
            : t == typeof(bool) ? MemberKind.Boolean
            : t == typeof(string) ? MemberKind.String
            : t == typeof(DateTime) ? MemberKind.DateTime
            : t == typeof(List<bool>) ? MemberKind.BooleanList
            : t == typeof(List<int>) ? MemberKind.Int32List
            : null;
    }
}
