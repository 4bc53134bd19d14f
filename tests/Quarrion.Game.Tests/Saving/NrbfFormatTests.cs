/*
 * Checks the save file format from two sides: the bytes NrbfSaveWriter makes must equal those of
 * .NET's BinaryFormatter, and NrbfSaveReader must read both those files and ones numbered in other
 * ways. File builds one state twice, as the dictionary graph the formatter takes and as the
 * SaveFileContent our writer takes, and Case picks such a pair by name for the two theories. The
 * facts below them build their own input: a formatter graph, a file put together record by record
 * with Scribe, and content that no owner class stands behind. Nothing here touches the disk or a
 * game world.
 */
#pragma warning disable SYSLIB0011 // the binary formatter is the oracle here, never the game's reader
using System.Runtime.Serialization.Formatters.Binary;
using Velmora.Saving.Nrbf;

namespace Quarrion.Game.Tests.Saving;

/// <summary>Our writer against .NET's binary formatter, and our reader against files other writers make.</summary>
public class NrbfFormatTests
{
    /// <summary>
    /// Save records are nested types, so the key is the full name of the class around them:
    /// CoinOwner.SaveData gives Quarrion.Game.Tests.Saving.CoinOwner. A record type that is not
    /// nested has no declaring type and would throw here.
    /// </summary>
    private static string Key(object record) => record.GetType().DeclaringType!.FullName!;

    private static byte[] Formatter(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    private static object Unformat(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));

    /// <summary>The same file as the formatter's graph and as our content.</summary>
    private static (Dictionary<string, object> Graph, SaveFileContent Content) File(string id, params object[] records)
    {
        // Both maps are filled in the same loop and order, because the byte comparison also covers
        // the order of the pairs.
        var inner = new Dictionary<string, object>();
        var content = new SaveFileContent();
        // Set before the loop, so an identifier without records still gets its empty map, as it
        // does in the graph.
        content.Entities[id] = new();
        foreach (var r in records)
        {
            // Add throws on a second record of the same owner, so one case cannot hold two of
            // them.
            inner.Add(Key(r), r);
            content.Entities[id][Key(r)] = SaveDataMapper.ToRecord(r);
        }
        return (new Dictionary<string, object> { [id] = inner }, content);
    }

    /// <summary>
    /// These names go to Case, whose last arm takes anything it does not know. A new name needs its
    /// own arm there, or it runs as the empty file.
    /// </summary>
    public static TheoryData<string> Files => ["coins", "skins", "everything", "empty"];

