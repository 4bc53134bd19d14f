using Quarrion.Platform;
using Velmora.Saving.Nrbf;

namespace Velmora.Saving;

/// <summary>Names the save file of its object; its <see cref="ISaveable"/> components fill it.</summary>
public sealed class SaveableEntity : Component
{
    public string uniqueIdentifier = "";

    public bool _isItProtected;

    public string GetUniqueIdentifier() => uniqueIdentifier;

    public bool GetIsItProtected => _isItProtected;

    /// <summary>The entity's state: each saveable component's record under its full type name, in component order.</summary>
    public Dictionary<string, object> CaptureState()
    {
        var state = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var saveable in GameObject.GetComponents<ISaveable>())
        {
            state[KeyOf(saveable)] = saveable.CaptureState();
        }
        return state;
    }

    /// <summary>
    /// Hands each saveable component its record from <paramref name="state"/> (a map such as
    /// <see cref="CaptureState"/> returns, or as read from the file), or nothing when there is none. A record that
    /// does not fit its component is logged and the component gets its first-run state.
    /// </summary>
    public void RestoreState(object? state, bool isItSavedBefore)
    {
        var map = isItSavedBefore ? state as System.Collections.IDictionary : null;
        foreach (var saveable in GameObject.GetComponents<ISaveable>())
        {
            var key = KeyOf(saveable);
            if (map is null || !map.Contains(key) || map[key] is not { } entry)
            {
                saveable.RestoreState(null, false);
                continue;
            }
            object record;
            try
            {
                record = ToSaveData(saveable, entry);
            }
            catch (Exception ex) when (ex is SaveFormatException or NotSupportedException or MissingMethodException)
            {
                Log.Error($"The saved record of {key} in \"{uniqueIdentifier}\" does not fit it: {ex.Message}. It starts from its defaults.", nameof(SavingSystem));
                saveable.RestoreState(null, false);
                continue;
            }
            saveable.RestoreState(record, true);
        }
    }

    internal static string KeyOf(ISaveable saveable)
    {
        var type = saveable.GetType();
        return type.FullName ?? type.Name;
    }

    private object ToSaveData(ISaveable saveable, object entry)
    {
        if (entry is not SaveRecord record)
        {
            return entry; // already the component's own record
        }
        var type = SaveDataMapper.SaveDataTypeOf(saveable.GetType())
            ?? throw new NotSupportedException($"{KeyOf(saveable)} has no nested SaveData type to restore into");
        var missing = new List<string>();
        var data = SaveDataMapper.FromRecord(record, type, missing);
        if (missing.Count > 0)
        {
            Log.Warning($"The saved record of {KeyOf(saveable)} in \"{uniqueIdentifier}\" has no {string.Join(", ", missing)}; those start from their defaults.", nameof(SavingSystem));
        }
        return data;
    }
}
