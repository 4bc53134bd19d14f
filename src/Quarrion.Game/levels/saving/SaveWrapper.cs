using Quarrion.Platform;

namespace Velmora.Saving;

/// <summary>The class-wide way into the scene's saving system; sits on the same object as <see cref="SavingSystem"/>.</summary>
public sealed class SaveWrapper : Component
{
    public static SaveWrapper? instance;

    private SavingSystem? _savingSystem;

    static SaveWrapper() => ClassWide.Register(() => instance = null);

    /// <summary>Sets the instance and loads every entity; see <see cref="SavingSystem"/> for where scene builders put it.</summary>
    protected override void Awake()
    {
        instance = this;
        _savingSystem = GetComponent<SavingSystem>();
        if (_savingSystem is null)
        {
            Log.Error($"SaveWrapper on '{Name}' has no SavingSystem beside it; nothing is loaded or saved.", nameof(SaveWrapper));
            return;
        }
        _savingSystem.Load();
    }

    /// <summary>Saves the entity <paramref name="saveFileName"/>; false when it did not reach the disk (the player is told).</summary>
    public bool Save(string saveFileName) => _savingSystem?.Save(saveFileName) ?? false;

    public void DeleteLevelsSaveFiles() => _savingSystem?.DeleteThisLevelsSaveFiles();
}
