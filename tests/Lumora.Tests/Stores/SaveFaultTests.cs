/*
 * Drives the stores through saves that fail, stop halfway or meet odd files, and checks memory,
 * disk, log and the message shown to the player. AtomicFile.WriteFault is the lever: it is asked
 * about each file name, notes it in _writes, and either returns null to let the write go on or an
 * exception to make it fail. StartStores brings up the three components, and Restart stands for a
 * new run on the same folder. ButtonsOnDisk reads the unlock file itself, so that what was stored
 * can be told from what a store remembers.
 */
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Shell;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Stores;

using Lumora.Stores;

/// <summary>Saves on a hostile machine: full disks, crashes between files, links and oversized files.</summary>
public sealed class SaveFaultTests : AppTest
{
    private string ButtonFile => DataFile(EffectsButtonsPersistence.FileName);
    private string GamesFile => DataFile(GamesPersistence.FileName);
    /// <summary>
    /// File names in the order their writes were attempted, failed attempts included.
    /// </summary>
    private readonly List<string> _writes = new();

    /// <summary>
    /// Tests that use this fault expect the disk-full message, while an access error leads to the
    /// general not-saved message.
    /// </summary>
    private static readonly IOException DiskFull = new("No space left on device", 28);

    public SaveFaultTests()
    {
        // counts the saves; faults are added per test
        AtomicFile.WriteFault = p => { _writes.Add(Path.GetFileName(p)); return null; };
    }

    private void FailWrites(Func<string, bool> which, Exception fault)
    {
        // Clears the names written during set-up, so the list starts at the first save that can
        // meet the fault.
        _writes.Clear();
        AtomicFile.WriteFault = p => { _writes.Add(Path.GetFileName(p)); return which(Path.GetFileName(p)) ? fault : null; };
    }

    private static (EffectsButtonsPersistence Buttons, GamesPersistence Games, EmberManager Embers) StartStores()
    {
        var go = new GameObject("Stores");
        var stores = (go.AddComponent<EffectsButtonsPersistence>(), go.AddComponent<GamesPersistence>(), go.AddComponent<EmberManager>());
        // The components start in this frame and write their first files, which is why tests clear
        // _writes afterwards and why an untouched unlock file reads "0 0 []".
        Frames(1);
        return stores;
    }

    /// <summary>A new run of the app on the same data folder.</summary>
    private (EffectsButtonsPersistence Buttons, GamesPersistence Games, EmberManager Embers) Restart()
    {
        // The fault goes first, because the new stores may have to write while starting, for
        // instance to finish a journalled save.
        AtomicFile.WriteFault = null;
        World.Reset();
        // Set again after the reset, before any store starts, so that the new run finds the files
        // of the old one.
        AppPaths.DataDirectory = DataDir;
        SceneManager.CreateEmptyActive();
        return StartStores();
    }

    /// <summary>"balance earned [references]" as the unlock file holds them.</summary>
    private string ButtonsOnDisk()
    {
        var r = Parse(DecryptFile(ButtonFile));
        return $"{r.GetProperty("_embersAvailable").GetInt32()} {r.GetProperty("_embersEarned").GetInt32()} ["
            + string.Join(",", r.GetProperty("_buttonRef").EnumerateArray().Select(e => e.GetString()!)) + "]";
    }

    [Fact]
    public void An_unlock_is_one_save_of_the_cost_and_the_firework()
    {
        var (buttons, _, _) = StartStores();
        buttons.SetEmberValue(10, true);
        _writes.Clear();
        Assert.True(buttons.SpendAndAdd(4, "FRWK5300781"));
        // A change to one file goes straight to that file; no journal is written for it.
        Assert.Equal([EffectsButtonsPersistence.FileName], _writes);
        // Spending lowers the balance from 10 to 6 and leaves the earned total at 10.
        Assert.Equal("6 10 [FRWK5300781]", ButtonsOnDisk());
    }

    [Fact]
    public void A_crash_where_the_old_unlock_saved_the_cost_alone_now_loses_nothing()
    {
        var (buttons, _, _) = StartStores();
        buttons.SetEmberValue(10, true);
        // the one save is cut off before it lands: the process dies with the file as it was
        FailWrites(n => n == EffectsButtonsPersistence.FileName, new IOException("killed"));
        // False tells the caller that nothing was bought; after the restart the same purchase goes
        // through from the full 10.
        Assert.False(buttons.SpendAndAdd(4, "FRWK5300781"));

        var (again, _, _) = Restart();
        Assert.Equal(10, again.GetEmberValue());
        Assert.Empty(again.GetUnlockedButtons());
        Assert.True(again.SpendAndAdd(4, "FRWK5300781"));
        Assert.Equal("6 10 [FRWK5300781]", ButtonsOnDisk());
    }

