/*
 * Checks the Prefs key-value store through its public calls and through the prefs.json file behind
 * it. TempDataFolder gives each test its own folder, and Restart discards what is in memory, so a
 * read after it shows what really reached the disk. Changes stay in memory until Save, which
 * writes a temp file and then moves it over the old one. The tests break that path at several
 * points and expect the last saved values to survive, or a damaged file to be set aside with a
 * warning.
 */
using Talven.Engine;

namespace Talven.Tests.Engine;

public sealed class PrefsTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        // The accented letter, the quotes and the line break each need correct encoding or
        // escaping to come back unchanged.
        Prefs.SetString("name", "Zoë \"quoted\"\nline two");
        Prefs.SetInt("count", -42);
        Prefs.SetFloat("volume", 0.1f);
        Prefs.SetFloat("huge", float.MaxValue);
        // JSON has no number for NaN or infinity, so these values only survive if the store writes
        // them in another form.
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetFloat("inf", float.NegativeInfinity);
        Assert.True(Prefs.Save());
        Assert.True(File.Exists(_folder.File("prefs.json")));

        _folder.Restart();

        Assert.Equal("Zoë \"quoted\"\nline two", Prefs.GetString("name"));
        Assert.Equal(-42, Prefs.GetInt("count"));
        Assert.Equal(0.1f, Prefs.GetFloat("volume"));
        Assert.Equal(float.MaxValue, Prefs.GetFloat("huge"));
        Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, Prefs.GetFloat("inf"));
        Assert.Equal(_folder.File("prefs.json"), Prefs.FilePath);
    }

    [Fact]
    public void Unsaved_changes_are_lost_on_restart_and_deletions_persist_when_saved()
    {
        Prefs.SetInt("kept", 1);
        Prefs.SetInt("deleted", 2);
        Prefs.Save();
        // Both this deletion and the new key below come after the save, so the restart must undo
        // the one and lose the other.
        Prefs.DeleteKey("deleted");
        Prefs.SetInt("unsaved", 3);

        _folder.Restart();
        Assert.True(Prefs.HasKey("deleted"));
        Assert.False(Prefs.HasKey("unsaved"));

        Prefs.DeleteKey("deleted");
        Prefs.Save();
        // Without a restart the check would only show that the key is missing from memory, not
        // from the file.
        _folder.Restart();
        Assert.False(Prefs.HasKey("deleted"));
        Assert.Equal(1, Prefs.GetInt("kept"));

        Prefs.DeleteAll();
        Prefs.Save();
        _folder.Restart();
        Assert.False(Prefs.HasKey("kept"));
    }

    [Fact]
    public void Get_with_defaults_and_of_another_type_gives_the_default()
    {
        Assert.Equal("none", Prefs.GetString("missing", "none"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal(1.5f, Prefs.GetFloat("missing", 1.5f));

        Prefs.SetInt("n", 5);
        // The key holds an int, and the getter does not convert it: a type mismatch counts as a
        // missing value and gives the default.
        Assert.Equal(2.5f, Prefs.GetFloat("n", 2.5f));
        Assert.Equal("d", Prefs.GetString("n", "d"));

        // Setting another type replaces the key's type.
        Prefs.SetString("n", "five");
        Assert.Equal(0, Prefs.GetInt("n"));
        Assert.Equal("five", Prefs.GetString("n"));

        // A null string is stored as an empty one, so the key exists and the caller's default is
        // not used.
        Prefs.SetString("nothing", null);
        Assert.True(Prefs.HasKey("nothing"));
        Assert.Equal("", Prefs.GetString("nothing", "d"));
        // A null key is an error in the caller and throws, unlike a missing key.
        Assert.Throws<ArgumentNullException>(() => Prefs.GetInt(null!));
    }

    [Fact]
    public void A_garbage_temp_file_left_by_a_torn_write_does_not_lose_the_saved_values()
    {
        Prefs.SetString("server", "alpha");
        Prefs.Save();
        // The content stops in the middle of an entry, as after an interrupted write. Loading
        // reads only prefs.json, so the leftover causes neither a loss nor a warning.
        File.WriteAllText(_folder.File("prefs.json.tmp"), "{\"server\": {\"type\": \"str");

        _folder.Restart();
        Assert.Equal("alpha", Prefs.GetString("server"));
        Assert.DoesNotContain(_folder.Lines, l => l.Type == LogType.Warning);

        // The next save goes through and leaves no temp file behind.
        Prefs.SetString("server", "beta");
        Assert.True(Prefs.Save());
        // The save overwrote the leftover and then moved it into place, so the temp name is free
        // again.
        Assert.False(File.Exists(_folder.File("prefs.json.tmp")));
        _folder.Restart();
        Assert.Equal("beta", Prefs.GetString("server"));
    }

    [Fact]
    public void A_crash_between_the_temp_write_and_the_move_keeps_the_last_saved_file()
    {
        Prefs.SetInt("level", 1);
        Prefs.Save();

        Prefs.SetInt("level", 2);
        // The hook runs once the temp file is written and before it replaces the real one.
        // Throwing here leaves prefs.json untouched, still holding level 1.
        AtomicFile.BeforeReplace = temp =>
        {
            Assert.Contains("\"level\"", File.ReadAllText(temp)); // the new content is fully on disk
            throw new IOException("simulated power loss");
        };
        // A failed write is reported through the return value and the log, so the caller sees no
        // exception.
        Assert.False(Prefs.Save());
        Assert.Contains(_folder.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[Prefs] "));
        // The hook is static; left in place it would make the later saves fail too.
        AtomicFile.BeforeReplace = null;

        // In memory the change is still there and a later save writes it.
        Assert.Equal(2, Prefs.GetInt("level"));
        _folder.Restart();
        // The restart discards the 2 that was only in memory and shows the value from before the
        // failed save.
        Assert.Equal(1, Prefs.GetInt("level"));

        Prefs.SetInt("level", 3);
        Assert.True(Prefs.Save());
        _folder.Restart();
        Assert.Equal(3, Prefs.GetInt("level"));
    }

    [Theory]
    [InlineData("{\"a\": {\"type\": \"int\", \"val")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void A_corrupt_file_is_kept_aside_logged_and_starts_empty(string content)
    {
        File.WriteAllText(_folder.File("prefs.json"), content);

        // This first access loads the file and sets the bad one aside, so it has to come before
        // the check for the copy.
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(_folder.File("prefs.json.corrupt")));
        Assert.Contains(_folder.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[Prefs] ") && l.Text.Contains("corrupt"));

        Prefs.SetInt("a", 9);
        Assert.True(Prefs.Save());
        _folder.Restart();
        Assert.Equal(9, Prefs.GetInt("a"));
        // The later save and restart work on a new prefs.json and leave the copy as it was.
        Assert.Equal(content, File.ReadAllText(_folder.File("prefs.json.corrupt")));
    }

    [Fact]
    public void Malformed_entries_are_skipped_and_the_rest_kept()
    {
        // Each entry is judged by itself. The value 9999999999 is a valid JSON number but exceeds
        // the int limit of 2147483647, so that entry is dropped and not truncated.
        File.WriteAllText(_folder.File("prefs.json"), """
            {
              "good": { "type": "int", "value": 4 },
              "wrongKind": { "type": "int", "value": "four" },
              "tooBig": { "type": "int", "value": 9999999999 },
              "unknown": { "type": "bool", "value": true },
              "bare": 5
            }
            """);
        Assert.Equal(4, Prefs.GetInt("good"));
        Assert.False(Prefs.HasKey("wrongKind"));
        Assert.False(Prefs.HasKey("tooBig"));
        Assert.False(Prefs.HasKey("bare"));
        // One warning line must name both bad entries, which is why the two conditions are tested
        // on the same line.
        Assert.Contains(_folder.Lines, l => l.Type == LogType.Warning && l.Text.Contains("wrongKind") && l.Text.Contains("bare"));
    }

    [Fact]
    public void Reset_and_reload_follow_the_current_data_folder()
    {
        Prefs.SetString("where", "first");
        Prefs.Save();

        using var other = new TempDataFolder(); // resets statics and switches the folder
        Assert.False(Prefs.HasKey("where"));
        Prefs.SetString("where", "second");
        Prefs.Save();
        Assert.Equal(other.File("prefs.json"), Prefs.FilePath);

        // The first folder still holds its own file, and Reload reads from whichever path is
        // current.
        Application.PersistentDataPath = _folder.Path;
        Prefs.Reload();
        Assert.Equal("first", Prefs.GetString("where"));

        Prefs.SetString("where", "changed");
        Prefs.Reload(); // unsaved change dropped
        Assert.Equal("first", Prefs.GetString("where"));
    }

    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        // Each writer uses its own keys, so a missing value can only come from interference
        // between writers. Each saves at i = 0, 50, 100 and 150, which makes 32 saves that may
        // overlap with one another and with the sets.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++)
            {
                Prefs.SetInt($"t{t}-{i}", i);
                if (i % 50 == 0) Assert.True(Prefs.Save());
            }
        });
        // The last keys of each writer are set after its final save in the loop, so one more save
        // is needed before the restart.
        Assert.True(Prefs.Save());
        _folder.Restart();
        for (int t = 0; t < 8; t++)
            for (int i = 0; i < 200; i++)
                Assert.Equal(i, Prefs.GetInt($"t{t}-{i}", -1));
    }
}
