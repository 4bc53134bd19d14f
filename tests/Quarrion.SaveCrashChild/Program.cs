using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.SaveCrashChild;

/// <summary>
/// Saves one entity in a tight loop until it is killed. Prints "loaded N" once, then "saved N" after each save
/// that returned, so the parent knows which states the file may hold when it kills us.
/// </summary>
public static class Program
{
    public const string Identifier = "crashy";

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Quarrion.SaveCrashChild <data folder> [max saves]");
            return 2;
        }
        var maxSaves = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
        var world = new World(new WorldOptions { DataDirectory = args[0] });
        world.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                Console.Error.WriteLine(e.Message);
            }
        };
        var owner = BuildScene(world);
        var stdout = Console.Out;
        stdout.WriteLine($"loaded {owner.Counter}");
        stdout.Flush();
        for (var i = 0; i < maxSaves; i++)
        {
            owner.Set(owner.Counter + 1);
            SaveWrapper.instance!.Save(Identifier);
            stdout.WriteLine($"saved {owner.Counter}");
            stdout.Flush();
        }
        return 0;
    }

    /// <summary>The scene both sides use: one entity with the counting owner, then the save object.</summary>
    public static CrashOwner BuildScene(World world)
    {
        CrashOwner? owner = null;
        world.Scenes.LoadNow("crash", (w, _) =>
        {
            var go = w.CreateObject("counter");
            go.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = Identifier);
            owner = go.AddComponent<CrashOwner>();
            var save = w.CreateObject("save");
            save.AddComponent<SavingSystem>();
            save.AddComponent<SaveWrapper>();
        });
        return owner!;
    }
}

/// <summary>A state whose parts all derive from one counter, so a torn or mixed file shows.</summary>
public sealed class CrashOwner : Component, ISaveable
{
    public struct SaveData
    {
        public int counter;
        public string text;
        public List<int> history;
        public int check;
    }

    public int Counter { get; private set; }

    public bool Restored { get; private set; }

    public bool Consistent { get; private set; } = true;

    public void Set(int counter) => Counter = counter;

    public static SaveData Make(int counter) => new()
    {
        counter = counter,
        text = "state " + counter + new string('x', counter % 97),
        history = Enumerable.Range(counter, 1 + (counter % 13)).ToList(),
        check = counter * 31,
    };

    public object CaptureState() => Make(Counter);

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (!isObjectSavedBefore)
        {
            Counter = 0;
            return;
        }
        var data = (SaveData)state!;
        var expected = Make(data.counter);
        Consistent = data.text == expected.text && data.check == expected.check && data.history.SequenceEqual(expected.history);
        Counter = data.counter;
        Restored = true;
    }
}
