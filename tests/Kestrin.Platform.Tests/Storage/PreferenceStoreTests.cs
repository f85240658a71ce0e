using Kestrin.Platform.Storage;

namespace Kestrin.Platform.Tests.Storage;

[Collection(AtomicFileCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string PrefPath => _dir.File(DataFolder.PreferencesFileName);

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        _dir.Dispose();
    }

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        var store = PreferenceStore.Open(PrefPath);
        store.SetInt("level", 7);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("sensitivity", 0.1f);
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
        Assert.Equal("", again.GetString("empty", "default"));
    }

    [Fact]
    public void An_absent_key_or_one_of_another_type_reads_as_the_callers_default()
    {
        var store = PreferenceStore.Open(PrefPath);
        store.SetString("volume", "loud");
        store.SetInt("count", 3);
        store.Flush();
        foreach (var s in new[] { store, PreferenceStore.Open(PrefPath) })
        {
            Assert.Equal(5, s.GetInt("missing", 5));
            Assert.Equal(0.5f, s.GetFloat("missing", 0.5f));
            Assert.Equal("dflt", s.GetString("missing", "dflt"));
            Assert.Equal(9, s.GetInt("volume", 9));
            Assert.Equal(0.25f, s.GetFloat("volume", 0.25f));
            Assert.Equal("x", s.GetString("count", "x"));
            Assert.Equal(1.5f, s.GetFloat("count", 1.5f));
        }

        // A key holds one value: setting another type replaces it.
        store.SetFloat("count", 2.5f);
        Assert.Equal(-1, store.GetInt("count", -1));
        Assert.Equal(2.5f, store.GetFloat("count"));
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
        AtomicFile.BeforeRename = _ => writes++;
        var writer = rt.CreateObject("Options").AddRecorder(new CallLog());
        writer.OnFrameAction = _ =>
        {
            if (rt.Time.FrameCount != 2) return;
            store.SetInt("a", 1);
            store.SetFloat("b", 2);
            store.SetString("c", "three");
        };

        rt.Step(Fixture.Dt);
        Assert.Equal(0, writes); // nothing changed, nothing written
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
        Assert.Equal(1, writes);
    }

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
        Text("section not an object", "{\"int\":5}");
        Text("value an array", "{\"int\":{\"a\":[1]}}");
        Text("value null", "{\"int\":{\"a\":null}}");
        Text("int holds text", "{\"int\":{\"a\":\"seven\"}}");
        Text("int holds a fraction", "{\"int\":{\"a\":1.5}}");
        Text("int too large", "{\"int\":{\"a\":99999999999}}");
        Text("float too large", "{\"float\":{\"a\":1e39}}");
        Text("float holds text", "{\"float\":{\"a\":\"NaN\"}}");
        Text("string holds a number", "{\"string\":{\"a\":1}}");
        Text("duplicate keys", "{\"int\":{\"a\":1,\"a\":2}}");
        Text("duplicate sections", "{\"int\":{\"a\":1},\"int\":{\"b\":2}}");
        Text("deep nesting", new string('[', 500) + new string(']', 500));
        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string what, byte[] contents)
    {
        File.WriteAllBytes(PrefPath, contents);
        using var capture = Diagnostics.Log.BeginCapture();

        var store = PreferenceStore.Open(PrefPath);

        Assert.Empty(store.Keys);
        var line = Assert.Single(capture.Lines);
        Assert.Contains(PrefPath, line);
        Assert.False(File.Exists(PrefPath), what);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}(-\d+)?$", aside);
        Assert.Equal(contents, File.ReadAllBytes(aside));

        // The store works from there on, and a second bad file is kept beside the first.
        store.SetInt("level", 2);
        store.Flush();
        Assert.Equal(2, PreferenceStore.Open(PrefPath).GetInt("level"));
        File.WriteAllBytes(PrefPath, contents);
        PreferenceStore.Open(PrefPath);
        Assert.Equal(2, Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*").Length);
    }

    [Theory]
    [InlineData("io")]
    [InlineData("access")]
    [InlineData("other")]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_and_is_retried(string failure)
    {
        var store = PreferenceStore.Open(PrefPath);
        var rt = new SceneRuntime(store);
        store.SetInt("level", 1);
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
        rt.Step(Fixture.Dt);

        Assert.Equal(before, File.ReadAllText(PrefPath));
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(capture.Lines);
        Assert.Equal(2, store.GetInt("level"));

        AtomicFile.BeforeRename = null;
        rt.Step(Fixture.Dt);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, PreferenceStore.Open(PrefPath).GetInt("level"));
        Assert.False(File.Exists(PrefPath + ".tmp"));
    }

    [Fact]
    public void A_section_this_build_does_not_know_is_left_out_and_the_rest_kept()
    {
        File.WriteAllText(PrefPath, "{\"int\":{\"coins\":3},\"future\":{\"x\":1}}");
        using var capture = Diagnostics.Log.BeginCapture();
        var store = PreferenceStore.Open(PrefPath);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(_dir.Path, DataFolder.PreferencesFileName + ".corrupt-*"));
        Assert.Contains(capture.Lines, l => l.Contains("future"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_cleared_and_the_real_file_read()
    {
        var store = PreferenceStore.Open(PrefPath);
        store.SetInt("level", 4);
        store.Flush();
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
        Assert.False(store.HasUnsavedChanges);
        store.Flush();
        Assert.Equal(1, store.GetInt("x"));
        Assert.Null(store.FilePath);
    }
}
