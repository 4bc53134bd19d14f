/*
 * Feeds the save reader broken and crafted files and checks that it neither crashes, nor allocates
 * without bound, nor loses the player's next save. Hostile builds a file by name, from the real
 * writer, the binary formatter or hand-written records from Scribe, and the theory over Cases
 * loads each one through a whole harness. Another test calls NrbfSaveReader directly with cut,
 * flipped and random bytes. The last two cover the fall back to the backup and the loading of
 * entities after a bad one.
 */
#pragma warning disable SYSLIB0011 // the binary formatter makes well-formed files of the wrong shape
using System.Runtime.Serialization.Formatters.Binary;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving.Nrbf;
using static Quarrion.Game.Tests.Saving.SaveTestKit;

namespace Quarrion.Game.Tests.Saving;

/// <summary>Damaged, foreign and crafted files: refused cleanly, cheaply, and set aside.</summary>
[Collection("ClassWide")]
public class HostileFileTests
{
    /// <summary>
    /// 8 MiB leaves room to read the 5 MiB case into memory once but not twice, and is far below
    /// what a billion-element list would take.
    /// </summary>
    private const long AllocationBudget = 8 * 1024 * 1024;

    /// <summary>
    /// Goes through the real mapper and writer, so the damage done to it starts from a file the
    /// reader accepts.
    /// </summary>
    private static byte[] GoodCoinFile(int coin)
    {
        var content = new SaveFileContent();
        content.Entities["coins"] = new() { [typeof(CoinOwner).FullName!] = SaveDataMapper.ToRecord(new CoinOwner.SaveData { coin = coin }) };
        return NrbfSaveWriter.Write(content);
    }

