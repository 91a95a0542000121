/*
 * Checks KeyValueStore against real files: what reaches the disk, what a damaged file leads to,
 * and how a save replaces the old file. Each test works in its own temporary folder and usually
 * opens a second store on the same path, which can know just what the first one saved. A log sink
 * registered in the constructor records messages for tests that check them. Dispose removes the
 * sink and the folder, so neither leaks into later tests.
 */
namespace Torvane.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives each one its own folder.
    /// The folder is not created here; tests that place files by hand create it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "torvane-kv-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _log = new();

    public KeyValueStoreTests()
    {
        // Log is shared by the whole process, so this registration must be paired with the
        // RemoveSink call in Dispose.
        Log.AddSink(_log);
    }

    private string StorePath => Path.Combine(_folder, KeyValueStore.FILE_NAME);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // A test may finish without creating the folder, as the in-memory one does, and
        // Directory.Delete throws when the folder is missing.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = new KeyValueStore(StorePath);
        store.SetString("token", "secret-token-value");
        store.SetInt("carId", 3);
        store.SetFloat("volume", 0.35f);
        store.SetString("settingsJson", """{"audio":false,"name":"é\n"}""");
        // Set and deleted before the save, so the key must not appear in the reopened store.
        store.SetInt("deleted", 1);
        store.DeleteKey("deleted");
        Assert.True(store.Save());

        // A second store on the same path stands for a restart, since it shares no memory with the
        // first.
        var again = new KeyValueStore(StorePath);

        Assert.Equal("secret-token-value", again.GetString("token"));
        Assert.Equal(3, again.GetInt("carId"));
        Assert.Equal(0.35f, again.GetFloat("volume"));
        Assert.Equal("""{"audio":false,"name":"é\n"}""", again.GetString("settingsJson"));
        Assert.False(again.HasKey("deleted"));
        // Stored values may be secrets, so the text of a value must not turn up in any log line.
        Assert.DoesNotContain(_log.Lines, l => l.Line.Contains("secret-token-value", StringComparison.Ordinal));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_delete_all_empties_the_file()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("a", 1);
        // The first store holds the key in memory, but a new store reads the disk, where nothing
        // has been saved yet.
        Assert.False(new KeyValueStore(StorePath).HasKey("a"));

        store.Save();
        store.DeleteAll();
        store.Save();

        Assert.False(new KeyValueStore(StorePath).HasKey("a"));
    }

    [Fact]
    public void A_key_holds_one_type_and_other_getters_give_their_default()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("k", 5);
        // Setting a string under the same key replaces the integer, so GetInt returns the caller's
        // -1 and not the earlier 5.
        store.SetString("k", "five");

        Assert.Equal("five", store.GetString("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        // Save succeeds on a store that was made without a path, so callers need no special case
        // for it.
        Assert.True(store.Save());
    }

    /// <summary>
    /// The cases include valid JSON of the wrong shape: an array at the root, and a string where
    /// the int section needs a number. An empty file counts as damaged too.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("{\"string\":{\"token\":\"abc\"")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"carId\":\"three\"}}")]
    [InlineData("")]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, content);
        // With .corrupt-1 taken, the damaged file must go to .corrupt-2 and leave the older copy
        // untouched.
        File.WriteAllText(StorePath + ".corrupt-1", "an older one");

        var store = new KeyValueStore(StorePath);

        Assert.False(store.HasKey("token"));
        Assert.False(File.Exists(StorePath));
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt-2"));
        Assert.Equal("an older one", File.ReadAllText(StorePath + ".corrupt-1"));
        Assert.True(_log.Contains("moved it to " + StorePath + ".corrupt-2"));

        // The move leaves the path free, so the same store can save there again.
        store.SetInt("carId", 2);
        store.Save();
        Assert.Equal(2, new KeyValueStore(StorePath).GetInt("carId"));
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so the test ends early there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = new KeyValueStore(StorePath);
        store.SetString("token", "t");
        store.Save();

        // These are modes 0600 for the file and 0700 for the folder; a folder needs the execute
        // bit to be entered.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
    }

    [Fact]
    public void Saving_replaces_the_file_by_rename_and_leaves_no_temporary_files()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("n", 1);
        store.Save();

        // A reader that opened the old file keeps seeing a whole old file: the new one is a different inode.
        using var oldReader = new FileStream(StorePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetInt("n", 2);
        // The long value makes the new file far larger than the old one, so writing over the old
        // content in place would show up in the open reader.
        store.SetString("long", new string('x', 100_000));
        store.Save();

        using var sr = new StreamReader(oldReader);
        Assert.Equal(1, ParseN(sr.ReadToEnd()));
        Assert.Equal(2, new KeyValueStore(StorePath).GetInt("n"));
        Assert.Equal([KeyValueStore.FILE_NAME], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Temporary_files_left_by_a_crashed_save_are_removed_when_old()
    {
        Directory.CreateDirectory(_folder);
        string old = StorePath + ".tmp-999-1";
        string recent = StorePath + ".tmp-998-1";
        File.WriteAllText(old, "{");
        File.WriteAllText(recent, "{");
        // Both leftovers follow the same name pattern, so age decides: the hour-old one goes and
        // the one just written stays.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        // Opening the store is enough to trigger the clean-up; no value is set and nothing is
        // saved.
        _ = new KeyValueStore(StorePath);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
    }

    [Fact]
    public void A_failed_save_reports_false_and_keeps_the_values_for_the_next_try()
    {
        // StorePath becomes a folder here, and "sub" inside it is written as a plain file once the
        // store is open. Save then needs a folder at "sub" and cannot create one.
        Directory.CreateDirectory(StorePath);
        var store = new KeyValueStore(Path.Combine(StorePath, "sub", "x"));
        File.WriteAllText(Path.Combine(StorePath, "sub"), "a file where a folder should be");
        store.SetInt("n", 4);

        Assert.False(store.Save());
        Assert.True(_log.Contains("Could not save the key-value store"));
        Assert.Equal(4, store.GetInt("n"));
    }

    /// <summary>
    /// Relies on the file grouping values by type, so {"int":{"n":1}} gives 1.
    /// </summary>
    private static int ParseN(string text) => System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("int").GetProperty("n").GetInt32();
}
