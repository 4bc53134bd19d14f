using Quarrion.Platform;
using Velmora.Saving.Nrbf;

namespace Velmora.Saving;

/// <summary>
/// The scene's save system: restores every <see cref="SaveableEntity"/> from its file when the scene is created,
/// and writes one entity's file when its owner asks through <see cref="SaveWrapper.instance"/>.
/// </summary>
/// <remarks>
/// <para><b>Making a component saveable.</b> Put a <see cref="SaveableEntity"/> (identifier and protection flag
/// set by the scene builder) on the object and implement <see cref="ISaveable"/> on the component, with a nested
/// struct named <c>SaveData</c> whose public fields are the record's members in the order they are declared:</para>
/// <code>
/// public sealed class CoinManager : Component, ISaveable
/// {
///     public struct SaveData { public int coin; }
///     public object CaptureState() => new SaveData { coin = _coinCount };
///     public void RestoreState(object? state, bool isObjectSavedBefore)
///     {
///         _coinCount = isObjectSavedBefore ? ((SaveData)state!).coin : 0;
///     }
/// }
/// </code>
/// <para>Supported field types: <c>int</c>, <c>float</c>, <c>bool</c>, <c>string</c>, <c>DateTime</c>,
/// <c>List&lt;bool&gt;</c> and <c>List&lt;int&gt;</c>. The record is stored under the component's full type name
/// and named after its <c>SaveData</c> type ("CoinManager+SaveData", "Quarrion.Astroid.Astroid+SaveData").</para>
/// <para><c>RestoreState</c> receives a boxed <c>SaveData</c> built from the file (fields matched by name; a field
/// missing from an older file keeps its default) with <c>isObjectSavedBefore</c> true, or null and false on a
/// first run, when the file is unreadable, or when the record does not fit the type. It can come before or after
/// the component's own Awake. To save, call <c>SaveWrapper.instance.Save(id)</c> with the identifier of the
/// <see cref="SaveableEntity"/> on your own object.</para>
/// <para><b>Scene builders</b> put <see cref="SavingSystem"/> and <see cref="SaveWrapper"/> on one object and
/// create it last in the build. Its Awake gathers every entity of the loaded scenes (inactive ones and kept
/// objects too) and loads; as the build wakes objects in creation order, every other component has had its Awake
/// by then (the start-up scene's loader, say, exists before the game manager is restored).</para>
/// <para>Files: "&lt;identifier&gt;.sav" in the data folder, with "&lt;identifier&gt;.sav.bak" (the previous save)
/// beside it; see <see cref="SaveFileStore"/> for what happens to files that are damaged or cannot be read. While
/// progress is not being saved the system shows a lasting notice, and tries again every few seconds.</para>
/// </remarks>
public sealed class SavingSystem : Component
{
    private readonly List<SaveableEntity> _saveableEntities = new();
    private readonly Dictionary<string, SaveRecord> _captured = new(StringComparer.Ordinal);
    private SaveFileStore? _store;
    private SaveNotice? _notice;
    private bool _gathered;

    public IReadOnlyList<SaveableEntity> SaveableEntities => _saveableEntities;

    private SaveFileStore Store => _store ??= SaveFileStore.Of(World);

    /// <summary>Why progress is not being saved right now (shown to the player), or null while it is.</summary>
    public string? SaveProblem => Store.Problem;

    protected override void Awake() => Gather();

    protected override void Update()
    {
        Store.RetryIfDue(World.Time.RealTimeSinceStartup);
        ShowNotice();
    }

    /// <summary>The run is ending: the writes still waiting get one more try.</summary>
    protected override void OnApplicationQuit() => Store.RetryNow();

    private void ShowNotice()
    {
        var problem = Store.Problem;
        if (problem is null && _notice is null)
        {
            return;
        }
        _notice ??= SaveNotice.Create(World);
        _notice.Show(problem);
    }

    /// <summary>Finds every entity of the loaded scenes and the kept objects, active or not.</summary>
    public void Gather()
    {
        _gathered = true;
        _saveableEntities.Clear();
        _saveableEntities.AddRange(World.FindObjectsOfType<SaveableEntity>(includeInactive: true));
    }

    /// <summary>Restores every entity from its file, in list order; one unreadable file does not stop the others.</summary>
    public void Load()
    {
        if (!_gathered)
        {
            Gather();
        }
        var restored = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entity in _saveableEntities)
        {
            var id = entity.GetUniqueIdentifier();
            if (!restored.Add(id))
            {
                Log.Warning($"Two saveable entities share the identifier \"{id}\"; only the first is restored.", nameof(SavingSystem));
                continue;
            }
            LoadOne(entity);
        }
    }

    /// <summary>Reads one entity's file and hands it its state (or a first run).</summary>
    internal void LoadOne(SaveableEntity entity)
    {
        var id = entity.GetUniqueIdentifier();
        var status = Store.Read(id, entity.Misfit, out var content);
        var found = status is ReadStatus.Read or ReadStatus.Held && content.Entities.TryGetValue(id, out _);
        if (!entity.Restore(found ? content.Entities[id] : null, found) && found)
        {
            // Keep the file its owners could not take; the next save starts a new one.
            Store.SetAsideFileOf(id);
        }
        ShowNotice();
    }

    /// <summary>
    /// Writes the file <paramref name="saveFile"/>: the state of the entities with that identifier (the last one
    /// wins). False when it did not reach the disk (logged, shown to the player and tried again later).
    /// </summary>
    public bool Save(string saveFile)
    {
        if (FirstWith(saveFile) is null)
        {
            Gather(); // an entity made after the scene was built
            if (FirstWith(saveFile) is null)
            {
                Log.Warning($"No saveable entity has the identifier \"{saveFile}\"; nothing is saved.", nameof(SavingSystem));
                return false;
            }
        }
        var captured = false;
        try
        {
            foreach (var entity in _saveableEntities)
            {
                if (entity.IsDestroyed || entity.GetUniqueIdentifier() != saveFile)
                {
                    continue;
                }
                entity.CaptureInto(_captured);
                captured = true;
            }
        }
        catch (NotSupportedException ex)
        {
            Log.Error($"Saving \"{saveFile}\" failed: {ex.Message}", nameof(SavingSystem));
            return false;
        }
        if (!captured)
        {
            return false;
        }
        var saved = Store.Save(saveFile, _captured);
        ShowNotice();
        return saved;
    }

    /// <summary>Deletes the files of every entity that is not protected (a passed level's own state).</summary>
    public void DeleteThisLevelsSaveFiles()
    {
        foreach (var entity in _saveableEntities)
        {
            if (!entity.GetIsItProtected)
            {
                DeleteSaveFile(entity.GetUniqueIdentifier());
            }
        }
    }

    /// <summary>Deletes the file (and its backup); a file that does not exist is logged with its path.</summary>
    public void DeleteSaveFile(string saveFile) => Store.Delete(saveFile);

    private SaveableEntity? FirstWith(string id)
    {
        foreach (var e in _saveableEntities)
        {
            if (e.GetUniqueIdentifier() == id)
            {
                return e;
            }
        }
        return null;
    }
}