    /// <summary>
    /// Gives correctly encoded files, so they must be refused for what they contain and not for how
    /// they are written.
    /// </summary>
    private static byte[] Formatter(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>Crafted and damaged files, by name.</summary>
    private static byte[] Hostile(string name)
    {
        switch (name)
        {
            case "truncated":
                // The slice throws if the good file is shorter than 700 bytes, so the case cannot
                // quietly become a whole file.
                return GoodCoinFile(5)[..700];
            case "random bytes":
                var random = new byte[3000];
                // The fixed seed gives the same bytes in each run.
                new Random(7).NextBytes(random);
                return random;
            case "a list, not a map":
                return Formatter(new List<int> { 1, 2, 3 });
            case "a map from numbers":
                return Formatter(new Dictionary<int, object> { [1] = 2 });
            case "an entity that is a string":
                // The value under an entity must itself be a map, which a string is not.
                return Formatter(new Dictionary<string, object> { ["coins"] = "nope" });
            case "a member of an unknown kind":
                return Formatter(new Dictionary<string, object> { ["coins"] = new Dictionary<string, object> { [typeof(CoinOwner).FullName!] = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.FromHours(2)) } });
            case "a billion pairs":
                {
                    var w = new Scribe();
                    w.Map(1, comparerId: 1, pairsId: 2, count: 1_000_000_000);
                    // The array claims a billion pairs but none are written. The file is tiny, so
                    // a reader that reserves room by the stated length is caught by the allocation
                    // budget.
                    w.PairArray(2, [], length: 1_000_000_000);
                    return w.End();
                }
            case "a huge list":
                {
                    // Builds a chain of objects that looks like a real save: root map 1 holds map
                    // 4 under "coins", which holds the save data 7, whose boughtItems is list 9
                    // over array 10. Only the sizes at the end are absurd, so the reader gets that
                    // far before it can object.
                    var w = new Scribe();
                    w.Map(1, comparerId: 1, pairsId: 2, count: 1);
                    w.PairArray(2, [() => w.InlinePair(-3, "coins", 4)]);
                    w.Map(4, comparerId: 1, pairsId: 5, count: 1);
                    w.PairArray(5, [() => w.InlinePair(-6, typeof(SkinOwner).FullName!, 7)]);
                    w.Library(8, "lib");
                    w.W.Write((byte)5);
                    w.W.Write(7);
                    w.W.Write(typeof(SkinOwner.SaveData).FullName!);
                    w.W.Write(1);
                    w.W.Write("boughtItems");
                    w.W.Write((byte)3);
                    w.W.Write(NrbfSaveWriter.c_booleanListTypeName);
                    w.W.Write(8);
                    w.Ref(9);
                    w.W.Write((byte)4);
                    w.W.Write(9);
                    w.W.Write(NrbfSaveWriter.c_booleanListTypeName);
                    w.W.Write(2);
                    w.W.Write("_items");
                    w.W.Write("_size");
                    w.W.Write([2, 0, 8]);
                    w.Ref(10);
                    // This is the list's _size, which does not even agree with the length of the
                    // array it refers to.
                    w.W.Write(int.MaxValue);
                    w.W.Write((byte)16); // ArraySingleObject of a billion nulls
                    w.W.Write(10);
                    w.W.Write(1_000_000_000);
                    w.W.Write((byte)14);
                    // One record stands for the whole billion of nulls, so the element count is
                    // satisfied by a few bytes.
                    w.W.Write(1_000_000_000);
                    return w.End();
                }
            case "deep nesting":
                {
                    var w = new Scribe();
                    // Record i is an array of length 1 whose only element is the next record, so
                    // the arrays nest 3000 deep. A reader that calls itself for each level would
                    // use up stack in step with the file.
                    for (var i = 1; i <= 3000; i++)
                    {
                        w.W.Write((byte)16);
                        w.W.Write(i);
                        w.W.Write(1);
                    }
                    return w.End();
                }
            case "a cycle":
                {
                    // The entity's value is the root map itself.
                    var w = new Scribe();
                    w.Map(1, comparerId: 3, pairsId: 2, count: 1);
                    // The value under "coins" refers to id 1, the map that contains it, so
                    // following references without a check would never end.
                    w.PairArray(2, [() => w.InlinePair(-4, "coins", 1)]);
                    w.Class(3, "System.Collections.Generic.GenericEqualityComparer`1[[System.String, mscorlib]]");
                    return w.End();
                }
            case "megabytes":
                {
                    var w = new Scribe();
                    // Size alone is the trouble here: reading the file whole takes 5 MiB of the 8
                    // MiB budget.
                    w.W.Write(new byte[5 * 1024 * 1024]);
                    return w.End();
                }
            default:
                throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// These names must match the labels in Hostile: a name without a label throws there, and a
    /// label not listed here is never run.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "truncated", "random bytes", "a list, not a map", "a map from numbers", "an entity that is a string",
        "a member of an unknown kind", "a billion pairs", "a huge list", "deep nesting", "a cycle", "megabytes",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_is_logged_set_aside_and_gives_defaults_and_the_next_save_is_good(string name)
    {
        using var h = new GameHarness();
        // Built before the measuring starts, so the cost of crafting the file is not charged to
        // the load.
        var bytes = Hostile(name);
        File.WriteAllBytes(SavePath(h, "coins"), bytes);

        // Counts only this thread's allocations, so other tests do not disturb it, but work done
        // on another thread would go unseen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        CoinOwner? coins = null;
        // The first-run value of 11 differs from the 5 in the truncated file and from an unset 0,
        // so it shows that defaults were used.
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>(c => c.FirstRun.coin = 11));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(coins!.LastSavedBefore);
        Assert.Equal(11, coins.Data.coin);
        Assert.True(h.Log.Contains("is damaged", LogLevel.Error));
        Assert.False(File.Exists(SavePath(h, "coins")));
        // The file is kept byte for byte under the new name, not rewritten or cut.
        Assert.Equal(bytes, File.ReadAllBytes(SavePath(h, "coins") + ".unreadable"));
        Assert.True(allocated < AllocationBudget, $"{allocated} bytes allocated");

        coins.Data.coin = 12;
        Save("coins");
        h.Restart();
        // No first-run value is given this time, so 12 can only have come from the file just
        // saved.
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>());
        Assert.Equal(12, coins!.Data.coin);
    }

