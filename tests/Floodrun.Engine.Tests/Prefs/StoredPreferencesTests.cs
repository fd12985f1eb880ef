/*
 * Checks a key-value store that keeps strings and ints in a JSON file. Each test works in a fresh
 * temporary folder, writes through one StoredPreferences and often opens a second on the same path
 * to see what reached the disk. Other tests damage, lock or block the file and compare the
 * warnings caught by TestLog. The last two change environment variables, which the whole process
 * shares, and put them back in a finally block.
 */
using Floodrun.Engine.Prefs;

namespace Floodrun.Engine.Tests.Prefs;

public sealed class StoredPreferencesTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps tests from seeing each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "floodrun-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taking the warnings also empties the list, so a later check sees only what was logged since.
    /// </summary>
    private readonly TestLog _log = new();

    public StoredPreferencesTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, StoredPreferences.KFileName);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_are_written_at_once_and_read_back_by_the_next_run()
    {
        var prefs = new StoredPreferences(FilePath);
        prefs.SetString("nickname", "Rita");
        prefs.SetInt("self_muted", 1);
        prefs.SetInt("gone", 5);
        prefs.DeleteKey("gone");

        // Stands for the next run: nothing was saved or closed explicitly, so the values must
        // already be on disk, and the deleted key must be gone there too.
        var next = new StoredPreferences(FilePath);

        Assert.Equal(("Rita", 1, false), (next.GetString("nickname"), next.GetInt("self_muted"), next.HasKey("gone")));
        // No temporary or backup file may be left beside the store.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Missing_keys_and_keys_of_the_other_kind_give_the_default()
    {
        var prefs = new StoredPreferences(FilePath);
        prefs.SetString("name", "x");
        prefs.SetInt("count", 3);

        // "count" holds an int, so reading it as a string gives the default, and "name" read as an
        // int gives 0. The stored value is not converted and nothing is thrown.
        Assert.Equal(("", "d", 0, 7), (prefs.GetString("count"), prefs.GetString("nope", "d"), prefs.GetInt("name"), prefs.GetInt("nope", 7)));
    }

    [Theory]
    [InlineData("{ \"nickname\": ", "invalid JSON at line 1, position 15")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"a\": \"ok\", \"volume\": 0.5 }", "'volume' is neither a string nor an int")]
    [InlineData("{ \"flag\": true }", "'flag' is neither a string nor an int")]
    [InlineData("{ \"nested\": { \"x\": 1 } }", "'nested' is neither a string nor an int")]
    public void A_damaged_file_is_kept_aside_and_replaced_by_an_empty_store(string content, string problem)
    {
        // In the first row the text is 14 characters long, so position 15 is where the parser ran
        // out of input. In the row with "volume", one bad value condemns the whole file, even
        // though "a" is fine.
        File.WriteAllText(FilePath, content);

        var prefs = new StoredPreferences(FilePath);

        Assert.Equal(
            [$"Preferences file {FilePath} is damaged ({problem}); kept as {FilePath}.bad, starting empty"],
            _log.TakeWarnings());
        // Good entries from a damaged file are not salvaged; they live on only in the .bad copy.
        Assert.False(prefs.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        // The store must be usable after the damage, and its new file readable by the next run.
        prefs.SetString("nickname", "Rita");
        Assert.Equal("Rita", new StoredPreferences(FilePath).GetString("nickname"));
    }

    [Fact]
    public void Each_damaged_file_is_kept_and_only_the_oldest_past_the_limit_goes()
    {
        // One file more than the limit, each with its own text, so that a copy can be traced to
        // its turn.
        var damaged = Enumerable.Range(1, StoredPreferences.KBadFilesKept + 1).Select(n => $"{{ damaged {n}").ToList();
        foreach (var content in damaged)
        {
            File.WriteAllText(FilePath, content);
            // Opening the store is what moves the damaged file aside, which clears the path for
            // the next one.
            _ = new StoredPreferences(FilePath);
        }

        _log.TakeWarnings();
        Assert.Equal(damaged[^1], File.ReadAllText(FilePath + ".bad"));
        for (var n = 1; n < StoredPreferences.KBadFilesKept; n++)
        {
            // The newest copy is plain .bad and a higher number means older: .bad.1 holds the last
            // but one. The very first file has no place left, as the check after the loop
            // confirms.
            Assert.Equal(damaged[^(n + 1)], File.ReadAllText($"{FilePath}.bad.{n}"));
        }

        Assert.False(File.Exists($"{FilePath}.bad.{StoredPreferences.KBadFilesKept}"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_written_over_and_is_merged_once_it_can_be()
    {
        File.WriteAllText(FilePath, """{ "nickname": "Rita", "self_muted": 1 }""");
        StoredPreferences prefs;
        // Holding the file open without sharing makes the store's own read fail, although the
        // content is sound.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            prefs = new StoredPreferences(FilePath);
            Assert.StartsWith($"Preferences could not be read from {FilePath}: ", Assert.Single(_log.TakeWarnings()));
            // The value is kept in memory only. Writing now would replace content that the store
            // has never seen.
            prefs.SetInt("others_muted", 1);
            Assert.StartsWith($"Preferences were not written: {FilePath} could not be read", Assert.Single(_log.TakeWarnings()));
        }

        // The lock is gone, so this write first brings in the file's values and lays the store's
        // own changes over them: Ana wins over Rita, and others_muted from the locked time
        // survives.
        prefs.SetString("nickname", "Ana");
        prefs.DeleteKey("self_muted");

        var next = new StoredPreferences(FilePath);
        Assert.Equal(("Ana", false, 1), (next.GetString("nickname"), next.HasKey("self_muted"), next.GetInt("others_muted")));
    }

    [Fact]
    public void A_store_that_cannot_be_written_warns_and_keeps_its_values()
    {
        // A plain file stands where the store needs a folder, so the write fails whatever rights
        // the user has.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        var prefs = new StoredPreferences(Path.Combine(blocker, StoredPreferences.KFileName));

        prefs.SetString("nickname", "Rita");

        Assert.StartsWith("Preferences could not be written to ", Assert.Single(_log.TakeWarnings()));
        // The failed write costs only persistence; the running program still sees its value.
        Assert.Equal("Rita", prefs.GetString("nickname"));
    }

    [Fact]
    public void The_environment_variable_moves_the_default_file()
    {
        var before = Environment.GetEnvironmentVariable(StoredPreferences.KFolderVariable);
        try
        {
            Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, _folder);
            Assert.Equal(FilePath, StoredPreferences.DefaultFilePath);
            // Null removes the variable, so the path falls back to the usual place for the user's
            // settings.
            Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, null);
            Assert.EndsWith(Path.Combine("floodrun", "prefs.json"), StoredPreferences.DefaultFilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, before);
        }
    }

    [Fact]
    public void A_config_folder_that_does_not_exist_yet_still_holds_the_default_file()
    {
        // XDG_CONFIG_HOME is a Linux convention, so on other systems the test ends here without
        // checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var before = (Environment.GetEnvironmentVariable(StoredPreferences.KFolderVariable),
            Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
        // Deliberately never created, since the path must be right even when the folder is
        // missing.
        var fresh = Path.Combine(_folder, "not-made-yet");
        try
        {
            // Has to be cleared first, because this variable would otherwise decide the path and
            // hide the one under test.
            Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", fresh);

            // a fresh account has no config folder: the file belongs there, never beside the program
            Assert.Equal(Path.Combine(fresh, "floodrun", StoredPreferences.KFileName), StoredPreferences.DefaultFilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(StoredPreferences.KFolderVariable, before.Item1);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", before.Item2);
        }
    }
}
