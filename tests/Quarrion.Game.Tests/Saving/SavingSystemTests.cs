/*
 * Runs the save system in whole scenes on a real folder: which owners are restored, from which
 * file, and what a save or delete leaves behind. The usual path is to load a scene, change the
 * Data of its owners and save, then restart the harness and load again, so the values can only
 * have come from disk. Tests of odd or old records instead build the content by hand, write it
 * with NrbfSaveWriter and then load. The owner classes count their restores and note in
 * LastSavedBefore whether saved data was found, and values given in FirstRun show when defaults
 * were used.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving;
using static Quarrion.Game.Tests.Saving.SaveTestKit;

namespace Quarrion.Game.Tests.Saving;

/// <summary>
/// Test classes in one xUnit collection do not run side by side, which matters because they all go
/// through the static SaveWrapper.instance.
/// </summary>
[Collection("ClassWide")]
public class SavingSystemTests
{
    private static readonly DateTime s_missionDate = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);

    /// <summary>Every kind of record: numbers at their ends, text, flags, lists, a date, an owner outside any namespace.</summary>
    private static void Owners(World w)
    {
        // Seven owners on one entity share one file, where each record has its own key.
        var all = Entity(w, "all");
        all.AddComponent<CoinOwner>();
        all.AddComponent<IdleOwner>();
        all.AddComponent<SessionOwner>();
        all.AddComponent<SettingsOwner>();
        all.AddComponent<SkinOwner>();
        all.AddComponent<DailyOwner>();
        all.AddComponent<PartOwner>();
        Entity(w, "bare").AddComponent<BareCoinOwner>();
    }

    private static void Fill(World w)
    {
        // Entity names its objects "entity " plus the identifier, so that is the name to look for.
        var all = w.Find("entity all")!;
        var (coins, idle, session, settings) = (all.GetComponent<CoinOwner>()!, all.GetComponent<IdleOwner>()!, all.GetComponent<SessionOwner>()!, all.GetComponent<SettingsOwner>()!);
        var (skins, daily, part) = (all.GetComponent<SkinOwner>()!, all.GetComponent<DailyOwner>()!, all.GetComponent<PartOwner>()!);
        var bare = w.Find("entity bare")!.GetComponent<BareCoinOwner>()!;
        coins.Data.coin = -123456;
        idle.Data = new() { incomePerSec = 1.25f, totalIdleIncome = 3.5e7f, unlockedMonumentNumber = 4 };
        // The check mark takes three bytes in UTF-8, so this text has 23 characters but 25 bytes,
        // and a length counted in characters would cut it short.
        session.Data.dateQuit = "1/15/2026 12:00:00 PM ✓";
        settings.Data = new() { IsHapticOpen = true, IsSoundOpen = false };
        skins.Data = SkinOwner.Hats(20);
        daily.Data = new()
        {
            layerAmount = 3,
            oreAmount = 40,
            missionDate = s_missionDate,
            collectedLayerAmount = 1,
            collectedOreAmount = 12,
            rewardedCoinAmount = 500,
            rewardCollected = true,
        };
        part.Data = new() { isItFinished = true, isLayerFinished = false };
        bare.Data.coin = 7;
    }

    [Fact]
    public void Every_record_shape_survives_a_save_and_a_new_run()
    {
        using var h = new GameHarness();
        Load(h, Owners);
        // Starting point on an empty folder: no owner may claim saved data. The cast to dynamic
        // reaches LastSavedBefore on owners of different classes.
        Assert.All(h.World.FindObjectsOfType<ISaveable>(), s => Assert.False(((dynamic)s).LastSavedBefore));
        Fill(h.World);
        Save("all");
        Save("bare");

        h.Restart();
        Load(h, Owners);
        var all = h.World.Find("entity all")!;
        Assert.Equal(-123456, all.GetComponent<CoinOwner>()!.Data.coin);
        Assert.Equal(new IdleOwner.SaveData { incomePerSec = 1.25f, totalIdleIncome = 3.5e7f, unlockedMonumentNumber = 4 }, all.GetComponent<IdleOwner>()!.Data);
        Assert.Equal("1/15/2026 12:00:00 PM ✓", all.GetComponent<SessionOwner>()!.Data.dateQuit);
        Assert.Equal(new SettingsOwner.SaveData { IsHapticOpen = true, IsSoundOpen = false }, all.GetComponent<SettingsOwner>()!.Data);
        var skins = all.GetComponent<SkinOwner>()!.Data;
        // The lists are compared item by item, since the ones read back are new objects.
        Assert.Equal(SkinOwner.Hats(20).boughtItems, skins.boughtItems);
        Assert.Equal(SkinOwner.Hats(20).watchedRVCounts, skins.watchedRVCounts);
        Assert.Equal(10, skins.activeItemIndex);
        var daily = all.GetComponent<DailyOwner>()!.Data;
        Assert.Equal(s_missionDate, daily.missionDate);
        // DateTime equality ignores the kind, so a date that came back as UTC or unspecified would
        // pass the line above.
        Assert.Equal(DateTimeKind.Local, daily.missionDate.Kind);
        Assert.Equal((3, 40, 1, 12, 500, true), (daily.layerAmount, daily.oreAmount, daily.collectedLayerAmount, daily.collectedOreAmount, daily.rewardedCoinAmount, daily.rewardCollected));
        Assert.Equal(new PartOwner.SaveData { isItFinished = true }, all.GetComponent<PartOwner>()!.Data);
        Assert.Equal(7, h.World.Find("entity bare")!.GetComponent<BareCoinOwner>()!.Data.coin);
        // Records are keyed by the full type name. Without a namespace that is the bare class
        // name, while PartOwner below carries its namespace.
        Assert.Contains("BareCoinOwner", ReadFile(h, "bare").Entities["bare"].Keys);
        Assert.Contains("Quarrion.Game.Tests.Saving.PartOwner", ReadFile(h, "all").Entities["all"].Keys);
        Assert.False(HasError(h));
    }

    [Fact]
    public void A_fresh_install_gives_defaults_and_writes_nothing_until_an_owner_saves()
    {
        using var h = new GameHarness();
        CoinOwner? coins = null;
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>(c => c.FirstRun.coin = 0));
        // The owner is restored once even with no file, and LastSavedBefore tells it that nothing
        // was found.
        Assert.Equal(1, coins!.Restores);
        Assert.False(coins.LastSavedBefore);
        // Loading alone must not create a file.
        Assert.Empty(Directory.GetFiles(h.DataDirectory));

        coins.Data.coin = 5;
        Save("coins");
        coins.Data.coin = 6;
        // The first save has nothing to back up; this second one leaves the .bak checked below.
        Save("coins");
        var file = ReadFile(h, "coins");
        Assert.Equal(["coins"], file.Entities.Keys);
        Assert.Equal(["Quarrion.Game.Tests.Saving.CoinOwner"], file.Entities["coins"].Keys);
        Assert.True(File.Exists(SavePath(h, "coins") + ".bak"));
        Assert.False(File.Exists(SavePath(h, "coins") + ".tmp"));
    }

    [Fact]
    public void A_new_component_starts_from_defaults_and_a_vanished_one_is_dropped_at_the_next_save()
    {
        using var h = new GameHarness();
        Load(h, w =>
        {
            var go = Entity(w, "mix");
            go.AddComponent<CoinOwner>();
            go.AddComponent<SettingsOwner>();
        });
        h.World.Find("entity mix")!.GetComponent<CoinOwner>()!.Data.coin = 42;
        Save("mix");

        h.Restart();
        CoinOwner? coins = null;
        IdleOwner? idle = null;
        Load(h, w =>
        {
            var go = Entity(w, "mix");
            coins = go.AddComponent<CoinOwner>();
            // The 9 shows that the new component took its first-run values.
            idle = go.AddComponent<IdleOwner>(i => i.FirstRun.unlockedMonumentNumber = 9);
        });
        Assert.Equal(42, coins!.Data.coin);
        // The flag belongs to the component and not to the file: CoinOwner finds its record while
        // IdleOwner beside it does not.
        Assert.True(coins.LastSavedBefore);
        Assert.False(idle!.LastSavedBefore);
        Assert.Equal(9, idle.Data.unlockedMonumentNumber);

        // The file is rebuilt from the components now on the entity, so the SettingsOwner record
        // of the last run disappears.
        Save("mix");
        Assert.Equal(
            ["Quarrion.Game.Tests.Saving.CoinOwner", "Quarrion.Game.Tests.Saving.IdleOwner"],
            ReadFile(h, "mix").Entities["mix"].Keys.Order());
    }

    [Fact]
    public void Two_entities_with_one_identifier_restore_the_first_and_save_the_last()
    {
        using var h = new GameHarness();
        Load(h, w => Entity(w, "dup").AddComponent<CoinOwner>());
        h.World.FindObjectOfType<CoinOwner>()!.Data.coin = 1;
        Save("dup");

        h.Restart();
        CoinOwner? first = null, second = null;
        Load(h, w =>
        {
            // Sets Data itself and not FirstRun, so a component that is never restored can be told
            // by its untouched value.
            first = Entity(w, "dup").AddComponent<CoinOwner>(c => c.Data.coin = -1);
            second = Entity(w, "dup").AddComponent<CoinOwner>(c => c.Data.coin = -2);
        });
        // The first holder of the identifier gets the saved 1 with one restore; the second is not
        // called at all and keeps -2.
        Assert.Equal((1, 1), (first!.Restores, first.Data.coin));
        Assert.Equal((0, -2), (second!.Restores, second.Data.coin));
        Assert.True(h.Log.Contains("share the identifier \"dup\"", LogLevel.Warning));

        first.Data.coin = 10;
        second.Data.coin = 20;
        Save("dup");
        // Both write under the same key, so the later entity's 20 is what ends up in the file.
        Assert.Equal(20, ((Velmora.Saving.Nrbf.SaveRecord)ReadFile(h, "dup").Entities["dup"]["Quarrion.Game.Tests.Saving.CoinOwner"]).Members[0].Value);
    }

    [Fact]
    public void A_passed_level_deletes_unprotected_files_only_and_a_missing_file_is_named_in_the_log()
    {
        using var h = new GameHarness();
        Load(h, w =>
        {
            Entity(w, "part").AddComponent<PartOwner>();
            Entity(w, "coins", isProtected: true).AddComponent<CoinOwner>();
            Entity(w, "never-saved").AddComponent<PartOwner>();
        });
        Save("part");
        Save("part"); // leaves a backup too
        Save("coins");
        // A good save file whose identifier no entity in this scene carries, so deleting must
        // leave it alone.
        File.WriteAllBytes(SavePath(h, "other-scene"), File.ReadAllBytes(SavePath(h, "part")));

        SaveWrapper.instance!.DeleteLevelsSaveFiles();

        Assert.False(File.Exists(SavePath(h, "part")));
        Assert.False(File.Exists(SavePath(h, "part") + ".bak"));
        Assert.True(File.Exists(SavePath(h, "coins")));
        Assert.True(File.Exists(SavePath(h, "other-scene")));
        // A file that was never there is only mentioned at Info level and does not stop the
        // deletion.
        Assert.True(h.Log.Contains(SavePath(h, "never-saved"), LogLevel.Info));

        // With its backup gone too, the deleted state cannot come back.
        h.Restart();
        PartOwner? part = null;
        Load(h, w => part = Entity(w, "part").AddComponent<PartOwner>());
        Assert.False(part!.LastSavedBefore);
    }

    [Fact]
    public void Inactive_and_kept_objects_are_gathered_and_entities_restore_in_list_order()
    {
        using var h = new GameHarness();
        var order = new List<string>();
        Load(h, w =>
        {
            Entity(w, "a").AddComponent<CoinOwner>();
            Entity(w, "b", active: false).AddComponent<CoinOwner>();
        });
        // Inactive objects have to be asked for, or "entity b" would keep its default and the last
        // check would fail. Both names are 8 characters long, so both files hold 8.
        foreach (var c in h.World.FindObjectsOfType<CoinOwner>(includeInactive: true))
        {
            c.Data.coin = c.GameObject.Name.Length;
        }
        Save("a");
        Save("b");

        h.Restart();
        // Made before the load and kept through it, yet expected after "a" and "b" in the list.
        var kept = Entity(h.World, "kept");
        kept.AddComponent<CoinOwner>();
        h.World.DontDestroyOnLoad(kept);
        Load(h, w =>
        {
            Entity(w, "a").AddComponent<CoinOwner>();
            Entity(w, "b", active: false).AddComponent<CoinOwner>();
        });
        var system = h.World.FindObjectOfType<SavingSystem>()!;
        Assert.Equal(["a", "b", "kept"], system.SaveableEntities.Select(e => e.uniqueIdentifier));
        // One restore for each owner, whether it is inactive, kept from before the load or without
        // any file.
        Assert.All(h.World.FindObjectsOfType<CoinOwner>(includeInactive: true), c => Assert.Equal(1, c.Restores));
        Assert.Equal("entity b".Length, h.World.FindObjectsOfType<CoinOwner>(includeInactive: true).Single(c => c.GameObject.Name == "entity b").Data.coin);
    }

    /// <summary>
    /// Covers a step up, a subfolder, a rooted path and a backslash. The backslash is an ordinary
    /// character in Unix file names and must still be refused there.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void An_identifier_that_reaches_outside_the_data_folder_is_refused(string id)
    {
        using var h = new GameHarness();
        CoinOwner? coins = null;
        Load(h, w => coins = Entity(w, id).AddComponent<CoinOwner>());
        Assert.False(coins!.LastSavedBefore);
        coins.Data.coin = 3;
        Save(id);
        // The load, the save and the deletion each build a path from the identifier, so the test
        // goes through all three.
        SaveWrapper.instance!.DeleteLevelsSaveFiles();
        Assert.True(h.Log.Contains("Refused a file name outside the data folder", LogLevel.Error));
        Assert.Empty(Directory.GetFiles(h.DataDirectory));
        // This is where "../escape" would land, next to the data folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(h.DataDirectory)!, "escape.sav")));
    }

    public static TheoryData<string> Misfits => ["a member of the wrong type", "another record type", "an owner that throws"];

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_record_that_does_not_fit_is_set_aside_like_damage_and_the_backup_is_used(string misfit)
    {
        using var h = new GameHarness(rethrow: false);
        Load(h, w => Entity(w, "shape").AddComponent<CoinOwner>());
        var coins = h.World.FindObjectOfType<CoinOwner>()!;
        coins.Data.coin = 8;
        Save("shape");
        coins.Data.coin = 9;
        Save("shape"); // the backup holds 8
        // The file is decoded, changed and encoded again, so it stays well formed and only the
        // record no longer fits its owner.
        var file = ReadFile(h, "shape");
        var key = typeof(CoinOwner).FullName!;
        var good = file.Entities["shape"][key];
        // The first case puts text into the number coin, the second puts settings under the key of
        // CoinOwner, and the third keeps the good record because the owner itself throws.
        file.Entities["shape"][key] = misfit switch
        {
            "a member of the wrong type" => new Velmora.Saving.Nrbf.SaveRecord(good.TypeName, good.LibraryName, [new("coin", Velmora.Saving.Nrbf.MemberKind.String, "nine")]),
            "another record type" => Velmora.Saving.Nrbf.SaveDataMapper.ToRecord(new SettingsOwner.SaveData { IsSoundOpen = true }),
            _ => good,
        };
        var bad = Velmora.Saving.Nrbf.NrbfSaveWriter.Write(file);
        File.WriteAllBytes(SavePath(h, "shape"), bad);

        h.Restart();
        CoinOwner? restored = null;
        Load(h, w => restored = Entity(w, "shape").AddComponent<CoinOwner>(c =>
        {
            c.FirstRun.coin = -1;
            c.ThrowOnRestore = misfit == "an owner that throws";
        }));
        // The throwing owner refuses the backup too and ends with its first-run -1; in the other
        // cases the backup gives 8.
        Assert.Equal(misfit == "an owner that throws" ? -1 : 8, restored!.Data.coin);
        // The bad file is kept byte for byte under its new name.
        Assert.Equal(bad, File.ReadAllBytes(SavePath(h, "shape") + ".unreadable"));

        // The next save leaves the backup alone: the bad file never rotates over it.
        restored.Data.coin = 10;
        Save("shape");
        var backup = Velmora.Saving.Nrbf.NrbfSaveReader.Read(File.ReadAllBytes(SavePath(h, "shape") + ".bak"));
        Assert.Equal(8, backup.Entities["shape"][key].Members[0].Value);
    }

    [Fact]
    public void A_list_written_as_null_reads_as_an_empty_one()
    {
        using var h = new GameHarness();
        var record = Velmora.Saving.Nrbf.SaveDataMapper.ToRecord(SkinOwner.Hats(2));
        // Only boughtItems is swapped for a null member; the others keep their place and value, so
        // the check on watchedRVCounts shows that its neighbour is unharmed.
        var members = record.Members.Select(m => m.Name == "boughtItems" ? new Velmora.Saving.Nrbf.RecordMember(m.Name, Velmora.Saving.Nrbf.MemberKind.Null, null) : m).ToArray();
        var file = new Velmora.Saving.Nrbf.SaveFileContent();
        file.Entities["skins"] = new() { [typeof(SkinOwner).FullName!] = new(record.TypeName, record.LibraryName, members) };
        File.WriteAllBytes(SavePath(h, "skins"), Velmora.Saving.Nrbf.NrbfSaveWriter.Write(file));

        SkinOwner? skins = null;
        Load(h, w => skins = Entity(w, "skins").AddComponent<SkinOwner>());
        Assert.True(skins!.LastSavedBefore);
        Assert.Empty(skins.Data.boughtItems);
        Assert.Equal(SkinOwner.Hats(2).watchedRVCounts, skins.Data.watchedRVCounts);
    }

    [Fact]
    public void A_member_missing_from_an_older_record_keeps_its_default()
    {
        using var h = new GameHarness();
        var record = Velmora.Saving.Nrbf.SaveDataMapper.ToRecord(new GrownCoinOwner.SaveData { coin = 5, bonus = 9 });
        // Keeps the first member only, which must be coin for the test to mean anything, and so
        // drops bonus.
        var old = new Velmora.Saving.Nrbf.SaveRecord(record.TypeName, record.LibraryName, record.Members[..1]);
        var file = new Velmora.Saving.Nrbf.SaveFileContent();
        file.Entities["grown"] = new() { ["Quarrion.Game.Tests.Saving.GrownCoinOwner"] = old };
        File.WriteAllBytes(SavePath(h, "grown"), Velmora.Saving.Nrbf.NrbfSaveWriter.Write(file));

        GrownCoinOwner? grown = null;
        Load(h, w => grown = Entity(w, "grown").AddComponent<GrownCoinOwner>());
        Assert.True(grown!.LastSavedBefore);
        // The bonus is 0 and not 9, since it comes from the default and not from the record used
        // to build the file. The warning below names the missing member.
        Assert.Equal(new GrownCoinOwner.SaveData { coin = 5, bonus = 0 }, grown.Data);
        Assert.True(h.Log.Contains("has no bonus", LogLevel.Warning));
    }

    [Fact]
    public void The_save_object_built_first_still_finds_every_entity_of_the_build()
    {
        using var h = new GameHarness();
        Load(h, w => Entity(w, "coins").AddComponent<CoinOwner>());
        h.World.FindObjectOfType<CoinOwner>()!.Data.coin = 4;
        Save("coins");

        h.Restart();
        CoinOwner? coins = null;
        // Calls the harness directly, because the kit's Load puts the save object last and this
        // test needs it first. The restore therefore has to wait until the whole build is done.
        h.Load((w, _) =>
        {
            SaveObject(w);
            coins = Entity(w, "coins").AddComponent<CoinOwner>();
        });
        Assert.Equal(4, coins!.Data.coin);
    }

    [Fact]
    public void An_entity_made_after_the_build_is_found_when_it_saves_and_an_unknown_identifier_writes_nothing()
    {
        using var h = new GameHarness();
        // The scene has only the save object, so the list gathered at load holds no entity.
        Load(h, _ => { });
        var late = Entity(h.World, "late").AddComponent<CoinOwner>();
        late.Data.coin = 9;
        Save("late");
        Assert.Equal(9, ReadFile(h, "late").Entities["late"]["Quarrion.Game.Tests.Saving.CoinOwner"].Members[0].Value);

        // No entity carries this name even after another look, so there is a warning and no file.
        Save("nobody");
        Assert.False(File.Exists(SavePath(h, "nobody")));
        Assert.True(h.Log.Contains("\"nobody\"", LogLevel.Warning));
    }

    [Fact]
    public void A_saveable_with_a_field_of_an_unsupported_type_logs_and_keeps_the_old_file()
    {
        using var h = new GameHarness(rethrow: false);
        Load(h, w => Entity(w, "odd").AddComponent<CoinOwner>());
        Save("odd");
        var before = File.ReadAllBytes(SavePath(h, "odd"));
        // Added to an entity that already has a good file, next to a CoinOwner that could be saved
        // without trouble.
        h.World.Find("entity odd")!.AddComponent<UnsupportedOwner>();
        Save("odd");
        Assert.True(h.Log.Contains("a save record holds int, float, bool, string, DateTime", LogLevel.Error));
        // One record that cannot be written stops the save of the whole entity, so the file does
        // not change even for CoinOwner.
        Assert.Equal(before, File.ReadAllBytes(SavePath(h, "odd")));
    }
}