    [Fact]
    public void Every_prefix_and_every_flipped_byte_of_a_good_file_fails_cleanly_or_reads()
    {
        var good = GoodCoinFile(123456);
        for (var n = 0; n < good.Length; n++)
        {
            // The loop stops one short of the whole file, so each prefix lacks at least one byte
            // and has to be refused, the empty one included.
            Assert.Throws<SaveFormatException>(() => NrbfSaveReader.Read(good[..n]));
        }
        for (var i = 0; i < good.Length; i++)
        {
            // The masks change the lowest bit, the highest bit and all bits: 0x05 becomes 0x04,
            // 0x85 and 0xFA.
            foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var bad = (byte[])good.Clone();
                bad[i] ^= flip;
                // A flipped byte may only change a value and still read well, so success is
                // allowed. Any exception other than SaveFormatException escapes and fails the
                // test.
                try
                {
                    NrbfSaveReader.Read(bad);
                }
                catch (SaveFormatException)
                {
                }
            }
        }
        var random = new Random(3);
        for (var i = 0; i < 500; i++)
        {
            var junk = new byte[random.Next(0, 600)];
            random.NextBytes(junk);
            // Longer than 17 leaves at least one junk byte after the header. Odd rounds keep
            // random bytes from the start, so both early and late refusals are tried.
            if (junk.Length > 17 && i % 2 == 0)
            {
                good.AsSpan(0, 17).CopyTo(junk); // a valid header, then junk
            }
            try
            {
                NrbfSaveReader.Read(junk);
            }
            catch (SaveFormatException)
            {
            }
        }
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_backup_before_defaults()
    {
        using var h = new GameHarness();
        CoinOwner? coins = null;
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>());
        coins!.Data.coin = 1;
        Save("coins");
        coins.Data.coin = 2;
        Save("coins"); // the backup holds 1
        File.WriteAllBytes(SavePath(h, "coins"), [0, 1, 2, 3]);

        h.Restart();
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>());
        // The value 1 is the older save; 2 was in the damaged file and is lost, but the player
        // does not fall back to nothing.
        Assert.Equal(1, coins!.Data.coin);
        Assert.True(h.Log.Contains("from its backup", LogLevel.Warning));
        Assert.True(File.Exists(SavePath(h, "coins") + ".unreadable"));

        // Both damaged: defaults, both set aside.
        coins.Data.coin = 3;
        Save("coins");
        // The second save turns the first into the backup, so both files exist and can be damaged.
        Save("coins");
        File.WriteAllBytes(SavePath(h, "coins"), [9]);
        File.WriteAllBytes(SavePath(h, "coins") + ".bak", [9, 9]);
        h.Restart();
        // The value -1 was never saved, so loading it proves that neither file was used.
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>(c => c.FirstRun.coin = -1));
        Assert.Equal(-1, coins!.Data.coin);
        Assert.True(File.Exists(SavePath(h, "coins") + ".bak.unreadable"));
    }

    [Fact]
    public void One_unreadable_file_does_not_stop_the_entities_after_it()
    {
        using var h = new GameHarness();
        Load(h, w =>
        {
            Entity(w, "first").AddComponent<CoinOwner>();
            Entity(w, "second").AddComponent<CoinOwner>();
        });
        foreach (var c in h.World.FindObjectsOfType<CoinOwner>())
        {
            c.Data.coin = 50;
        }
        // Saved only once, so "first" has no backup to fall back to when its file is damaged.
        Save("first");
        Save("second");
        File.WriteAllBytes(SavePath(h, "first"), [1, 2, 3]);

        h.Restart();
        Load(h, w =>
        {
            Entity(w, "first").AddComponent<CoinOwner>();
            Entity(w, "second").AddComponent<CoinOwner>();
        });
        // The damaged entity comes first and gets the default 0, and 50 shows that loading went on
        // to the second. The comparison depends on the objects being found in the order they were
        // created.
        Assert.Equal([0, 50], h.World.FindObjectsOfType<CoinOwner>().Select(c => c.Data.coin));
    }
}