    [Fact]
    public void An_unlock_that_meets_a_full_disk_changes_nothing_and_tells_the_player()
    {
        var (buttons, _, _) = StartStores();
        buttons.SetEmberValue(10, true);
        FailWrites(_ => true, DiskFull);
        Assert.False(buttons.SpendAndAdd(4, "FRWK5300781"));
        // The cost has been taken back in memory as well, so balance and file agree and nothing is
        // left waiting to be saved.
        Assert.Equal(10, EffectsButtonsPersistence._avilableEmbers);
        Assert.Empty(buttons.GetUnlockedButtons());
        Assert.False(buttons.UnsavedChanges);
        Assert.Equal(StorageFaults.DiskFullMessage, Toast.Current);
        Assert.Equal("10 10 []", ButtonsOnDisk());
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    [Fact]
    public void Embers_that_meet_a_full_disk_stay_in_memory_and_the_next_save_that_fits_writes_them()
    {
        var (buttons, _, embers) = StartStores();
        FailWrites(_ => true, DiskFull);
        // Earned embers are kept when the save fails, unlike a purchase, which is undone.
        embers.AddToEmbers(5);
        Assert.Equal(StorageFaults.DiskFullMessage, Toast.Current);
        Assert.True(buttons.UnsavedChanges);
        // the file is older than memory now: a query keeps what memory holds
        Assert.Equal(5, buttons.GetEmberValue());
        Assert.Equal("0 0 []", ButtonsOnDisk());

        AtomicFile.WriteFault = null;
        // The next save writes the whole state: 5 kept from the failed save plus 2 make 7.
        embers.AddToEmbers(2);
        Assert.False(buttons.UnsavedChanges);
        Assert.Equal("7 7 []", ButtonsOnDisk());
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_be_written_is_told_without_a_crash()
    {
        var (buttons, _, _) = StartStores();
        // UnauthorizedAccessException does not derive from IOException, so a handler for
        // IOException alone would let it through.
        FailWrites(_ => true, new UnauthorizedAccessException("Access to the path is denied."));
        buttons.AddButton("FLAG1201234");
        Assert.Equal(StorageFaults.NotSavedMessage, Toast.Current);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Could not save " + ButtonFile, StringComparison.Ordinal));
    }

    [Fact]
    public void An_award_and_its_progress_are_one_save()
    {
        var (_, games, embers) = StartStores();
        games.SetGameName(GamesPersistence.TowerDefence);
        embers.EmberDataScore(3);
        _writes.Clear();
        // The awards used in this class, 10 for 1500, 3 for 450 and 2 for 300, each come to one
        // ember per 150 points.
        Assert.Equal(10, embers.AwardAndRecord(EmberAward.Score, 1500, 4, 1500));
        // The order matters: the journal lands before either store's file, so a stop between those
        // two can be finished later. It is deleted once both are written.
        Assert.Equal([SaveJournal.FileName, EffectsButtonsPersistence.FileName, GamesPersistence.FileName], _writes);
        Assert.False(File.Exists(DataFile(SaveJournal.FileName)));
        Assert.Equal("10 10 []", ButtonsOnDisk());
        Assert.Equal("{\"games\":[{\"game\":\"TowerDefence\",\"level\":4,\"score\":1500}]}", DecryptFile(GamesFile));
    }

    [Fact]
    public void A_crash_between_the_award_and_the_progress_is_finished_at_the_next_start()
    {
        var (_, games, embers) = StartStores();
        games.SetGameName(GamesPersistence.VezidiriDurivir);
        // the embers reach the disk, then the process dies before the progress does
        FailWrites(n => n == GamesPersistence.FileName, new IOException("killed"));
        embers.AwardAndRecord(EmberAward.Score, 450, 2, 450);
        // The two files now disagree, and the journal is what carries the missing progress over to
        // the next start.
        Assert.Equal("3 3 []", ButtonsOnDisk());
        Assert.Equal("{\"games\":[]}", DecryptFile(GamesFile));

        var (buttons, again, _) = Restart();
        // Progress is kept per game, so the name has to be set again before the level can be asked
        // for.
        again.SetGameName(GamesPersistence.VezidiriDurivir);
        Assert.Equal(3, buttons.GetEmberValue());
        Assert.Equal(2, again.HighestLevel());
        Assert.Equal("{\"games\":[{\"game\":\"VezidiriDurivir\",\"level\":2,\"score\":450}]}", DecryptFile(GamesFile));
        Assert.False(File.Exists(DataFile(SaveJournal.FileName)));
    }

    [Fact]
    public void An_award_whose_journal_meets_a_full_disk_writes_neither_file()
    {
        var (_, games, embers) = StartStores();
        games.SetGameName(GamesPersistence.TargetShoot);
        FailWrites(n => n == SaveJournal.FileName, DiskFull);
        embers.AwardAndRecord(EmberAward.ScoreTarget, 9000, 0, 9000);
        // The journal is tried first, and its failure stops the save before the unlock and
        // progress files are attempted.
        Assert.Equal([SaveJournal.FileName], _writes);
        Assert.Equal("0 0 []", ButtonsOnDisk());
        Assert.Equal("{\"games\":[]}", DecryptFile(GamesFile));
        Assert.Equal(StorageFaults.DiskFullMessage, Toast.Current);
        // both stores keep the award for the next save that fits
        Assert.Equal(3, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(9000, games.HighestScore());
    }

    [Fact]
    public void A_batch_begun_inside_another_joins_it_and_the_outermost_writes_once()
    {
        var (buttons, games, embers) = StartStores();
        games.SetGameName(GamesPersistence.TowerDefence);
        var tower = new GameObject("Tower").AddComponent<FireworkTowerSaveData>();
        Frames(1);
        // The tower store wrote its own first file in the frame above; that must not count towards
        // the batch.
        _writes.Clear();
        using (var outer = SaveBatch.Begin())
        {
            embers.EmberDataScore(1);
            embers.AwardAndRecord(EmberAward.Score, 300, 3, 300);
            // The award commits inside the outer batch, yet nothing reaches the disk until the
            // outer Commit.
            Assert.Empty(_writes);
            tower.AddToLevels(2, 300);
            buttons.AddButton("FRWK1100311");
            Assert.True(outer.Commit());
        }
        // The unlock store changed twice, by the award and by AddButton, but is written once; the
        // tower file joins behind the same journal.
        Assert.Equal([SaveJournal.FileName, EffectsButtonsPersistence.FileName, GamesPersistence.FileName, FireworkTowerSaveData.FileName], _writes);
        Assert.Equal("2 2 [FRWK1100311]", ButtonsOnDisk());
    }

    [Fact]
    public void A_linked_save_file_is_neither_followed_nor_copied_and_the_next_save_replaces_the_link()
    {
        var target = DataFile("elsewhere.txt");
        File.WriteAllText(target, "someone else's file");
        // The link is in place before the stores start, so the first load already meets it.
        File.CreateSymbolicLink(ButtonFile, target);

        var (buttons, _, _) = StartStores();
        Assert.Contains(Logs.Errors, e => e.Contains("symbolic link"));
        Assert.False(File.Exists(ButtonFile + SaveFile.BackupSuffix));
        buttons.SetEmberValue(2, true);
        Assert.Equal("someone else's file", File.ReadAllText(target));
        // A null LinkTarget means the path is now an ordinary file: the save replaced the link and
        // did not write through it.
        Assert.Null(new FileInfo(ButtonFile).LinkTarget);
        Assert.Equal("2 2 []", ButtonsOnDisk());
    }

    [Fact]
    public void An_oversized_save_is_copied_aside_before_it_is_refused()
    {
        // One byte past the limit, made by setting the length without writing content. The using
        // closes the file before a store opens it.
        using (var f = File.Create(ButtonFile)) f.SetLength(SaveFile.MaxFileBytes + 1);
        var (buttons, _, _) = StartStores();
        // The copy has the full length, so the refused file is kept whole while the store starts
        // again from zero.
        Assert.Equal(SaveFile.MaxFileBytes + 1, new FileInfo(ButtonFile + SaveFile.BackupSuffix).Length);
        Assert.Equal(0, EffectsButtonsPersistence._avilableEmbers);
        Assert.Contains(Logs.Errors, e => e.Contains("larger than"));
        buttons.SetEmberValue(1, true);
        Assert.Equal("1 1 []", ButtonsOnDisk());
    }

    [Fact]
    public void An_unreadable_device_id_leaves_the_stored_balance_unlocks_and_identifier_in_force()
    {
        var (buttons, _, _) = StartStores();
        buttons.SetEmberValue(8, true);
        buttons.AddButton("SHAP1100299");
        var storedId = buttons._ID;
        File.Delete(DataFile(DeviceInfo.IdFileName));
        // A directory under that name makes reading the identifier fail. The file has to be
        // deleted first, since CreateDirectory throws when a file has the name.
        Directory.CreateDirectory(DataFile(DeviceInfo.IdFileName));
        // Called after the swap, so that DeviceInfo meets the directory and not the file that was
        // there before.
        DeviceInfo.Reload();

        var (again, _, _) = Restart();
        Assert.Equal(8, again.GetEmberValue());
        Assert.Equal(["SHAP1100299"], again.GetUnlockedButtons());
        // The stored identifier stays in force with the balance and unlocks it belongs to; the
        // failure shows in the log alone.
        Assert.Equal(storedId, again._ID);
        Assert.Contains(Logs.Errors, e => e.Contains(DeviceInfo.IdFileName));
        Assert.True(Directory.Exists(DataFile(DeviceInfo.IdFileName)));
    }

    protected override void Dispose(bool disposing)
    {
        // The hook is static, so a fault left in place would reach the tests that run after this
        // one.
        AtomicFile.WriteFault = null;
        base.Dispose(disposing);
    }
}
