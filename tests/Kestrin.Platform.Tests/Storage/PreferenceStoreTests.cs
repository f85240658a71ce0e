/*
 * Exercises PreferenceStore against real files in a temporary folder: typed values, damaged or
 * unreadable files, failed saves, links and locks. Most tests open a store, change it, call Flush
 * and open the path again, since only a second store shows what reached the disk. Others drive a
 * SceneRuntime, which saves at the end of a frame. Failures are injected through the static hooks
 * of AtomicFile, so the class belongs to the collection that does not run in parallel, and Dispose
 * clears the hooks.
 */
using Kestrin.Platform.Storage;

namespace Kestrin.Platform.Tests.Storage;

[Collection(AtomicFileCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// empty folder.
    /// </summary>
    private readonly TempFolder _dir = new();
    private string PrefPath => _dir.File(DataFolder.PreferencesFileName);

    public void Dispose()
    {
        // The hooks are static and outlive this instance; one left set would fire during the file
        // work of the next test.
        AtomicFile.BeforeRename = null;
        AtomicFile.BeforeRead = null;
        AtomicFile.BeforeSetAside = null;
        _dir.Dispose();
    }

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        var store = PreferenceStore.Open(PrefPath);
        store.SetInt("level", 7);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("sensitivity", 0.1f);
        // Read back with exact equality, so the file must hold enough digits to restore the same
        // float, even one as small as this.
        store.SetFloat("tiny", 1e-30f);
        store.SetString("name", "Zoë \"the\" {sniper}\n\\");
        store.SetString("empty", "");
        store.Flush();

        var again = PreferenceStore.Open(PrefPath);
        Assert.Equal(7, again.GetInt("level"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal(0.1f, again.GetFloat("sensitivity"));
        Assert.Equal(1e-30f, again.GetFloat("tiny"));
        Assert.Equal("Zoë \"the\" {sniper}\n\\", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        // The default differs from the stored value on purpose: getting "" back proves that an
        // empty string counts as set.
        Assert.Equal("", again.GetString("empty", "default"));
    }

    [Fact]
    public void An_absent_key_or_one_of_another_type_reads_as_the_callers_default()
    {
        var store = PreferenceStore.Open(PrefPath);
        store.SetString("volume", "loud");
        store.SetInt("count", 3);
        store.Flush();
        // The live store and one freshly read from the file must give the same answers.
        foreach (var s in new[] { store, PreferenceStore.Open(PrefPath) })
        {
            Assert.Equal(5, s.GetInt("missing", 5));
            Assert.Equal(0.5f, s.GetFloat("missing", 0.5f));
            Assert.Equal("dflt", s.GetString("missing", "dflt"));
            Assert.Equal(9, s.GetInt("volume", 9));
            Assert.Equal(0.25f, s.GetFloat("volume", 0.25f));
            Assert.Equal("x", s.GetString("count", "x"));
            // No conversion between number types: count holds the int 3, yet asking for a float
            // gives the default 1.5 and not 3.
            Assert.Equal(1.5f, s.GetFloat("count", 1.5f));
        }

        // A key holds one value: setting another type replaces it.
        store.SetFloat("count", 2.5f);
        Assert.Equal(-1, store.GetInt("count", -1));
        Assert.Equal(2.5f, store.GetFloat("count"));
        // Guards against the key staying listed under its old type beside the new one.
        Assert.Single(store.Keys, k => k == "count");
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_last_through_the_file()
    {
        var store = PreferenceStore.Open(PrefPath);
        store.SetInt("a", 1);
        store.SetFloat("b", 2);
        store.SetString("c", "3");
        store.Flush();
        store.DeleteKey("b");
        Assert.False(store.HasKey("b"));
        store.Flush();
        var again = PreferenceStore.Open(PrefPath);
        Assert.True(again.HasKey("a") && again.HasKey("c"));
        Assert.False(again.HasKey("b"));

        // DeleteAll empties the store in memory at once; the file follows only with the Flush
        // below.
        again.DeleteAll();
        Assert.Empty(again.Keys);
        again.Flush();
        Assert.Empty(PreferenceStore.Open(PrefPath).Keys);
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_in_one_write()
    {
        var store = PreferenceStore.Open(PrefPath);
        var rt = new SceneRuntime(store);
        int writes = 0;
        // The hook runs just before the finished temporary file is renamed into place, so counting
        // its calls counts the writes.
        AtomicFile.BeforeRename = _ => writes++;
        var writer = rt.CreateObject("Options").AddRecorder(new CallLog());
        // The three changes happen in a single frame, the second, which is the one RunFrame plays
        // below after the idle Step.
        writer.OnFrameAction = _ =>
        {
            if (rt.Time.FrameCount != 2) return;
            store.SetInt("a", 1);
            store.SetFloat("b", 2);
            store.SetString("c", "three");
        };

        rt.Step(Fixture.Dt);
        Assert.Equal(0, writes); // nothing changed, nothing written
        // The frame is played in parts, because Step would go straight on to the save. After the
        // frame and GUI parts the values are still only in memory; EndFrame is what writes them.
        rt.RunFrame(Fixture.Dt);
        rt.RunGui();
        Assert.False(File.Exists(PrefPath));
        Assert.True(store.HasUnsavedChanges);
        rt.EndFrame();
        Assert.Equal(1, writes);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("three", PreferenceStore.Open(PrefPath).GetString("c"));

        rt.Run(3);
        store.SetInt("a", 1); // the same value again is no change
        rt.Step(Fixture.Dt);
        // The count is a running total, so it also shows that the three frames run in between
        // wrote nothing.
        Assert.Equal(1, writes);
    }

    /// <summary>
    /// Pairs a case name with raw bytes, because the first case is not valid UTF-8 and could not be
    /// passed as text. The others cover empty input, broken JSON, and well-formed JSON whose root
    /// is not an object.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var data = new TheoryData<string, byte[]>();
        void Text(string name, string text) => data.Add(name, System.Text.Encoding.UTF8.GetBytes(text));
        data.Add("garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x9C, 0x7B, 0x22]);
        Text("empty", "");
        Text("whitespace", "  \n ");
        Text("not json", "level=7");
        Text("truncated", "{\"int\":{\"level\":7},\"float\":{\"sens\":0.");
        Text("array", "[1,2,3]");
        Text("null", "null");
        Text("number", "42");
        Text("string", "\"prefs\"");
        // The brackets balance, so this is well-formed JSON 500 levels deep; Open has to set it
        // aside like the rest instead of throwing.
        Text("deep nesting", new string('[', 500) + new string(']', 500));
        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_file_that_is_not_a_preferences_file_is_kept_aside_and_the_store_starts_empty(string what, byte[] contents)
    {
        File.WriteAllBytes(PrefPath, contents);
        using var capture = Diagnostics.Log.BeginCapture();

        var store = PreferenceStore.Open(PrefPath);

        Assert.Empty(store.Keys);
        // Exactly one log line for the whole event, and it has to name the file.
        var line = Assert.Single(capture.Lines);
        Assert.Contains(PrefPath, line);
        Assert.False(File.Exists(PrefPath), what);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
        // The suffix is eight digits, six digits and an optional extra number, which keeps two
        // files apart when their digits agree.
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}(-\d+)?$", aside);
        Assert.Equal(contents, File.ReadAllBytes(aside));

        // The store works from there on, and a second bad file is kept beside the first.
        store.SetInt("level", 2);
        store.Flush();
        Assert.Equal(2, PreferenceStore.Open(PrefPath).GetInt("level"));
        File.WriteAllBytes(PrefPath, contents);
        PreferenceStore.Open(PrefPath);
        // The earlier copy must survive: the second bad file gets a name of its own instead of
        // overwriting it.
        Assert.Equal(2, Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*").Length);
    }

    /// <summary>
    /// Files the game wrote with a value or two gone wrong (edited by hand, an older build): the case, the file,
    /// the values that must survive, the key that reads as unset.
    /// </summary>
    public static TheoryData<string, string, string, string> FilesWithBadValues() => new()
    {
        { "coins as text", "{\"int\":{\"coins\":\"100\",\"level2\":1,\"gunp1\":1},\"float\":{\"sen\":0.5},\"string\":{}}", "level2=1 gunp1=1 sen=0.5", "coins" },
        { "coins a fraction", "{\"int\":{\"coins\":100.5,\"level2\":1},\"float\":{\"sen\":0.5}}", "level2=1 sen=0.5", "coins" },
        { "coins too large", "{\"int\":{\"coins\":1099511627776,\"level2\":1}}", "level2=1", "coins" },
        { "value an array", "{\"int\":{\"a\":[1],\"level2\":1}}", "level2=1", "a" },
        { "value null", "{\"int\":{\"a\":null,\"level2\":1}}", "level2=1", "a" },
        { "float too large", "{\"float\":{\"a\":1e39,\"sen\":0.5}}", "sen=0.5", "a" },
        { "float holds text", "{\"float\":{\"a\":\"NaN\",\"sen\":0.5}}", "sen=0.5", "a" },
        { "string holds a number", "{\"string\":{\"a\":1},\"int\":{\"level2\":1}}", "level2=1", "a" },
        { "section not an object", "{\"int\":5,\"float\":{\"sen\":0.5}}", "sen=0.5", "int" },
    };

    /// <summary>
    /// Each case carries the surviving values as space-separated key=value pairs. For "coins a
    /// fraction" the text "level2=1 sen=0.5" means that GetInt("level2") is 1 and GetFloat("sen")
    /// is 0.5, while coins must read as unset.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesWithBadValues))]
    public void A_bad_value_reads_as_unset_and_every_other_value_is_kept(string what, string text, string kept, string unset)
    {
        File.WriteAllText(PrefPath, text);
        using var capture = Diagnostics.Log.BeginCapture();

        var store = PreferenceStore.Open(PrefPath);

        foreach (var pair in kept.Split(' '))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            // The decimal point picks the type to check, so a float in the table has to be written
            // with one. Parsing is culture-invariant, or 0.5 could fail under a locale that uses a
            // decimal comma.
            if (value.Contains('.')) Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), store.GetFloat(key));
            else Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), store.GetInt(key));
        }
        Assert.False(store.HasKey(unset), what);
        // In the last case the unset name is the section "int" and not a key, so this log check
        // carries the proof there.
        Assert.Contains(capture.Lines, l => l.Contains($"'{unset}'"));
        Assert.True(store.SavingEnabled);
        // The file as it was is kept once beside the real one, which stays until the next save.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(text, File.ReadAllText(PrefPath));

        store.SetInt("coins", 7);
        store.Flush();
        var again = PreferenceStore.Open(PrefPath);
        Assert.Equal(7, again.GetInt("coins"));
        // The save wrote only good values, so opening the file again finds nothing wrong and adds
        // no second copy.
        Assert.Single(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
    }

    [Fact]
    public void Duplicate_keys_and_sections_keep_the_last_value_without_losing_the_file()
    {
        // The later a wins within its section, giving 2. The repeated "int" section is merged with
        // the first and does not replace it, otherwise a would be lost when b is read.
        File.WriteAllText(PrefPath, "{\"int\":{\"a\":1,\"a\":2},\"int\":{\"b\":3}}");
        var store = PreferenceStore.Open(PrefPath);
        Assert.Equal((2, 3), (store.GetInt("a"), store.GetInt("b")));
        Assert.True(File.Exists(PrefPath));
    }

    [Fact]
    public void A_file_larger_than_any_preferences_file_is_kept_aside_unread()
    {
        // SetLength gives the file its size without composing any content: one byte over the limit
        // is enough to be refused.
        using (var f = File.Create(PrefPath)) f.SetLength(PreferenceStore.MaxFileBytes + 1);
        using var capture = Diagnostics.Log.BeginCapture();
        var store = PreferenceStore.Open(PrefPath);
        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
        Assert.Contains(capture.Lines, l => l.Contains("bytes"));
        store.SetInt("coins", 1);
        store.Flush();
        Assert.True(new FileInfo(PrefPath).Length < 1024);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_nothing_is_saved_over_it()
    {
        // Root reads any file whatever its mode, so the read is made to fail as a permission error would.
        File.WriteAllText(PrefPath, "{\"int\":{\"coins\":50}}");
        AtomicFile.BeforeRead = p => throw new UnauthorizedAccessException("permission denied");
        using var capture = Diagnostics.Log.BeginCapture();

        var store = PreferenceStore.Open(PrefPath);
        // Cleared before the checks, so the store is seen to keep saving switched off even though
        // the file could be read again.
        AtomicFile.BeforeRead = null;

        Assert.False(store.SavingEnabled);
        Assert.NotNull(store.Problem);
        Assert.Single(capture.Lines);
        store.SetInt("coins", 0);
        store.Flush();
        // The coins set to 0 must not reach the disk: the store never learned the old contents,
        // and a save would replace them with an almost empty file.
        Assert.Equal("{\"int\":{\"coins\":50}}", File.ReadAllText(PrefPath));
        Assert.Empty(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
    }

    [Fact]
    public void A_bad_file_that_cannot_be_moved_aside_is_not_saved_over()
    {
        File.WriteAllText(PrefPath, "level=7");
        AtomicFile.BeforeSetAside = _ => throw new IOException("read-only folder");
        var store = PreferenceStore.Open(PrefPath);
        AtomicFile.BeforeSetAside = null;
        // With no copy set aside, the bad file is the only record of its contents, so saving has
        // to stay off.
        Assert.False(store.SavingEnabled);
        store.SetInt("coins", 1);
        store.Flush();
        Assert.Equal("level=7", File.ReadAllText(PrefPath));
    }

    [Fact]
    public void A_failed_save_waits_longer_after_each_failure_and_logs_once()
    {
        Directory.CreateDirectory(PrefPath); // a folder where the file should be: every write fails
        var store = PreferenceStore.Open(PrefPath);
        var rt = new SceneRuntime(store);
        int tries = 0;
        // Counts attempts and not successes, as the hook runs before the rename that fails.
        AtomicFile.BeforeRename = _ => tries++;
        using var capture = Diagnostics.Log.BeginCapture();
        store.SetInt("coins", 1);
        rt.Run(600);
        Assert.Equal(1, tries); // the next try waits a second of real time, not a frame
        Assert.Single(capture.Lines);
        // Drops the remaining wait, so the next Step makes the second attempt. The log still holds
        // one line, because a repeated failure is not reported again.
        store.RetryNow();
        rt.Step(Fixture.Dt);
        Assert.Equal(2, tries);
        Assert.Single(capture.Lines);
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_symbolic_link_in_place_of_the_file_stays_a_link_to_the_saved_file()
    {
        var real = _dir.File("elsewhere.json");
        File.WriteAllText(real, "{\"int\":{\"coins\":5}}");
        // On Windows, creating a symbolic link needs developer mode or elevated rights.
        File.CreateSymbolicLink(PrefPath, real);
        var store = PreferenceStore.Open(PrefPath);
        Assert.Equal(5, store.GetInt("coins"));
        store.SetInt("coins", 6);
        store.Flush();
        // LinkTarget is null for an ordinary file, so this fails if the save renames its temporary
        // file over the link instead of over the file it points to.
        Assert.NotNull(new FileInfo(PrefPath).LinkTarget);
        Assert.Equal(6, PreferenceStore.Open(real).GetInt("coins"));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_it()
    {
        File.WriteAllText(PrefPath, "{\"int\":{\"coins\":9}}");
        var store = PreferenceStore.OpenReadOnly(PrefPath, "in use");
        Assert.Equal(9, store.GetInt("coins"));
        store.SetInt("coins", 1);
        store.Flush();
        // The reason given to OpenReadOnly comes back unchanged as Problem, and Flush has to
        // return without throwing.
        Assert.Equal("in use", store.Problem);
        Assert.Equal(9, PreferenceStore.Open(PrefPath).GetInt("coins"));
    }

    [Fact]
    public void Only_one_copy_holds_a_data_folder_and_it_is_free_again_once_let_go()
    {
        using (var first = DataFolderLock.TryTake(_dir.Path, out var why))
        {
            Assert.NotNull(first);
            Assert.Null(why);
            // A second take is refused even within the same process: the result is null and the
            // reason is filled in. Leaving the using block disposes the first lock, which frees
            // the folder.
            Assert.Null(DataFolderLock.TryTake(_dir.Path, out var busy));
            Assert.Contains("in use", busy);
        }
        using var again = DataFolderLock.TryTake(_dir.Path, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// 2147483640 + 25 is 2147483665, which is 18 over int.MaxValue; plain int arithmetic would
    /// wrap to -2147483631. The sum must stop at 2147483647 instead, and the negative case mirrors
    /// it at the lower bound.
    /// </summary>
    [Theory]
    [InlineData(2147483640, 25, 2147483647)]
    [InlineData(-2147483640, -25, -2147483648)]
    [InlineData(10, -3, 7)]
    public void Adding_to_an_int_stops_at_its_bounds(int start, int add, int expected)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("coins", start);
        // AddInt returns the value after clamping, the same one it stores, not the raw sum.
        Assert.Equal(expected, store.AddInt("coins", add));
        Assert.Equal(expected, store.GetInt("coins"));
    }

    /// <summary>
    /// Covers two exceptions typical of file access and one that is not; in each case Step must
    /// keep the exception from reaching its caller.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("access")]
    [InlineData("other")]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_and_is_retried(string failure)
    {
        var store = PreferenceStore.Open(PrefPath);
        var rt = new SceneRuntime(store);
        store.SetInt("level", 1);
        // A first good save provides the old file that the failed one must leave intact.
        rt.Step(Fixture.Dt);
        var before = File.ReadAllText(PrefPath);

        AtomicFile.BeforeRename = _ => throw failure switch
        {
            "io" => new IOException("disk full"),
            "access" => new UnauthorizedAccessException("read only"),
            _ => new InvalidOperationException("pulled the plug"),
        };
        using var capture = Diagnostics.Log.BeginCapture();
        store.SetInt("level", 2);
        rt.Step(Fixture.Dt);
        // A further frame after the failure must neither lose the pending change nor log a second
        // line.
        rt.Step(Fixture.Dt);

        Assert.Equal(before, File.ReadAllText(PrefPath));
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(capture.Lines);
        Assert.Equal(2, store.GetInt("level"));

        AtomicFile.BeforeRename = null;
        store.RetryNow(); // the wait after a failure is over
        rt.Step(Fixture.Dt);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, PreferenceStore.Open(PrefPath).GetInt("level"));
        // The interrupted write must not leave its temporary file behind once a later save
        // succeeds.
        Assert.False(File.Exists(PrefPath + ".tmp"));
    }

    [Fact]
    public void A_section_this_build_does_not_know_is_kept_through_a_save()
    {
        File.WriteAllText(PrefPath, "{\"int\":{\"coins\":3},\"future\":{\"x\":[1,2]}}");
        using var capture = Diagnostics.Log.BeginCapture();
        var store = PreferenceStore.Open(PrefPath);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
        Assert.Contains(capture.Lines, l => l.Contains("future"));
        store.SetInt("coins", 4);
        store.Flush();
        // Parsed instead of compared as text, so section order and spacing are free to change as
        // long as the unknown data survives.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PrefPath))!;
        Assert.Equal("[1,2]", root["future"]!["x"]!.ToJsonString());
        Assert.Equal(4, (int)root["int"]!["coins"]!);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_cleared_and_the_real_file_read()
    {
        var store = PreferenceStore.Open(PrefPath);
        store.SetInt("level", 4);
        store.Flush();
        // Imitates a process that died halfway through writing: a cut-off temporary file beside an
        // intact real one. Open must not take the newer file for the better one.
        File.WriteAllText(PrefPath + ".tmp", "{\"int\":{\"lev");
        var again = PreferenceStore.Open(PrefPath);
        Assert.Equal(4, again.GetInt("level"));
        Assert.False(File.Exists(PrefPath + ".tmp"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_the_file_cannot_hold_is_refused_with_a_log_line(float value)
    {
        // JSON has no number form for NaN or the infinities. The refused call has to leave the
        // earlier 1 in place instead of clearing the key.
        var store = PreferenceStore.Open(PrefPath);
        store.SetFloat("f", 1f);
        using var capture = Diagnostics.Log.BeginCapture();
        store.SetFloat("f", value);
        Assert.Single(capture.Lines);
        Assert.Equal(1f, store.GetFloat("f"));
    }

    [Fact]
    public void A_folder_that_does_not_exist_yet_is_made_on_the_first_write()
    {
        // Two missing levels, so the save has to create the whole chain of folders and not just
        // the last one.
        var path = Path.Combine(_dir.Path, "a", "b", DataFolder.PreferencesFileName);
        var store = PreferenceStore.Open(path);
        store.SetInt("x", 1);
        store.Flush();
        Assert.Equal(1, PreferenceStore.Open(path).GetInt("x"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_nothing()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("x", 1);
        // With no file behind the store, a change has nothing to wait for and does not count as
        // unsaved.
        Assert.False(store.HasUnsavedChanges);
        store.Flush();
        Assert.Equal(1, store.GetInt("x"));
        Assert.Null(store.FilePath);
    }
}
