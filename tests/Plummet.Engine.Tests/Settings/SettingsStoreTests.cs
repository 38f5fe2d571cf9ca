/*
 * Checks a store of named whole numbers kept in a JSON file: defaults, saving, damaged or locked
 * files, held changes, batches, background saves and the choice of path. Each test works in a
 * temporary folder of its own and captures the log, since much of the contract is about what gets
 * reported and how often. To learn what is really on disk, tests open a second store on the same
 * path; the first could answer from memory.
 */
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-settings-").FullName;
    private readonly Log log = new();
    private readonly LogCapture capture;

    /// <summary>
    /// Done in the constructor because a field initialiser cannot refer to the instance field log.
    /// </summary>
    public SettingsStoreTests() => capture = log.Capture();

    /// <summary>
    /// The folder "sub" does not exist at the start, so a first Set also shows that the store
    /// creates it. Tests that write the file themselves have to create it first.
    /// </summary>
    private string FilePath => Path.Combine(folder, "sub", "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Get_with_default_set_and_has()
    {
        var store = new SettingsStore(FilePath, log);
        Assert.False(store.Has("level"));
        Assert.Equal(1, store.Get("level", 1));
        store.Set("level", 4);
        Assert.True(store.Has("level"));
        Assert.Equal(4, store.Get("level", 1));
        store.Set("level", -7);
        Assert.Equal(-7, store.Get("level", 1));
        // A file that does not exist yet is the normal first run, so nothing may be logged.
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        var first = new SettingsStore(FilePath, log);
        first.Set("level", 3);
        first.Set("volume", 80);
        // Differs from "level" in case alone and must remain a separate key, so 3 and 9 both come
        // back.
        first.Set("Level", 9);

        var second = new SettingsStore(FilePath, log);
        Assert.Equal(3, second.Get("level", 0));
        Assert.Equal(80, second.Get("volume", 0));
        Assert.Equal(9, second.Get("Level", 0));
        Assert.False(second.Has("missing"));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Writes_are_atomic_and_leave_no_temp_file()
    {
        var store = new SettingsStore(FilePath, log);
        store.Set("a", 1);
        store.Set("b", int.MaxValue);
        // The lock file stays beside the settings, while a leftover temporary file would show as a
        // third name. The names are sorted because GetFiles promises no order.
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(int.MaxValue, doc.RootElement.GetProperty("b").GetInt32());
    }

    /// <summary>
    /// Bad syntax, a wrong root and entries that are not whole numbers count alike as damage.
    /// 99999999999 is a whole number but exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 3, ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"level\": 2.5 }")]
    [InlineData("{ \"level\": \"three\" }")]
    [InlineData("{ \"level\": 99999999999 }")]
    // A valid entry before the damage counts for nothing either.
    [InlineData("{ \"level\": 3, \"sfx\": \"on\" }")]
    [InlineData("{ \"level\": 3, \"sfx\": 1.5 }")]
    [InlineData("{ \"level\": 3, \"sfx\": 1 } trailing")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_moved_aside_reported_once_and_defaults_apply(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = new SettingsStore(FilePath, log);
        // This first read finds the damage. The reads after it must add no second warning.
        Assert.Equal(1, store.Get("level", 1));
        Assert.False(store.Has("level"));
        Assert.Equal(5, store.Get("other", 5));

        var warnings = capture.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        // Together with the line above, this shows that the warning is the sole line in the log.
        Assert.Single(capture.Lines);
        Assert.Contains("could not be read", warnings[0].Text);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));

        store.Set("level", 2);
        // The store works on after the damage: the write makes a new file, and a fresh store reads
        // it without complaint.
        Assert.Equal(2, new SettingsStore(FilePath, log).Get("level", 1));
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept_aside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "first");
        // Reading is enough to have the file moved aside, and a new store each time starts with
        // nothing in memory.
        new SettingsStore(FilePath, log).Get("x", 0);
        File.WriteAllText(FilePath, "second");
        new SettingsStore(FilePath, log).Get("x", 0);
        File.WriteAllText(FilePath, "third");
        new SettingsStore(FilePath, log).Get("x", 0);
        // Compares contents, not names, so the numbering of later copies is left open. The three
        // texts are already in alphabetical order.
        var kept = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.damaged*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["first", "second", "third"], kept);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_location_that_cannot_be_written_keeps_values_in_memory_and_says_so_once()
    {
        string blocker = Path.Combine(folder, "blocker");
        // A file where a folder is needed makes the write fail without relying on access rights,
        // which differ between systems and users.
        File.WriteAllText(blocker, "a file where a folder should be");
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log);
        store.Set("level", 2);
        store.Set("level", 3);
        Assert.Equal(3, store.Get("level", 1));
        // Two writes failed, yet one error is logged, so a game that saves often does not flood
        // the log.
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void A_file_in_use_is_waited_for_and_a_file_that_stays_unreadable_is_kept_and_never_written_over()
    {
        new SettingsStore(FilePath, log).Set("Level", 7);
        string good = File.ReadAllText(FilePath);

        // FileShare.None makes other attempts to open the file fail until this stream is closed.
        var briefly = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.None);
        // A thread of its own lets go of the file on time even when the test run keeps the pool busy.
        var release = new Thread(() =>
        {
            Thread.Sleep(15);
            briefly.Dispose();
        });
        release.Start();
        // Reads while the file may still be locked. Getting 7 and not the default 1 shows that the
        // store tried again for longer than the 15 ms wait.
        Assert.Equal(7, new SettingsStore(FilePath, log).Get("Level", 1));
        release.Join();
        Assert.Empty(capture.Lines);

        // Now the lock outlasts the store's patience. It has to answer with defaults and keep SFX
        // in memory, because writing would wipe out the Level it could not read.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var store = new SettingsStore(FilePath, log);
            Assert.Equal(1, store.Get("Level", 1));
            store.Set("SFX", 0);
            Assert.Equal(0, store.Get("SFX", 1));
        }
        Assert.Equal(good, File.ReadAllText(FilePath));
        // Unreadable is not the same as damaged, so the file must not be moved aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.damaged*"));
        Assert.Contains("left as it is", Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning).Text);
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_leaves_no_temp_file()
    {
        // Makes a folder named settings.json, so the finished file cannot be put in its place. The
        // store must then clear away its temporary file, and the search below also looks inside
        // that folder.
        Directory.CreateDirectory(FilePath);
        var store = new SettingsStore(FilePath, log);
        store.Set("Level", 3);
        Assert.Equal(3, store.Get("Level", 1));
        Assert.True(Directory.Exists(FilePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp", SearchOption.AllDirectories));
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void Two_stores_on_one_file_keep_each_others_keys()
    {
        var first = new SettingsStore(FilePath, log);
        var second = new SettingsStore(FilePath, log);
        first.Set("Level", 4);
        second.Set("SFX", 0);
        // The first store wrote before SFX was added by the second. It has to merge with what is
        // in the file now; writing out its own memory alone would lose SFX.
        first.Set("Level", 5);
        var reread = new SettingsStore(FilePath, log);
        Assert.Equal(5, reread.Get("Level", 1));
        Assert.Equal(0, reread.Get("SFX", 1));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void An_in_memory_store_never_touches_the_disk()
    {
        var store = SettingsStore.InMemory(log);
        store.Set("level", 2);
        Assert.Equal(2, store.Get("level", 0));
        // Having no path is what marks a store without a file.
        Assert.Null(store.FilePath);
    }

    /// <summary>
    /// The first usable value wins: the override, then an absolute XDG_CONFIG_HOME, then .config
    /// under HOME. Blank text counts as not set, so an override of " " falls through to
    /// /srv/config.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/ann/.config/plummet/settings.json")]
    [InlineData(null, "/srv/config", "/srv/config/plummet/settings.json")]
    [InlineData(null, "/srv/config/", "/srv/config/plummet/settings.json")]
    // A relative XDG_CONFIG_HOME is not to be used: the default folder is.
    [InlineData(null, "config", "/home/ann/.config/plummet/settings.json")]
    [InlineData(null, "./config", "/home/ann/.config/plummet/settings.json")]
    [InlineData(null, "  ", "/home/ann/.config/plummet/settings.json")]
    [InlineData("/tmp/other.json", "/srv/config", "/tmp/other.json")]
    [InlineData(" ", "/srv/config", "/srv/config/plummet/settings.json")]
    public void The_file_lives_in_the_XDG_config_folder_unless_PLUMMET_SETTINGS_points_elsewhere(string? overridden, string? xdg, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [SettingsStore.PathVariable] = overridden,
            ["XDG_CONFIG_HOME"] = xdg,
            ["HOME"] = "/home/ann",
        };

        // The variables come in through a function, so the test need not change the environment of
        // the whole process.
        string path = SettingsStore.DefaultPath(name => environment.GetValueOrDefault(name), xdg: true);

        // Path.Combine uses backslashes on Windows, so they are evened out before comparing.
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    [Fact]
    public void Elsewhere_the_file_lives_in_the_application_data_folder()
    {
        // XDG_CONFIG_HOME is set here to show that it is ignored when xdg is false. The folder is
        // also spelled with a capital, "Plummet".
        string path = SettingsStore.DefaultPath(name => name == "XDG_CONFIG_HOME" ? "/srv/config" : null, xdg: false);
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Plummet", "settings.json"), path);
    }

    [Fact]
    public void A_first_write_before_any_read_keeps_what_the_file_holds()
    {
        new SettingsStore(FilePath, log).Set("Level", 5);

        // The sound switch pressed first thing in a new run: a write with nothing read yet.
        var store = new SettingsStore(FilePath, log);
        store.Set("SFX", 0);

        // Set alone came before this, so it must have loaded the file first; otherwise Level would
        // be gone from memory and from disk.
        Assert.Equal(5, store.Get("Level", 1));
        var reread = new SettingsStore(FilePath, log);
        Assert.Equal(5, reread.Get("Level", 1));
        Assert.Equal(0, reread.Get("SFX", 1));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Held_changes_are_read_back_but_never_written_and_dropping_them_restores_the_settings()
    {
        var store = new SettingsStore(FilePath, log);
        store.Set("Level", 4);
        store.HoldChanges();
        Assert.True(store.Holding);

        store.Set("Level", 9);
        store.Set("Demo", 1);
        // A second hold keeps the first one's settings to go back to.
        store.HoldChanges();
        store.Set("Level", 10);

        Assert.Equal(10, store.Get("Level", 1));
        var meanwhile = new SettingsStore(FilePath, log);
        // The file still has the value from before the hold, while the store itself answers 10.
        Assert.Equal(4, meanwhile.Get("Level", 1));
        Assert.False(meanwhile.Has("Demo"));

        store.DropHeldChanges();

        Assert.False(store.Holding);
        // Back to 4 and not 9: had the second HoldChanges taken a new starting point, 9 would
        // return here.
        Assert.Equal(4, store.Get("Level", 1));
        Assert.False(store.Has("Demo"));
        // Writes reach the file again, and carry nothing of what was held.
        store.Set("SFX", 0);
        var after = new SettingsStore(FilePath, log);
        Assert.Equal((4, 0, false), (after.Get("Level", 1), after.Get("SFX", 1), after.Has("Demo")));
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// In the second case Level 9 and Bonus 3 are valid entries ahead of the bad one, and neither
    /// may be taken over.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{ \"Level\": 9, \"Bonus\": 3, \"SFX\": \"on\" }")]
    public void A_file_damaged_while_the_game_runs_gets_back_what_the_game_knew_and_nothing_of_the_damaged_one(string damaged)
    {
        var store = new SettingsStore(FilePath, log);
        store.Set("Level", 4);
        File.WriteAllText(FilePath, damaged);

        // Saving looks at the file again, finds the damage, moves the file aside and writes what
        // is in memory: Level 4 and the new SFX 0.
        store.Set("SFX", 0);

        var reread = new SettingsStore(FilePath, log);
        Assert.Equal(4, reread.Get("Level", 1));
        Assert.Equal(0, reread.Get("SFX", 1));
        Assert.False(reread.Has("Bonus"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));
    }

    [Fact]
    public void Changes_made_in_a_batch_reach_the_file_together_when_it_ends()
    {
        var store = new SettingsStore(FilePath, log);
        store.Set("Level", 1);
        using (store.Batch())
        {
            store.Set("Level", 2);
            // Batches nest. The end of the inner one must not write, which the second store checks
            // while the outer one is still open.
            using (store.Batch()) store.Set("Best2Stars", 3);
            store.Set("Reached", 3);
            var meanwhile = new SettingsStore(FilePath, log);
            Assert.Equal(1, meanwhile.Get("Level", 0));
            Assert.False(meanwhile.Has("Best2Stars"));
            // The store's own readers see a batched change at once, although the file still says
            // 1.
            Assert.Equal(2, store.Get("Level", 0));
        }
        var reread = new SettingsStore(FilePath, log);
        Assert.Equal((2, 3, 3), (reread.Get("Level", 0), reread.Get("Best2Stars", 0), reread.Get("Reached", 0)));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Background_saves_keep_every_change_and_another_games_keys()
    {
        var store = new SettingsStore(FilePath, log);
        store.SaveInBackground();
        // Written by another store after the first was opened, so the background save has to merge
        // this key in.
        new SettingsStore(FilePath, log).Set("Other", 7);
        for (int i = 1; i <= 200; i++) store.Set("Level", i);
        store.Set("SFX", 0);
        // Flush waits until pending changes are on disk; without it the second store could read
        // too early. How many of the 200 values were written along the way is left open, as the
        // last one is what counts.
        store.Flush();
        var reread = new SettingsStore(FilePath, log);
        Assert.Equal((200, 0, 7), (reread.Get("Level", 0), reread.Get("SFX", 1), reread.Get("Other", 0)));
        // Saving also brings the other store's key into this one's memory.
        Assert.Equal(7, store.Get("Other", 0));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp*"));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void With_background_saves_a_change_costs_its_caller_no_allocation()
    {
        File.WriteAllText(EnsureFolder(FilePath), "{ \"Level\": 3 }");
        var store = new SettingsStore(FilePath, log);
        store.SaveInBackground();
        // Goes through loading and a first save before the measurement, so their one-time
        // allocations are not charged to the calls being measured.
        store.Set("Level", 4);
        store.Flush();
        // A key stored for the first time (a level's first win), an existing one, and a batch of both.
        long bytes = Allocations.Least(3, () =>
        {
            store.Set("Best7Coins", 20);
            store.Set("Level", 5);
            using (store.Batch())
            {
                store.Set("Best7Stars", 2);
                store.Set("Level", 6);
            }
        });
        // The measured calls have left their saving to the background, so this waits before the
        // file is read again.
        store.Flush();
        Assert.Equal(0, bytes);
        Assert.Equal(6, new SettingsStore(FilePath, log).Get("Level", 0));
    }

    [Fact]
    public void A_background_save_that_cannot_write_says_so_once_and_keeps_the_values()
    {
        // A file named "sub" stands where the folder has to be, so a save fails on any system.
        File.WriteAllText(Path.Combine(folder, "sub"), "a file where the folder should be");
        var store = new SettingsStore(FilePath, log);
        store.SaveInBackground();
        store.Set("Level", 4);
        store.Flush();
        store.Set("Level", 5);
        // A flush after each change makes each save attempt fail on its own; the second failure
        // must stay silent.
        store.Flush();
        Assert.Equal(5, store.Get("Level", 1));
        Assert.Single(capture.Errors);
    }

    /// <summary>
    /// Creates the parent folder and returns the path unchanged, so the call can stand in for the
    /// path argument of a write.
    /// </summary>
    private static string EnsureFolder(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
