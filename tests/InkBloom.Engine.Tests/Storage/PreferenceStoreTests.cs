/*
 * Checks the preference store from single values up to damaged files, failed writes and background
 * saves. Most tests follow one path: open a store on a temporary folder, change it, save, then
 * open a second store on the same folder to see what really reached the disk. A log sink records
 * what the store reports, so tests can also demand silence or exactly one line. Prefs, the static
 * front to a current store, and the log are shared by the whole process, so the constructor and
 * Dispose reset the one and add or remove the sink on the other.
 */
using System.Text;
using System.Text.Json;

namespace InkBloom.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestLogSink sink = new();

    public PreferenceStoreTests()
    {
        Prefs.Reset();
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        // Reset comes before the folder goes, because it finishes a background save that is still
        // pending and that save writes into the folder.
        Prefs.Reset();
        folder.Dispose();
    }

    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MinValue, int.MaxValue };

    /// <summary>
    /// Chosen for what text formats tend to lose: the sign of -0, the smallest and largest values,
    /// and NaN and the infinities, for which JSON has no number. 16777217 is 2^24 + 1, which a
    /// float cannot hold, so the compiler already rounds it to 16777216.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 0.3f, 1f / 3f, -2.5e-7f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    public static TheoryData<string> Strings => new()
    {
        "",
        "plain",
        "quotes \" and \\ backslashes / slashes",
        "line\nbreaks\r\n\ttabs and \u0001 controls",
        "é✓ 漢字 😀 and a U+2019 ’",
        "{\"level\":3,\"name\":\"x\",\"items\":[{\"a\":1}],\"tempData\":{}}",
        new string('x', 200_000),
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_survives_save_and_reopen(int value)
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("k", value);
        Assert.Equal(value, store.GetInt("k"));
        Assert.True(store.Save());

        // The default differs from every row, so a lost key cannot pass for a stored value.
        Assert.Equal(value, PreferenceStore.Open(folder.Path).GetInt("k", 12345));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_survives_save_and_reopen_bit_for_bit(float value)
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetFloat("k", value);
        Assert.True(store.Save());

        var read = PreferenceStore.Open(folder.Path).GetFloat("k", 12345f);
        // Compares bits because 0f and -0f are equal as floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        Assert.Empty(sink.Lines);
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_survives_save_and_reopen(string value)
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetString("k", value);
        Assert.True(store.Save());

        Assert.Equal(value, PreferenceStore.Open(folder.Path).GetString("k", "default"));
    }

    [Fact]
    public void Missing_keys_give_the_default()
    {
        var store = PreferenceStore.Open(folder.Path);

        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.Equal(0f, store.GetFloat("none"));
        Assert.Equal(0.5f, store.GetFloat("none", 0.5f));
        Assert.Equal("", store.GetString("none"));
        Assert.Equal("fallback", store.GetString("none", "fallback"));
        Assert.False(store.HasKey("none"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_key_read_as_another_type_gives_the_default(string storedAs)
    {
        var store = PreferenceStore.Open(folder.Path);
        switch (storedAs)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }
        store.Save();
        // Reopened so that the type comes from the file and not from memory.
        store = PreferenceStore.Open(folder.Path);

        Assert.True(store.HasKey("k"));
        // Only the getter of the stored type sees the value. Nothing is converted: the string "5"
        // does not read as the int 5, nor the int 5 as 5f. HasKey, in contrast, is true whatever
        // the type.
        Assert.Equal(storedAs == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "5" : "default", store.GetString("k", "default"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value_and_its_type()
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("k", 3);
        store.SetString("k", "three");
        store.Save();

        store = PreferenceStore.Open(folder.Path);
        // A key has one type at a time, so the int must be gone from its section as well; if both
        // were written, this would give 3.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("three", store.GetString("k"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file_on_save()
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("a");
        // Deleting a key that does not exist does nothing and does not throw.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.Save();
        // Each deletion is checked twice, first in memory, where it shows at once, and then in a
        // reopened store, where it shows only because of the save.
        store = PreferenceStore.Open(folder.Path);
        Assert.False(store.HasKey("a"));
        Assert.Equal(2f, store.GetFloat("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        store.Save();
        store = PreferenceStore.Open(folder.Path);
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
    }

    [Fact]
    public void Changes_reach_the_disk_only_on_save()
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.SetInt("b", 3);

        // A second store on the same folder sees only what was saved: 1 for "a", although the
        // first store already holds 2, and no "b".
        var other = PreferenceStore.Open(folder.Path);
        Assert.Equal(1, other.GetInt("a"));
        Assert.False(other.HasKey("b"));
    }

    [Fact]
    public void The_file_is_a_readable_json_object_with_one_section_per_type()
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("music", 1);
        store.SetFloat("taichi_Threshold", 0.3f);
        store.SetString("user_data", "{\"level\":2}");
        store.Save();

        var text = File.ReadAllText(folder.PrefsFile);
        // Pins the layout too: the key, a colon, one space, then the number.
        Assert.Contains("\"taichi_Threshold\": 0.3", text, StringComparison.Ordinal);
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        Assert.Equal(1, root.GetProperty("int").GetProperty("music").GetInt32());
        Assert.Equal(0.3f, root.GetProperty("float").GetProperty("taichi_Threshold").GetSingle());
        // A string that itself holds JSON stays a string with its quotes escaped; it is not nested
        // as an object.
        Assert.Equal("{\"level\":2}", root.GetProperty("string").GetProperty("user_data").GetString());
        Assert.False(File.Exists(folder.TempFile));
    }

    [Fact]
    public void A_hand_written_file_with_a_byte_order_mark_loads()
    {
        // UTF8Encoding(true) makes WriteAllText put the byte-order mark first. The file also has
        // no "float" section, so a missing section must not count as damage.
        File.WriteAllText(folder.PrefsFile, "{\"int\":{\"rated\":1},\"string\":{\"s\":\"x\"}}", new UTF8Encoding(true));

        var store = PreferenceStore.Open(folder.Path);

        Assert.Equal(1, store.GetInt("rated"));
        Assert.Equal("x", store.GetString("s"));
        Assert.Empty(folder.Backups());
    }

    /// <summary>
    /// Files with no usable JSON object at the root. "cut off" contains a complete "a":1 that must
    /// not be rescued, and "string root" is valid JSON, but a string whose text looks like an
    /// object.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty file", [] },
        { "not json", "this is not json"u8.ToArray() },
        { "cut off", "{\"int\":{\"a\":1},\"string\":{\"s\":\"hal"u8.ToArray() },
        { "zeros", new byte[64] },
        { "array root", "[1,2,3]"u8.ToArray() },
        { "string root", "\"{\\\"int\\\":{}}\""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_logged_and_the_store_starts_empty(string name, byte[] content)
    {
        File.WriteAllBytes(folder.PrefsFile, content);

        var store = PreferenceStore.Open(folder.Path);

        Assert.False(store.HasKey("a"), name);
        // The damaged file is moved, not copied, so its old path is free until the next save.
        Assert.False(File.Exists(folder.PrefsFile));
        var backup = Assert.Single(folder.Backups());
        Assert.Equal(content, File.ReadAllBytes(backup));
        var line = Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(folder.PrefsFile, line.Message, StringComparison.Ordinal);
        Assert.Contains(backup, line.Message, StringComparison.Ordinal);

        // The game carries on with a working store.
        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(2, PreferenceStore.Open(folder.Path).GetInt("a"));
        // Still one backup: the file written by the save opened without being set aside.
        Assert.Single(folder.Backups());
    }

    /// <summary>
    /// As it stands in the file this reads "user_data":"{\"level\":7}", a JSON string that holds
    /// JSON, hence the double escaping here.
    /// </summary>
    private const string Record = "\"user_data\":\"{\\\"level\\\":7}\"";

    // Each file holds "sound" 0 and a player record, which must survive, beside one bad thing:
    // the key it drops, and what the warning names.
    public static TheoryData<string, byte[], string, string> BadEntries => new()
    {
        { "fraction where an int belongs", Utf8("{\"int\":{\"music\":0.5,\"sound\":0},\"string\":{" + Record + "}}"), "music", "\"music\" in section \"int\"" },
        { "string where an int belongs", Utf8("{\"int\":{\"sound\":0,\"music\":\"1\"},\"string\":{" + Record + "}}"), "music", "\"music\"" },
        { "int out of range", Utf8("{\"int\":{\"sound\":0,\"music\":4294967296},\"string\":{" + Record + "}}"), "music", "\"music\"" },
        { "float out of range", Utf8("{\"int\":{\"sound\":0},\"float\":{\"Total_Revenue\":1e99},\"string\":{" + Record + "}}"), "Total_Revenue", "\"Total_Revenue\"" },
        { "bad escape where a float belongs", Utf8("{\"int\":{\"sound\":0},\"float\":{\"Total_Revenue\":\"\\uDCD8\"},\"string\":{" + Record + "}}"), "Total_Revenue", "\"Total_Revenue\"" },
        { "null value", Utf8("{\"int\":{\"sound\":0},\"string\":{\"country\":null," + Record + "}}"), "country", "\"country\"" },
        { "section not an object", Utf8("{\"int\":{\"sound\":0},\"float\":[\"rated\"],\"string\":{" + Record + "}}"), "rated", "\"float\"" },
        { "unknown section", Utf8("{\"ints\":{\"rated\":1},\"int\":{\"sound\":0},\"string\":{" + Record + "}}"), "rated", "\"ints\" with \"rated\"" },
        { "value outside any section", Utf8("{\"rated\":1,\"int\":{\"sound\":0},\"string\":{" + Record + "}}"), "rated", "\"rated\"" },
        { "invalid utf-8 in a value", [.. "{\"int\":{\"sound\":0},\"string\":{\"country\":\""u8, 0xC3, 0x28, .. Utf8("\"," + Record + "}}")], "country", "\"country\"" },
        { "invalid utf-8 in a key", [.. "{\"int\":{\"sound\":0,\"k"u8, 0xFF, .. Utf8("\":1},\"string\":{" + Record + "}}")], "k", "not valid text" },
    };

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_dropped_alone_with_a_warning_and_the_rest_of_the_file_is_kept(string name, byte[] content, string key, string named)
    {
        File.WriteAllBytes(folder.PrefsFile, content);

        var store = PreferenceStore.Open(folder.Path);

        // The stored value is 0 and the default 1, so a dropped entry would show.
        Assert.Equal(0, store.GetInt("sound", 1));
        Assert.Equal("{\"level\":7}", store.GetString("user_data"));
        // In the row with the broken key this also shows that the key is not shortened to its
        // valid part, "k".
        Assert.False(store.HasKey(key), name);
        // Single demands one warning per file, not merely that there is one.
        var warning = Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("dropped", warning.Message, StringComparison.Ordinal);
        Assert.Contains(named, warning.Message, StringComparison.Ordinal);
        Assert.Contains(folder.PrefsFile, warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
        // The whole file as it was stays beside the store, and the next save leaves the bad entry out.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(folder.Backups())));
        Assert.True(store.Save());
        sink.Clear();
        var reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal("{\"level\":7}", reopened.GetString("user_data"));
        Assert.Equal(0, reopened.GetInt("sound", 1));
        // The save wrote a file without the bad entry, so opening it again has nothing to report.
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_value_in_the_wrong_place_can_still_be_read_from_there()
    {
        // Four places are used: "user_data" is a good int and also stands outside any section, "a"
        // is an object where a string belongs, and "b" sits in a section with an unknown name.
        File.WriteAllText(folder.PrefsFile,
            "{\"int\":{\"user_data\":3},\"string\":{\"a\":{\"level\":4}},\"user_data\":\"{\\\"level\\\":5}\",\"strings\":{\"b\":[1]}}");

        var store = PreferenceStore.Open(folder.Path);

        Assert.Equal(3, store.GetInt("user_data"));
        Assert.True(store.TryGetDropped("user_data", out var record));
        // A dropped value comes back as its raw JSON text, so a string still has its outer quotes
        // and escapes and has to be parsed by the caller.
        Assert.Equal("\"{\\\"level\\\":5}\"", record);
        Assert.True(store.TryGetDropped("a", out var a));
        Assert.Equal("{\"level\":4}", a);
        Assert.True(store.TryGetDropped("b", out var b));
        Assert.Equal("[1]", b);
        Assert.False(store.TryGetDropped("sound", out _));
    }

    [Fact]
    public void Each_corrupt_file_gets_its_own_backup()
    {
        File.WriteAllText(folder.PrefsFile, "first");
        PreferenceStore.Open(folder.Path);
        File.WriteAllText(folder.PrefsFile, "second");
        PreferenceStore.Open(folder.Path);

        // Sorted because the order in which Backups lists the files is not what is tested. The two
        // opens follow closely on each other, so backup names must differ even then.
        var contents = folder.Backups().Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "first", "second" }, contents);
    }

    [Fact]
    public void A_temp_file_left_by_a_crashed_save_is_ignored_and_removed()
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("a", 1);
        store.Save();
        File.WriteAllText(folder.TempFile, "{\"int\":{\"a\":2},\"str");

        store = PreferenceStore.Open(folder.Path);

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(folder.TempFile));
        Assert.Empty(folder.Backups());
        Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_temp_file_from_a_first_save_that_never_finished_leaves_an_empty_store()
    {
        // This temporary file is complete, valid JSON and is still not used: values count only
        // once they are in the real file.
        File.WriteAllText(folder.TempFile, "{\"int\":{\"a\":2}}");

        var store = PreferenceStore.Open(folder.Path);

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(folder.TempFile));
    }

    public static TheoryData<string> WriteFailures => new() { "temp path is a folder", "disk full", "profile folder is a file" };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_failed_save_logs_keeps_the_values_and_the_old_file_and_succeeds_later(string failure)
    {
        var store = PreferenceStore.Open(folder.Path);
        store.SetInt("a", 1);
        store.Save();
        var before = File.ReadAllBytes(folder.PrefsFile);
        store.SetInt("a", 2);
        store.SetString("s", "new");

        // Each arm breaks the disk right away, through Break, and yields only the action that
        // undoes it. The last arm moves the whole folder aside and puts a file at its path.
        // File.Delete accepts a link that the failed save has already removed.
        Action repair = failure switch
        {
            "temp path is a folder" => Break(() => Directory.CreateDirectory(folder.TempFile), () => Directory.Delete(folder.TempFile)),
            // Writes to /dev/full fail with "no space left on device".
            "disk full" => Break(() => File.CreateSymbolicLink(folder.TempFile, "/dev/full"), () => File.Delete(folder.TempFile)),
            _ => Break(() => { Directory.Move(folder.Path, folder.Path + ".moved"); File.WriteAllText(folder.Path, "in the way"); },
                () => { File.Delete(folder.Path); Directory.Move(folder.Path + ".moved", folder.Path); }),
        };

        Assert.False(store.Save());

        var line = Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(folder.PrefsFile, line.Message, StringComparison.Ordinal);
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal("new", store.GetString("s"));
        // Repair has to come before the comparison below: in the last case the old file is not
        // back at its path until the folder is moved back.
        repair();
        Assert.Equal(before, File.ReadAllBytes(folder.PrefsFile));

        Assert.True(store.Save());
        var reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(2, reopened.GetInt("a"));
        Assert.Equal("new", reopened.GetString("s"));
    }

    [Fact]
    public void Saves_on_a_full_disk_say_so_once_and_a_save_after_it_frees_up_writes_everything()
    {
        var store = PreferenceStore.Open(folder.Path);

        for (int level = 1; level <= 10; level++)
        {
            // A failed save removes its temporary file; the disk is still full for the next one.
            File.CreateSymbolicLink(folder.TempFile, "/dev/full");
            store.SetInt("level", level);
            Assert.False(store.Save());
        }

        // Ten failures, one line at warning level or above: a game that saves often does not flood
        // the log.
        Assert.Single(sink.Lines, l => l.Level >= LogLevel.Warning);
        // No link was made after the tenth failure, so this save meets an ordinary disk.
        Assert.True(store.Save());
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Wrote the preferences", StringComparison.Ordinal));
        Assert.Equal(10, PreferenceStore.Open(folder.Path).GetInt("level"));
    }

    /// <summary>
    /// Runs the first action at once and hands back the second, so that a switch arm can both do
    /// the damage and give its undo.
    /// </summary>
    private static Action Break(Action breakIt, Action repair)
    {
        breakIt();
        return repair;
    }

    [Fact]
    public void A_background_save_reaches_the_disk_and_pending_saves_give_way_to_the_newest()
    {
        var store = PreferenceStore.Open(folder.Path);
        using var hold = new ManualResetEventSlim();
        // The writer calls this before it writes, so waiting here keeps the file from appearing
        // while further saves are queued.
        store.BeforeBackgroundWrite = () => hold.Wait();

        for (var value = 1; value <= 5; value++)
        {
            store.SetInt("a", value);
            store.SaveInBackground();
        }
        Assert.False(File.Exists(folder.PrefsFile));
        hold.Set();
        // Flush waits for the writer, so the hold must be released first or the two would wait for
        // each other for good. It also makes sure the writer has left the event before that is
        // disposed.
        store.Flush();

        Assert.Equal(5, PreferenceStore.Open(folder.Path).GetInt("a"));
        // The one taken before the hold and the newest; those in between were replaced while they waited.
        Assert.InRange(store.WriteCount, 1, 2);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_save_on_the_spot_is_not_overwritten_by_an_older_one_still_in_the_writer()
    {
        var store = PreferenceStore.Open(folder.Path);
        using var taken = new ManualResetEventSlim();
        using var hold = new ManualResetEventSlim();
        store.BeforeBackgroundWrite = () =>
        {
            taken.Set();
            hold.Wait();
        };
        store.SetInt("a", 1);
        store.SaveInBackground();
        // Without this wait the writer might not have taken the save of 1 yet, and the case under
        // test, an older save already in its hands, would not arise.
        Assert.True(taken.Wait(TimeSpan.FromSeconds(10)));

        store.SetInt("a", 2);
        // Save must not wait for the writer, which stays blocked until the hold is set on the next
        // line.
        Assert.True(store.Save());
        hold.Set();
        store.Flush();

        Assert.Equal(2, PreferenceStore.Open(folder.Path).GetInt("a"));
        // One write in all: the writer gives up the older save once it is released, instead of
        // putting 1 over 2.
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void A_failed_background_save_is_logged_and_the_next_save_writes_the_values()
    {
        var store = PreferenceStore.Open(folder.Path);
        // A folder at the temporary path makes the write fail.
        Directory.CreateDirectory(folder.TempFile);
        store.SetInt("a", 1);

        store.SaveInBackground();
        store.Flush();

        // SaveInBackground returns before the outcome is known and Flush does not throw, so the
        // log is where the failure shows.
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(folder.PrefsFile, StringComparison.Ordinal));
        Assert.False(File.Exists(folder.PrefsFile));
        Directory.Delete(folder.TempFile);
        // No value has changed since the failure, so the store has to remember that its values are
        // still unsaved.
        store.SaveInBackground();
        store.Flush();
        Assert.Equal(1, PreferenceStore.Open(folder.Path).GetInt("a"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Replacing_the_current_store_finishes_its_background_save_first(bool openAnother)
    {
        var store = Prefs.Open(folder.Path);
        // The delay keeps the write pending when the store is replaced, so a replacement that did
        // not wait would find no file.
        store.BeforeBackgroundWrite = () => Thread.Sleep(200);
        Prefs.SetInt("a", 7);
        store.SaveInBackground();

        // Opening the same folder again has to finish the old store's write before it reads the
        // file; otherwise "a" would be missing here.
        if (openAnother) Assert.Equal(7, Prefs.Open(folder.Path).GetInt("a"));
        else Prefs.Reset();

        Assert.True(File.Exists(folder.PrefsFile));
        Assert.Equal(7, PreferenceStore.Open(folder.Path).GetInt("a"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_never_writes()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("a", 4);
        store.SetString("s", "x");

        // Saving in memory counts as a success although nothing is written, so callers need no
        // special case.
        Assert.True(store.Save());
        Assert.True(store.IsInMemory);
        Assert.Null(store.FilePath);
        Assert.Equal(4, store.GetInt("a"));
        Assert.Equal("x", store.GetString("s"));
    }

    [Fact]
    public void Prefs_starts_in_memory_and_works_on_the_store_it_opens()
    {
        // Holds because the constructor has reset Prefs, whatever an earlier test had opened.
        Assert.True(Prefs.Current.IsInMemory);
        Prefs.SetInt("before", 1);

        var opened = Prefs.Open(folder.Path);
        Assert.Same(opened, Prefs.Current);
        // Open swaps the store and does not carry over values set in memory before it.
        Assert.False(Prefs.HasKey("before"));
        Prefs.SetInt("music", 0);
        Prefs.SetFloat("Total_Revenue", 0.25f);
        Prefs.SetString("user_data", "{}");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Assert.True(Prefs.Save());

        var reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(0, reopened.GetInt("music", 1));
        Assert.Equal(0.25f, reopened.GetFloat("Total_Revenue"));
        Assert.Equal("{}", reopened.GetString("user_data"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("before"));
        Assert.Equal(0, Prefs.GetInt("music", 1));
        Assert.Equal("{}", Prefs.GetString("user_data"));

        Prefs.DeleteAll();
        // DeleteAll acts on the current store at once, without a save, and covers the float below
        // as well as the int.
        Assert.False(Prefs.HasKey("music"));
        Assert.Equal(0.5f, Prefs.GetFloat("Total_Revenue", 0.5f));
    }
}
