/*
 * Tests PreferenceStore, which holds int and string values by key in memory and saves them to a
 * JSON file. A change is normally written at once; between BeginCoalescing and EndCoalescing
 * writes are spaced out by a clock the tests can replace, and FlushIfDue, Flush or EndCoalescing
 * send what waits. Several stores may share one file: a write takes the lock file beside it and
 * merges the store's own changes into what the others wrote. The file is read on construction, so
 * tests open a second store on the same path to see what reached the disk.
 */
using System.Text.Json;

namespace Velquin.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    private string FilePath => dir.File("preferences.json");

    public void Dispose() => dir.Dispose();

    /// <summary>The folder's files less the lock file the store keeps beside its own.</summary>
    private string[] DataFiles() => dir.Names().Where(n => n != "preferences.json.lock").ToArray();

    [Fact]
    public void Two_stores_on_one_file_keep_each_others_keys_totals_and_flags()
    {
        var a = new PreferenceStore(FilePath);
        var b = new PreferenceStore(FilePath);
        // The key is absent, so the sum starts from the default: 30 + 5 = 35. The other store was
        // opened before that, yet must add its 7 to the 35 now in the file, giving 42 and not 37.
        a.AddInt("DIAMONDS", 5, defaultValue: 30, min: 0);
        b.AddInt("DIAMONDS", 7, defaultValue: 30, min: 0);
        // Flags are merged bit by bit, 0b01 | 0b10 = 0b11; setting the value outright would lose
        // the flag of the other store.
        a.OrInt("SKINS", 0b01);
        b.OrInt("SKINS", 0b10);
        a.SetString("SONG_A", "a");
        b.SetString("SONG_B", "b");
        b.SetInt("BALL", 2);
        // The key was written by the other store after this one's last write; the deletion must
        // reach the file all the same.
        a.DeleteKey("SONG_B");

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(42, reopened.GetInt("DIAMONDS"));
        Assert.Equal(0b11, reopened.GetInt("SKINS"));
        Assert.Equal("a", reopened.GetString("SONG_A"));
        Assert.False(reopened.HasKey("SONG_B"));
        Assert.Equal(2, reopened.GetInt("BALL"));
        // A store holds what it last wrote, the others' changes included.
        Assert.Equal(42, a.GetInt("DIAMONDS"));
        // A total never goes below its floor, also when the others spent meanwhile.
        b.AddInt("DIAMONDS", -100, defaultValue: 30, min: 0);
        // 42 - 100 would be -58; the floor of 0 holds it.
        Assert.Equal(0, new PreferenceStore(FilePath).GetInt("DIAMONDS"));
    }

    [Fact]
    public void Changes_held_back_while_coalescing_are_added_to_what_the_others_wrote_meanwhile()
    {
        // Time moves only when the test changes this variable, so no real waiting is needed.
        long now = 0;
        var a = new PreferenceStore(FilePath) { Clock = () => now };
        var b = new PreferenceStore(FilePath);
        a.BeginCoalescing();
        a.AddInt("DIAMONDS", 1);
        a.AddInt("DIAMONDS", 1);
        b.AddInt("DIAMONDS", 10);
        a.AddInt("DIAMONDS", 1);
        // Exactly one interval later, which is enough for the waiting additions to fall due.
        now += PreferenceStore.CoalesceMilliseconds;
        a.FlushIfDue();
        b.AddInt("DIAMONDS", 10);
        // Comes in the same instant as the last write, so it waits until EndCoalescing, after the
        // other store's second ten.
        a.AddInt("DIAMONDS", 1);
        a.EndCoalescing();
        // Four single additions and two of ten: 4 + 20 = 24. If the coalescing store wrote its own
        // total instead of the amounts added, tens of the other store would be lost.
        Assert.Equal(24, new PreferenceStore(FilePath).GetInt("DIAMONDS"));
    }

    [Fact]
    public async Task A_write_waits_for_the_lock_another_program_holds()
    {
        var store = new PreferenceStore(FilePath);
        // Takes the same lock file the store uses, which puts the test in the place of another
        // program in the middle of a write.
        var held = RegularFile.Lock(FilePath + ".lock", TimeSpan.Zero)!;
        var writer = Task.Run(() => store.SetInt("A", 1));
        // Gives the writer time to get as far as the lock; a store that ignored it would be
        // finished by now and fail the next check.
        await Task.Delay(200);
        Assert.False(writer.IsCompleted);
        Assert.False(File.Exists(FilePath));
        held.Dispose();
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("A"));
    }

    [Fact]
    public void Values_survive_a_reopen_and_the_file_is_an_object_of_ints_and_strings()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("A", 31);
        store.SetInt("NEG", -5);
        // Quotes, a letter outside ASCII and characters that JSON writers often escape must all
        // come back unchanged.
        store.SetString("S", "{\"x\":1} é & <");
        store.SetInt("GONE", 1);
        store.DeleteKey("GONE");

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(31, reopened.GetInt("A", 30));
        Assert.Equal(-5, reopened.GetInt("NEG"));
        Assert.Equal("{\"x\":1} é & <", reopened.GetString("S"));
        Assert.False(reopened.HasKey("GONE"));

        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("A").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("S").ValueKind);
        // A, NEG and S: the deleted key is gone from the file itself and is not kept as a null.
        Assert.Equal(3, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_kind_read_as_the_default()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("S", "7");
        store.SetInt("I", 7);
        Assert.Equal(30, store.GetInt("MISSING", 30));
        // The string "7" is not converted to a number; a key of the other kind counts as absent
        // for the typed getters, though HasKey still finds it.
        Assert.Equal(-1, store.GetInt("S", -1));
        Assert.Equal("", store.GetString("I", ""));
        Assert.True(store.HasKey("S"));
    }

    [Fact]
    public void Every_write_reaches_the_disk_at_once_and_leaves_no_temporary_file()
    {
        var store = new PreferenceStore(FilePath);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("N", i);
            // The default of -1 cannot be mistaken for the 0 written in the first round.
            Assert.Equal(i, new PreferenceStore(FilePath).GetInt("N", -1));
        }
        Assert.Equal(new[] { "preferences.json" }, DataFiles());
    }

    [Fact]
    public void Setting_keys_a_game_has_not_set_before_allocates_nothing()
    {
        // A fresh install's first diamonds, set during a run, add their key to a nearly empty store.
        var store = new PreferenceStore();
        // Made beforehand so that building the names is not counted. Three measured runs of 30 use
        // up the 90 keys, and next carries on from run to run, so each run adds keys the store has
        // not seen.
        var keys = Enumerable.Range(0, 90).Select(i => "KEY_" + i).ToArray();
        int next = 0;
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 30; i++) store.SetInt(keys[next++], i);
        }));
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("A", 1);
        store.SetString("B", "x");
        store.DeleteAll();
        // Checked twice, in memory and then through a new store, as either could be emptied
        // without the other.
        Assert.Empty(store.Keys);
        Assert.Empty(new PreferenceStore(FilePath).Keys);
    }

    [Theory]
    [InlineData("{\"A\": 1, \"B\": ")]          // cut short by a crash of an older writer
    [InlineData("[1, 2]")]                       // not an object
    [InlineData("{\"A\": 1.5}")]                 // not an integer
    [InlineData("{\"A\": 3000000000}")]          // outside 32 bits
    [InlineData("{\"A\": true}")]
    [InlineData("{\"A\": {\"nested\": 1}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_kept_aside_reported_once_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        PreferenceStore store;
        // The capture spans the constructor because the file is read, and the damage reported,
        // while the store is being opened.
        using (var log = Log.Capture())
        {
            store = new PreferenceStore(FilePath);
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warn, line.Level);
            string kept = Assert.Single(DataFiles(), n => n.StartsWith("preferences.json.damaged-", StringComparison.Ordinal));
            Assert.Contains(dir.File(kept), line.Message);
            // The content is set aside exactly as found, so a player's values can still be
            // recovered by hand.
            Assert.Equal(content, File.ReadAllText(dir.File(kept)));
        }
        Assert.Empty(store.Keys);
        // Nothing is salvaged, even where A could be made out, as in the file that is cut short
        // after "A": 1.
        Assert.Equal(30, store.GetInt("A", 30));

        store.SetInt("A", 2);
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("A"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read_not_set_aside()
    {
        // The first three bytes are the UTF-8 byte order mark, which some editors put in front of
        // a text; the JSON starts after it.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"A\": 31, \"S\": \"é\"}"u8]);
        using (var log = Log.Capture())
        {
            var store = new PreferenceStore(FilePath);
            Assert.Empty(log.Entries);
            Assert.Equal(31, store.GetInt("A"));
            Assert.Equal("é", store.GetString("S"));
        }
        Assert.Equal(new[] { "preferences.json" }, DataFiles());
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_one_kept()
    {
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(FilePath, "broken " + i);
            // Opening the store is what sets the file aside; the capture keeps the expected
            // warning out of the test's output.
            using (Log.Capture()) _ = new PreferenceStore(FilePath);
        }
        var kept = DataFiles().Where(n => n.Contains(".damaged-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, kept.Length);
        // Sorted by content, since the order of the names need not follow the order in which the
        // files were damaged.
        Assert.Equal(new[] { "broken 0", "broken 1", "broken 2" },
            kept.Select(k => File.ReadAllText(dir.File(k))).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_new_value_in_memory_and_is_logged_once()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("DIAMONDS", 31);
        byte[] before = File.ReadAllBytes(FilePath);

        // A folder standing where the lock file must go makes every write fail, whoever runs the test.
        File.Delete(FilePath + ".lock");
        Directory.CreateDirectory(FilePath + ".lock");
        using (var log = Log.Capture())
        {
            store.SetInt("DIAMONDS", 32);
            store.SetString("OTHER", "x");
            Assert.False(store.LastWriteSucceeded);
            // Both writes fail but leave a single entry, so a game that saves often does not fill
            // the log while the disk refuses.
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
        }
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(32, store.GetInt("DIAMONDS"));
        // Opening and reading still work although the lock cannot be taken.
        Assert.Equal(31, new PreferenceStore(FilePath).GetInt("DIAMONDS"));

        // Once the disk takes writes again, everything held in memory is saved.
        Directory.Delete(FilePath + ".lock");
        // Sets one key only, yet the write must also carry OTHER, whose own write failed earlier.
        store.SetInt("DIAMONDS", 33);
        Assert.True(store.LastWriteSucceeded);
        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(33, reopened.GetInt("DIAMONDS"));
        Assert.Equal("x", reopened.GetString("OTHER"));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_does_not_matter()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("A", 1);
        // Half-written leftovers under two forms of name. Neither may be read in place of the real
        // file, and both are gone by the end.
        File.WriteAllText(FilePath + ".tmp", "{\"A\": 99, half");
        File.WriteAllText(FilePath + ".4242-0123456789ab.tmp", "{\"A\": 98, half");
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("A"));
        store.SetInt("A", 2);
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("A"));
        Assert.Equal(new[] { "preferences.json" }, DataFiles());
    }

    [Fact]
    public void The_folder_is_created_on_the_first_write()
    {
        string nested = Path.Combine(dir.Path, "a", "b", "preferences.json");
        var store = new PreferenceStore(nested);
        // Opening a store on a path that does not exist yet creates no file.
        Assert.False(File.Exists(nested));
        store.SetInt("A", 1);
        Assert.Equal(1, new PreferenceStore(nested).GetInt("A"));
    }

    [Fact]
    public async Task Prefs_scopes_are_separate_per_flow_and_restore_the_outer_store()
    {
        var outer = new PreferenceStore();
        var inner = new PreferenceStore();
        using (Prefs.Use(outer))
        {
            using (Prefs.Use(inner))
            {
                Prefs.Current.SetInt("K", 1);
                // Work started inside the scope inherits its store; a scope of its own replaces it.
                Assert.Equal(1, await Task.Run(() => Prefs.Current.GetInt("K", -1)));
                // A scope opened inside the task gives it an empty store, hence -1, and must not
                // change the store of the flow that started it, which the check after it shows.
                Assert.Equal(-1, await Task.Run(() =>
                {
                    using (Prefs.Use(new PreferenceStore())) return Prefs.Current.GetInt("K", -1);
                }));
                Assert.Same(inner, Prefs.Current);
            }
            Assert.Same(outer, Prefs.Current);
            Assert.False(outer.HasKey("K"));
        }
        Assert.Equal(1, inner.GetInt("K"));
    }

    [Fact]
    public void A_string_too_long_to_write_neither_crashes_nor_blocks_later_saves_and_the_file_holding_it_is_kept()
    {
        // As if an earlier version (or a hand) had stored one: a file of one huge string and a count.
        string huge = new('x', PreferenceStore.MaxStringLength + 1);
        // Written straight to the file because the store leaves out a value of this length when it
        // saves; it is one character over the limit.
        File.WriteAllText(FilePath, "{\"BIG\": \"" + huge + "\", \"N\": 1}");
        byte[] original = File.ReadAllBytes(FilePath);

        using (var log = Log.Capture())
        {
            var store = new PreferenceStore(FilePath);
            // The limit is for writing only: a longer value read from a file can still be used.
            Assert.Equal(huge, store.GetString("BIG"));
            store.SetInt("N", 2);
            store.SetString("ALSO", new string('y', PreferenceStore.MaxStringLength + 5));
            store.SetInt("N", 3);
            Assert.True(store.LastWriteSucceeded);
            // Each of the three changes is written, the over-long values being left out, so one
            // bad value does not hold up the rest.
            Assert.Equal(3, store.WriteCount);
            // Two over-long values, two errors: later writes do not report the same value again.
            Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
        }

        // The file the long value came in is kept whole beside the new one; no temporary file is left.
        string kept = Assert.Single(DataFiles(), n => n.StartsWith("preferences.json.kept-", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(dir.File(kept)));
        Assert.Equal(new[] { "preferences.json", kept }, DataFiles());
        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(3, reopened.GetInt("N"));
        // The new file no longer has the long value, so the copy kept beside it is the only place
        // on disk that does.
        Assert.False(reopened.HasKey("BIG"));
        reopened.SetInt("N", 4);
        Assert.Equal(4, new PreferenceStore(FilePath).GetInt("N"));
        // Still the file and one kept copy: with no over-long value in the file, a further write
        // sets nothing more aside.
        Assert.Equal(2, DataFiles().Length);
    }

    [Fact]
    public void While_coalescing_writes_come_at_most_once_a_second_and_the_end_writes_what_waits()
    {
        long now = 0;
        var store = new PreferenceStore(FilePath) { Clock = () => now };
        store.SetInt("D", 0);
        Assert.Equal(1, store.WriteCount);

        store.BeginCoalescing();
        // More than a second after the last write, so the first change of the run is due at once.
        now += 2000;
        // The changes come 10 ms apart and span 480 ms in all, too short for a second write to
        // fall due.
        for (int i = 1; i <= 48; i++)
        {
            store.SetInt("D", i);
            store.FlushIfDue();
            now += 10;
        }
        // The first change of the run goes out at once, the others wait for the second to pass.
        Assert.Equal(2, store.WriteCount);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("D"));
        Assert.True(store.HasPendingWrite);

        // The last write was at the start of the loop, so 480 + 600 = 1080 ms have passed and the
        // waiting 48 goes out.
        now += 600;
        store.FlushIfDue();
        Assert.Equal(3, store.WriteCount);
        Assert.Equal(48, new PreferenceStore(FilePath).GetInt("D"));
        // Nothing has changed since, so a call that finds nothing waiting must not write the file
        // again.
        store.FlushIfDue();
        Assert.Equal(3, store.WriteCount);

        // One second between writes, to the millisecond: a change 999 ms after a write waits, at 1000 ms it goes.
        store.SetInt("D", 50);
        now += 999;
        store.FlushIfDue();
        Assert.Equal(3, store.WriteCount);
        now += 1;
        store.FlushIfDue();
        Assert.Equal(4, store.WriteCount);
        now += 500;
        // Only 500 ms after the last write, so this change has to wait.
        store.SetInt("D", 48);
        Assert.Equal(4, store.WriteCount);

        // A pause writes at once; so does the end of the run.
        store.SetInt("D", 49);
        // Flush does not look at the clock: the second is not over yet, but the value must be on
        // disk before the call returns.
        store.Flush();
        Assert.Equal(49, new PreferenceStore(FilePath).GetInt("D"));
        store.SetInt("D", 50);
        Assert.Equal(49, new PreferenceStore(FilePath).GetInt("D"));
        store.EndCoalescing();
        Assert.False(store.HasPendingWrite);
        Assert.Equal(50, new PreferenceStore(FilePath).GetInt("D"));

        // Outside a run every change is written at once again.
        store.SetInt("D", 51);
        Assert.Equal(51, new PreferenceStore(FilePath).GetInt("D"));
        Assert.Equal(new[] { "preferences.json" }, DataFiles());
    }

    [Fact]
    public async Task A_fifo_at_the_path_is_not_waited_on_and_not_written_over()
    {
        // Windows has no mkfifo, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // Opening a FIFO for reading normally blocks until something opens it for writing, so a
        // store that simply opened the path would hang.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", FilePath)) mk.WaitForExit();

        using var log = Log.Capture();
        // Waiting for a writer would never end; the timeout turns that into a failure.
        var store = await Task.Run(() => new PreferenceStore(FilePath)).WaitAsync(TimeSpan.FromSeconds(20));
        store.SetInt("A", 1);

        // The value lives on in memory although it cannot be saved.
        Assert.Equal(1, store.GetInt("A"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a plain file"));
        // A refused write does not count as a write.
        Assert.Equal(0, store.WriteCount);
    }
}