    private static (Dictionary<string, object>, SaveFileContent) Case(string name) => name switch
    {
        "coins" => File("coins", new CoinOwner.SaveData { coin = 1234 }),
        "skins" => File("skin shop", SkinOwner.Hats(20)),
        "everything" => File(
            "all",
            new BareCoinOwner.SaveData { coin = -5 },
            new IdleOwner.SaveData { incomePerSec = 0.5f, totalIdleIncome = 123.25f, unlockedMonumentNumber = 2 },
            new SessionOwner.SaveData { dateQuit = "12/23/2026 9:10:11 AM" },
            new SettingsOwner.SaveData { IsHapticOpen = false, IsSoundOpen = true },
            new DailyOwner.SaveData { layerAmount = 2, oreAmount = 30, missionDate = new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Local), rewardCollected = true },
            new PartOwner.SaveData { isItFinished = true, isLayerFinished = true },
            SkinOwner.Hats(3)),
        _ => File("empty"),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Our_bytes_are_the_formatters_bytes_and_it_reads_them_back_unchanged(string name)
    {
        var (graph, content) = Case(name);
        var ours = NrbfSaveWriter.Write(content);
        // Compared as hex text, so a mismatch shows up as readable digits near the first differing
        // byte.
        Assert.Equal(Convert.ToHexString(Formatter(graph)), Convert.ToHexString(ours));
        // The formatter turns our file back into real objects, and writes those as the same bytes again.
        Assert.Equal(ours, Formatter(Unformat(ours)));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Our_reader_gets_back_what_was_written(string name)
    {
        var (_, content) = Case(name);
        var read = NrbfSaveReader.Read(NrbfSaveWriter.Write(content));
        // Writing the read content again and comparing bytes covers members, values and order at
        // once, without needing SaveFileContent to have an equality of its own.
        Assert.Equal(NrbfSaveWriter.Write(content), NrbfSaveWriter.Write(read));
        // Every case holds exactly one identifier, and Single fails if that stops being true.
        var (id, records) = content.Entities.Single();
        Assert.Equal(records.Keys, read.Entities[id].Keys);
        foreach (var (key, record) in records)
        {
            Assert.Equal(record.TypeName, read.Entities[id][key].TypeName);
            Assert.Equal(record.LibraryName, read.Entities[id][key].LibraryName);
        }
    }

    [Fact]
    public void The_formatters_own_files_read_including_shared_strings_and_empty_maps_with_or_without_pairs()
    {
        var removed = new Dictionary<string, object> { ["gone"] = 1 };
        removed.Remove("gone"); // written with a zero-length pair array
        // The CoinOwner key stands under both "a" and "b". The formatter writes a string object it
        // has already written as a reference to the first, so the reader must look the second one
        // up by id.
        var graph = new Dictionary<string, object>
        {
            ["a"] = new Dictionary<string, object> { [Key(new CoinOwner.SaveData())] = new CoinOwner.SaveData { coin = 1 } },
            ["b"] = new Dictionary<string, object>
            {
                [Key(new CoinOwner.SaveData())] = new CoinOwner.SaveData { coin = 2 },
                [Key(new SettingsOwner.SaveData())] = new SettingsOwner.SaveData { IsSoundOpen = true },
            },
            ["never"] = new Dictionary<string, object>(),
            ["removed"] = removed,
        };
        var read = NrbfSaveReader.Read(Formatter(graph));
        Assert.Equal(["a", "b", "never", "removed"], read.Entities.Keys);
        // The 2 belongs to "b"; a reader that mixed up the two CoinOwner records would give the 1
        // of "a".
        Assert.Equal(2, read.Entities["b"][Key(new CoinOwner.SaveData())].Members.Single().Value);
        Assert.Empty(read.Entities["never"]);
        Assert.Empty(read.Entities["removed"]);
    }

    [Fact]
    public void A_file_numbered_and_shared_differently_with_a_strange_comparer_reads()
    {
        // Scribe writes records one at a time with ids chosen here, so the file can have an order
        // and numbering that the formatter would not produce.
        var w = new Scribe(rootId: 900);
        // Root map: pairs come as references to pair records written later, with positive ids.
        w.Map(900, comparerId: 77, pairsId: 901, count: 2);
        // A comparer of a type that exists nowhere, with a member of its own. The root and both
        // inner maps point to the same id 77, so the reader has to get past it without loading the
        // type.
        w.Class(77, "Elsewhere.OddComparer`1[[System.Int64, Elsewhere]]", ("seed", 42));
        // Both elements are references to records that come later, one with a negative id and one
        // with a positive id, so neither sign nor order may matter.
        w.PairArray(901, [() => w.Ref(-50), () => w.Ref(60)]);
        // The values are forward references as well: "x" leads to map 905 and "y" to map 906,
        // which follow below.
        w.Pair(-50, "x", valueId: 905);
        w.Pair(60, "y", valueId: 906);
        w.Map(905, comparerId: 77, pairsId: 907, count: 1);
        w.Map(906, comparerId: 77, pairsId: 908, count: 1);
        // The map of "x" keeps its pairs in a typed pair array and the map of "y" in a plain
        // object array. Both inline pairs point at record 3000, which is not written yet.
        w.PairArray(907, [() => w.InlinePair(-2000, Key(new CoinOwner.SaveData()), 3000)]);
        w.ObjectArray(908, [() => w.InlinePair(-2001, Key(new CoinOwner.SaveData()), 3000)]); // the same record twice
        // Library 12 is first used by the record on the next line, so it comes only now, well
        // after the maps that lead there.
        w.Library(12, "Another.Library, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null");
        w.Record(3000, typeof(CoinOwner.SaveData).FullName!, 12, ("coin", 77));
        var read = NrbfSaveReader.Read(w.End());
        Assert.Equal(77, read.Entities["x"][Key(new CoinOwner.SaveData())].Members[0].Value);
        Assert.Equal(77, read.Entities["y"][Key(new CoinOwner.SaveData())].Members[0].Value);
        Assert.Equal("Another.Library, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null", read.Entities["y"][Key(new CoinOwner.SaveData())].LibraryName);
    }

    [Fact]
    public void Entries_of_other_identifiers_survive_a_save_even_records_without_a_library()
    {
        var content = new SaveFileContent();
        // No class in the tests matches this key or type name, so the entry has to survive as
        // plain data. It also carries a member of kind Null.
        content.Entities["other"] = new()
        {
            ["Odd"] = new SaveRecord("Some.SystemRecord", "", [new RecordMember("n", MemberKind.Int32, 4), new RecordMember("s", MemberKind.Null, null)]),
        };
        content.Entities["mine"] = new() { [Key(new CoinOwner.SaveData())] = SaveDataMapper.ToRecord(new CoinOwner.SaveData { coin = 1 }) };
        var read = NrbfSaveReader.Read(NrbfSaveWriter.Write(content));
        var odd = read.Entities["other"]["Odd"];
        Assert.Equal("Some.SystemRecord", odd.TypeName); // written as a system class, so the decoder names the core library
        // The expected members are new objects, so this holds only while RecordMember compares by
        // value.
        Assert.Equal([new RecordMember("n", MemberKind.Int32, 4), new RecordMember("s", MemberKind.Null, null)], odd.Members);
        Assert.Equal(1, read.Entities["mine"][Key(new CoinOwner.SaveData())].Members[0].Value);
    }
}
