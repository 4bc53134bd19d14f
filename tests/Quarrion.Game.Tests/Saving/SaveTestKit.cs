/*
 * Gives the save tests their shared steps: Entity makes an object with an identifier, and Load
 * builds a scene and adds the save object last. The other helpers find, read and write the files
 * by identifier.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving;
using Velmora.Saving.Nrbf;

namespace Quarrion.Game.Tests.Saving;

/// <summary>Builds scenes the way a scene builder does: entities first, the save object last.</summary>
internal static class SaveTestKit
{
    public static GameObject Entity(World w, string id, bool isProtected = false, bool active = true)
    {
        var go = w.CreateObject("entity " + id);
        // The fields are set in the callback, as part of adding the component.
        go.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = id;
            e._isItProtected = isProtected;
        });
        if (!active)
        {
            // Switched off only after the component has been added and given its identifier.
            go.SetActive(false);
        }
        return go;
    }

    public static void SaveObject(World w)
    {
        var go = w.CreateObject("save");
        go.AddComponent<SavingSystem>();
        go.AddComponent<SaveWrapper>();
    }

    /// <summary>Loads a scene with what <paramref name="build"/> makes, then the save object.</summary>
    public static void Load(GameHarness h, Action<World> build) => h.Load((w, _) =>
    {
        build(w);
        SaveObject(w);
    });

    public static string SavePath(GameHarness h, string id) => Path.Combine(h.DataDirectory, id + ".sav");

    public static SaveFileContent ReadFile(GameHarness h, string id) => NrbfSaveReader.Read(File.ReadAllBytes(SavePath(h, id)));

    /// <summary>
    /// Drops the result; tests that care whether the save worked call SaveWrapper themselves. It
    /// needs a loaded save object.
    /// </summary>
    public static void Save(string id) => SaveWrapper.instance!.Save(id);

    public static bool HasError(GameHarness h) => h.Log.Count(LogLevel.Error) > 0;
}
