/*
 * Exercises PreferenceStore against real files: typed values, the exact JSON text, corrupt input,
 * interrupted or failed saves, and the process-wide store behind Preferences. Each test works in
 * its own temporary directory, which Dispose deletes. Most tests save through one store and then
 * construct a second one on the same path, because only a new instance proves what reached the
 * disk. Tests of the process-wide store also redirect DataFolder.Path and must put it back, as
 * that state outlives the test.
 */
using System.Text;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Quillane.Engine.Tests.Storage;

public class PreferenceStoreTests : EngineTestBase
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quillane-prefs-").FullName;
    /// <summary>
    /// Has to match the file name that the process-wide store uses inside the data folder, since
    /// two tests reach this same file through Preferences.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public override void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Integers_reals_and_strings_are_kept_apart_and_survive_a_reload()
    {
        var store = new PreferenceStore(FilePath);
        // One key holds three values at once, one per type. The extremes and the quotes, newline
        // and backslash check that nothing is lost to number formatting or escaping.
        store.SetInt("k", int.MinValue);
        store.SetFloat("k", 0.1f);
        store.SetString("k", "再赚0.50元 \"quoted\"\n\\");
        store.SetInt("coins", 10_000);
        store.SetString("empty", "");
        store.Save();

        var back = new PreferenceStore(FilePath);
        Assert.Null(back.QuarantinedPath);
        Assert.Equal(int.MinValue, back.GetInt("k"));
        Assert.Equal(0.1f, back.GetFloat("k"));
        Assert.Equal("再赚0.50元 \"quoted\"\n\\", back.GetString("k"));
        // Written as an integer only: no real or string under that key.
        Assert.Equal(0f, back.GetFloat("coins"));
        Assert.Equal("", back.GetString("coins"));
        Assert.True(back.HasKey("empty"));
        // A stored empty string counts as present, so the fallback is not used.
        Assert.Equal("", back.GetString("empty", "fallback"));

        // Deleting removes the key for all three types, while other keys stay.
        back.DeleteKey("k");
        Assert.False(back.HasKey("k"));
        Assert.Equal(10_000, back.GetInt("coins"));
    }

    [Fact]
    public void The_file_is_the_text_the_json_document_writer_made_and_a_save_per_merge_makes_no_garbage_but_the_file_handle()
    {
        // The mix covers non-ASCII keys, very small and very large reals, nested JSON, HTML
        // characters, a control character and an emoji, which are the places where two JSON
        // writers are likely to differ.
        var store = new PreferenceStore(FilePath);
        store.SetInt("coins", 10_000);
        store.SetInt("负", -7);
        store.SetFloat("ClearReward", 0.34f);
        store.SetFloat("tiny", 1e-7f);
        store.SetFloat("big", float.MaxValue);
        store.SetString("SaveUserContent1", "{\"userSave\":{\"curLevel\":3}}");
        store.SetString("nick", "再赚0.50元 \"q\" <b>&</b> \u0001 😀");
        store.Save();
        // What the store wrote before it kept its own buffer: a document tree turned into text.
        var expected = new System.Text.Json.Nodes.JsonObject
        {
            ["int"] = new System.Text.Json.Nodes.JsonObject { ["coins"] = 10_000, ["负"] = -7 },
            ["float"] = new System.Text.Json.Nodes.JsonObject { ["ClearReward"] = 0.34f, ["tiny"] = 1e-7f, ["big"] = float.MaxValue },
            ["string"] = new System.Text.Json.Nodes.JsonObject { ["SaveUserContent1"] = "{\"userSave\":{\"curLevel\":3}}", ["nick"] = "再赚0.50元 \"q\" <b>&</b> \u0001 😀" },
        }.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // Compares the whole text, so section order, key order, number format and escaping all
        // have to match the document writer.
        Assert.Equal(expected, File.ReadAllText(FilePath));
        // A store whose file does not exist still serializes all three sections, each of them
        // empty.
        Assert.Equal("{\"int\":{},\"float\":{},\"string\":{}}", Encoding.UTF8.GetString(new PreferenceStore(Path.Combine(_dir, "none.json")).Serialize()));

        // A document set from characters reads back as its text and is written like a string set as one.
        var document = "{\"userSave\":{\"curLevel\":4,\"nick\":\"再赚\"}}".ToCharArray();
        // Uses the overload that takes characters, which the loop below relies on to avoid
        // creating a string for each save.
        store.SetString("SaveUserContent1", document.AsSpan());
        Assert.Equal(new string(document), store.GetString("SaveUserContent1"));
        store.Save();
        Assert.Equal(new string(document), new PreferenceStore(FilePath).GetString("SaveUserContent1"));

        // Overwritten in each round, so only the third round's average is judged. The first two
        // give buffers and first-use costs time to settle.
        long handle = 0;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                store.SetFloat("ClearReward", i * 0.01f);
                // Changes one character in place, so each save gets a different document of the
                // same length and the test itself allocates nothing.
                document[16] = (char)('0' + i % 10);
                store.SetString("SaveUserContent1", document.AsSpan());
                store.Save();
            }
            handle = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        }
        // Opening the file makes the runtime's handle object; nothing else is made per save.
        Assert.True(handle <= 128, $"{handle} B a save");
        // The last pass has i = 19, and 19 * 0.01 gives 0.19, so the final save of the loop did
        // reach the file.
        Assert.Equal(0.19f, new PreferenceStore(FilePath).GetFloat("ClearReward"));
    }

    [Fact]
    public void Missing_keys_read_as_zero_and_empty_or_the_given_default()
    {
        var store = new PreferenceStore(FilePath);
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(0f, store.GetFloat("none"));
        Assert.Equal("", store.GetString("none"));
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.False(File.Exists(FilePath)); // reading never creates the file
    }

    [Fact]
    public void Unwritable_reals_are_refused_and_saving_goes_on()
    {
        var store = new PreferenceStore(FilePath);
        store.SetFloat("volume", 0.5f);
        // JSON has no way to write NaN or infinity as a number. Each refused call leaves the
        // earlier 0.5 in place and logs one warning, hence the count of 2 below.
        store.SetFloat("volume", float.NaN);
        store.SetFloat("volume", float.PositiveInfinity);
        Assert.Equal(0.5f, store.GetFloat("volume"));
        store.SetInt("level", 3);
        store.Save();
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("level"));
        Assert.Equal(2, Logged.Count(l => l.level == LogLevel.Warning && l.text.Contains("refused")));
    }

    /// <summary>
    /// Pairs a label with the raw file content; bytes are used because one case is not valid text.
    /// Several rows are well-formed JSON that breaks a rule of the store: 1e40 does not fit an int,
    /// 1e300 fits a double but not a float, and a repeated key is rejected rather than letting the
    /// last one win.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not json", "coins=5"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "torn", "{\"int\":{\"coins\":12"u8.ToArray() },
        { "array", "[1,2]"u8.ToArray() },
        { "wrong type", "{\"int\":{\"coins\":\"many\"}}"u8.ToArray() },
        { "real as integer", "{\"int\":{\"coins\":1.5}}"u8.ToArray() },
        { "integer overflow", "{\"int\":{\"coins\":1e40}}"u8.ToArray() },
        { "real overflow", "{\"float\":{\"v\":1e300}}"u8.ToArray() },
        { "null value", "{\"string\":{\"name\":null}}"u8.ToArray() },
        { "duplicate key", "{\"int\":{\"coins\":1,\"coins\":2}}"u8.ToArray() },
        { "not utf-8", new byte[] { 0x7B, 0xFF, 0xFE, 0x7D } },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_reported_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var store = new PreferenceStore(FilePath);

        // The label is passed as the failure message, so a failing row can be recognised.
        Assert.False(File.Exists(FilePath), what);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllBytes(store.QuarantinedPath!)); // kept as it was, for diagnosis
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("unreadable"));
        Assert.Equal(0, store.GetInt("coins"));

        // The original path is free again after the move, so the same store can go on to save
        // there and a new one can load the result.
        store.SetInt("coins", 9);
        store.Save();
        Assert.Equal(9, new PreferenceStore(FilePath).GetInt("coins"));
    }

    [Fact]
    public void The_process_wide_store_over_a_corrupt_file_lets_the_game_go_on()
    {
        var saved = DataFolder.Path;
        try
        {
            DataFolder.Path = _dir;
            File.WriteAllText(FilePath, "{{{");
            // Dropping the cached store makes the next use of Preferences open one under the
            // current data folder, so the path and the corrupt file have to be in place first.
            Preferences.Store = null!;
            Assert.Equal(0, Preferences.GetInt("coins"));
            Preferences.SetInt("coins", 4);
            Preferences.Save();
            Assert.Equal(4, new PreferenceStore(FilePath).GetInt("coins"));
        }
        finally
        {
            // Drops the store before the path is restored, so that later tests do not go on using
            // one bound to a directory that Dispose deletes.
            Preferences.Store = null!;
            DataFolder.Path = saved;
        }
    }

    [Fact]
    public void The_process_wide_store_is_readable_by_its_owner_only_even_over_an_open_file()
    {
        if (OperatingSystem.IsWindows()) return; // the per-user folder's rights apply there
        var saved = DataFolder.Path;
        try
        {
            DataFolder.Path = _dir;
            File.WriteAllText(FilePath, "{}");
            // Group and others may read the existing file, so the save has to narrow its rights
            // rather than carry them over.
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.WriteAllText(FilePath + ".tmp", "left by a crash");
            // Octal 666, read and write for everyone. A save that reused this leftover with its
            // rights unchanged would expose the new content.
            File.SetUnixFileMode(FilePath + ".tmp", (UnixFileMode)0b110_110_110);
            Preferences.Store = null!;
            Assert.True(Preferences.Store.OwnerOnly);
            Preferences.SetString("tttk", "secret");
            Preferences.Save();
            // Compares the full mode, so any extra bit for group or others fails the test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
            Assert.Equal("secret", new PreferenceStore(FilePath).GetString("tttk"));
        }
        finally
        {
            Preferences.Store = null!;
            DataFolder.Path = saved;
        }
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_in_charge()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("coins", 100);
        store.Save();
        // What a crash half-way through the next save leaves behind: a torn temporary file.
        File.WriteAllText(FilePath + ".tmp", "{\"int\":{\"coins\":2");

        var back = new PreferenceStore(FilePath);
        // The torn temporary file is neither loaded nor treated as corruption of the real one, so
        // the value is still 100.
        Assert.Null(back.QuarantinedPath);
        Assert.Equal(100, back.GetInt("coins"));
        back.SetInt("coins", 200);
        back.Save();
        // The next save gets past the leftover and leaves no temporary file behind.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(200, new PreferenceStore(FilePath).GetInt("coins"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_retries_on_the_next_save()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("coins", 1);
        store.Save();
        store.SetInt("coins", 2);
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be created
        // The failure is logged, not thrown, so a caller of Save carries on.
        store.Save();
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.StartsWith("Writing"));
        // Read through a second store, because the first one already holds 2 in memory.
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("coins"));
        Directory.Delete(FilePath + ".tmp");
        store.Save(); // still has unsaved changes
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("coins"));
    }
}
