namespace Velmora.Saving.Nrbf;

/// <summary>The kinds of member a save record can hold.</summary>
internal enum MemberKind : byte
{
    Int32,
    Single,
    Boolean,
    String,
    DateTime,
    BooleanList,
    Int32List,

    /// <summary>A null read from a file (a null string or list); written back as a null object.</summary>
    Null,
}

internal readonly record struct RecordMember(string Name, MemberKind Kind, object? Value);

/// <summary>
/// One owner's record as it stands in a file: its type name, its library and its members in order. Owners never
/// see this; <see cref="SaveDataMapper"/> turns it into their <c>SaveData</c> and back.
/// </summary>
internal sealed class SaveRecord(string typeName, string libraryName, RecordMember[] members, string? layoutKey = null)
{
    private string? _layoutKey = layoutKey;

    public string TypeName { get; } = typeName;

    public string LibraryName { get; } = libraryName;

    public RecordMember[] Members { get; } = members;

    /// <summary>Names the record's layout (type, library, member names and kinds): records with one key share one layout in a file.</summary>
    public string LayoutKey => _layoutKey ??= KeyOf(TypeName, LibraryName, Members);

    public static string KeyOf(string typeName, string libraryName, ReadOnlySpan<RecordMember> members)
    {
        var key = new System.Text.StringBuilder("R:").Append(typeName).Append('|').Append(libraryName);
        foreach (var m in members)
        {
            key.Append('|').Append(m.Name).Append(':').Append((int)m.Kind);
        }
        return key.ToString();
    }

    public bool TryGetMember(string name, out RecordMember member)
    {
        foreach (var m in Members)
        {
            if (m.Name == name)
            {
                member = m;
                return true;
            }
        }
        member = default;
        return false;
    }
}

/// <summary>What one save file holds: identifier → (component type name → record), in file order.</summary>
internal sealed class SaveFileContent
{
    public Dictionary<string, Dictionary<string, SaveRecord>> Entities { get; } = new(StringComparer.Ordinal);
}

/// <summary>The file could not be read as a save graph.</summary>
internal sealed class SaveFormatException(string message, Exception? inner = null) : Exception(message, inner);
