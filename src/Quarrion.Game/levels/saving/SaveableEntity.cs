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

    /// <summary>The entity's state as file records, into <paramref name="records"/> (cleared first; a later entity replaces an earlier one).</summary>
    internal void CaptureInto(Dictionary<string, SaveRecord> records)
    {
        records.Clear();
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ISaveable saveable || components[i].IsDestroyed)
            {
                continue;
            }
            var data = saveable.CaptureState();
            records[KeyOf(saveable)] = data as SaveRecord ?? SaveDataMapper.ToRecord(data);
        }
    }

    /// <summary>
    /// Hands each saveable component its record from <paramref name="state"/> (a map such as
    /// <see cref="CaptureState"/> returns, or as read from the file), or nothing when there is none. A record that
    /// does not fit its component, or a component that throws while restoring, is logged and that component gets
    /// its first-run state.
    /// </summary>
    public void RestoreState(object? state, bool isItSavedBefore) => Restore(state, isItSavedBefore);

    /// <summary>As <see cref="RestoreState"/>; false when a component could not take its record.</summary>
    internal bool Restore(object? state, bool isItSavedBefore)
    {
        var map = isItSavedBefore ? state as System.Collections.IDictionary : null;
        var fine = true;
        foreach (var saveable in GameObject.GetComponents<ISaveable>())
        {
            var key = KeyOf(saveable);
            if (map is null || !map.Contains(key) || map[key] is not { } entry)
            {
                fine &= RestoreOne(saveable, null, false);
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
                RestoreOne(saveable, null, false);
                fine = false;
                continue;
            }
            if (!RestoreOne(saveable, record, true))
            {
                RestoreOne(saveable, null, false);
                fine = false;
            }
        }
        return fine;
    }

    private bool RestoreOne(ISaveable saveable, object? record, bool savedBefore)
    {
        try
        {
            saveable.RestoreState(record, savedBefore);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"{KeyOf(saveable)} in \"{uniqueIdentifier}\" failed to restore {(savedBefore ? "its saved record" : "its first-run state")}: {ex.GetType().Name}: {ex.Message}", nameof(SavingSystem));
            return false;
        }
    }

    /// <summary>Why the entity's entry in a file does not fit its components, or null when it does (or there is none).</summary>
    internal string? Misfit(SaveFileContent content)
    {
        if (!content.Entities.TryGetValue(uniqueIdentifier, out var records))
        {
            return null;
        }
        foreach (var saveable in GameObject.GetComponents<ISaveable>())
        {
            var key = KeyOf(saveable);
            if (!records.TryGetValue(key, out var record))
            {
                continue;
            }
            try
            {
                var type = SaveDataMapper.SaveDataTypeOf(saveable.GetType());
                if (type is not null)
                {
                    SaveDataMapper.FromRecord(record, type);
                }
            }
            catch (Exception ex) when (ex is SaveFormatException or NotSupportedException or MissingMethodException)
            {
                return $"the record of {key} does not fit it ({ex.Message})";
            }
        }
        return null;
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
