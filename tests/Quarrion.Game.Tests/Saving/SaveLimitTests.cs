/*
 * Holds the writer and the reader to the same limits. Case builds a state for a named limit,
 * exactly at it or a given number past it, and the theory writes, reads and rewrites the first and
 * expects a SaveLimitException for the second. The last test takes the list limit through a
 * running game, where a refused state must leave the old file in place and raise a problem that
 * the next good save clears.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving;
using Velmora.Saving.Nrbf;
using static Quarrion.Game.Tests.Saving.SaveTestKit;

namespace Quarrion.Game.Tests.Saving;

/// <summary>One table of limits: a state at each limit goes round, one past it is refused by the writer.</summary>
[Collection("ClassWide")]
public class SaveLimitTests
{
    /// <summary>
    /// One identifier with one record, so that only the given members decide which limit is
    /// reached.
    /// </summary>
    private static SaveFileContent Single(params RecordMember[] members)
    {
        var content = new SaveFileContent();
        content.Entities["id"] = new() { ["Owner"] = new SaveRecord("Owner+SaveData", "Game", members) };
        return content;
    }

    /// <summary>A file of exactly <paramref name="bytes"/> bytes, its size set by one string.</summary>
    private static SaveFileContent OfSize(int bytes)
    {
        // Measured with the real writer, so it follows the format. The 2 taken off below allows
        // for a length prefix of three bytes, which holds for text of 16384 to 2097151 bytes.
        var overhead = NrbfSaveWriter.Write(Single(new RecordMember("text", MemberKind.String, ""))).Length;
        // Past 127 bytes a string's length prefix takes two bytes, past 16383 three.
        var text = new string('x', bytes - overhead - 2);
        // Each x is a single byte in UTF-8, so one more character makes the file exactly one byte
        // longer.
        return Single(new RecordMember("text", MemberKind.String, text));
    }

    /// <summary>
    /// With over at 0 the state sits on the limit and with 1 it is one past it; both come from the
    /// same arm, so they differ in nothing else. A name without an arm throws.
    /// </summary>
    private static SaveFileContent Case(string limit, int over) => limit switch
    {
        "list items" => Single(new RecordMember("items", MemberKind.Int32List, new int[SaveLimits.c_maxListLength + over])),
        "flag items" => Single(new RecordMember("flags", MemberKind.BooleanList, new bool[SaveLimits.c_maxListLength + over])),
        "record members" => Single([.. Enumerable.Range(0, SaveLimits.c_maxMembers + over).Select(i => new RecordMember("m" + i, MemberKind.Int32, i))]),
        "records on an entity" => new SaveFileContent
        {
            Entities = { ["id"] = Enumerable.Range(0, SaveLimits.c_maxMapEntries + over).ToDictionary(i => "Owner" + i, i => new SaveRecord("O+SaveData", "Game", [new RecordMember("n", MemberKind.Int32, i)])) },
        },
        "identifiers in a file" => Identifiers(SaveLimits.c_maxMapEntries + over),
        "file bytes" => OfSize(SaveLimits.c_maxFileBytes + over),
        _ => throw new ArgumentException(limit),
    };

    /// <summary>
    /// The identifiers carry no records, so only their number counts.
    /// </summary>
    private static SaveFileContent Identifiers(int count)
    {
        var content = new SaveFileContent();
        for (var i = 0; i < count; i++)
        {
            content.Entities["id" + i] = new();
        }
        return content;
    }

    public static TheoryData<string> Limits => ["list items", "flag items", "record members", "records on an entity", "identifiers in a file", "file bytes"];

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_state_at_the_limit_goes_round_and_one_past_it_is_refused_by_the_writer(string limit)
    {
        var at = NrbfSaveWriter.Write(Case(limit, 0));
        // Proves the arithmetic in OfSize; if it were off, the cases at and past the limit would
        // test some other size.
        if (limit == "file bytes")
        {
            Assert.Equal(SaveLimits.c_maxFileBytes, at.Length);
        }
        Assert.Equal(at, NrbfSaveWriter.Write(NrbfSaveReader.Read(at)));
        // Assert.Throws accepts only this exact type, so another failure while writing does not
        // pass as a refusal.
        Assert.Throws<SaveLimitException>(() => NrbfSaveWriter.Write(Case(limit, 1)));
    }

    [Fact]
    public void A_state_the_reader_would_refuse_is_not_written_and_the_old_file_is_kept()
    {
        using var h = new GameHarness(rethrow: false);
        SkinOwner? skins = null;
        Load(h, w => skins = Entity(w, "skins").AddComponent<SkinOwner>());
        skins!.Data = SkinOwner.Hats(20);
        Save("skins");
        var before = File.ReadAllBytes(SavePath(h, "skins"));

        // Hats(n) puts n items in the list, so this is one more than the reader takes.
        skins.Data = SkinOwner.Hats(SaveLimits.c_maxListLength + 1);
        Assert.False(SaveWrapper.instance!.Save("skins"));
        Assert.Equal(before, File.ReadAllBytes(SavePath(h, "skins")));
        Assert.True(h.Log.Contains("too large to save", LogLevel.Error));
        // The problem stays set after the refused save, until line by line the next successful one
        // clears it.
        Assert.NotNull(h.World.FindObjectOfType<SavingSystem>()!.SaveProblem);

        skins.Data = SkinOwner.Hats(SaveLimits.c_maxListLength);
        Assert.True(SaveWrapper.instance!.Save("skins"));
        Assert.Null(h.World.FindObjectOfType<SavingSystem>()!.SaveProblem);
        h.Restart();
        Load(h, w => skins = Entity(w, "skins").AddComponent<SkinOwner>());
        // Read back in a new run, so a list of exactly the limit passes the reader as well.
        Assert.Equal(SaveLimits.c_maxListLength, skins!.Data.boughtItems.Count);
    }
}
