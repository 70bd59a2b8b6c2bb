/*
 * Checks that the file-backed settings store round-trips values, copes with damaged or oversized
 * files and keeps the old file when a write fails. Each file test opens a headless host over a
 * backend whose path lies in a temp folder of its own, then works through the static
 * StoredSettings calls, which act on the current host. Results are read from the file itself, from
 * the host's log, or through a second host opened on the same path. Disposing a host flushes its
 * pending changes, so tests that rely on this close the first host before they read the file or
 * open the next.
 */
using System.Text;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and parallel runs can't see each other's files. Nothing is created here; tests that place a
    /// file by hand must create the directory first.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "sandbox-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(folder, "prefs", "settings.json");

    public void Dispose()
    {
        // A test that never touches the disk leaves no folder, and Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here. Without the
        // catch such a test would fail in its cleanup.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The new host becomes the current one, so the StoredSettings calls that follow go to this
    /// file. The backend is handed out for tests that need its BadPath or want to force a failure
    /// through FailAfterBytes.
    /// </summary>
    Host Open(out FileSettingsBackend backend)
    {
        backend = new FileSettingsBackend(FilePath);
        return Host.Headless(new HostOptions { StoredSettings = backend });
    }

    /// <summary>
    /// Directory.GetFiles throws on a missing directory, so an absent folder is answered with an
    /// empty array, which counts as no leftovers.
    /// </summary>
    string[] TempFiles() => Directory.Exists(Path.GetDirectoryName(FilePath))
        ? Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp")
        : [];

    [Fact]
    public void ValuesRoundTripWithTheirTypes()
    {
        // Mixes characters that JSON must escape (quote, backslash, newline, tab) with non-ASCII
        // letters and an emoji that takes two UTF-16 units, so an error in either escaping or
        // encoding shows up as a changed string.
        string tricky = "quote \" backslash \\ newline \n tab \t unicode ünï 🚗 <&>";
        using (Open(out _))
        {
            StoredSettings.SetInt("int.max", int.MaxValue);
            StoredSettings.SetInt("int.min", int.MinValue);
            StoredSettings.SetFloat("f.tenth", 0.1f);
            StoredSettings.SetFloat("f.third", 1f / 3f);
            StoredSettings.SetFloat("f.tiny", float.Epsilon);
            StoredSettings.SetFloat("f.max", float.MaxValue);
            StoredSettings.SetFloat("f.negzero", -0f);
            // JSON has no number literal for NaN or the infinities, so these two values can't be
            // stored as ordinary numbers. The test fixes only that they come back, not how the
            // file spells them.
            StoredSettings.SetFloat("f.nan", float.NaN);
            StoredSettings.SetFloat("f.inf", float.NegativeInfinity);
            StoredSettings.SetFloat("f.whole", 3f);
            StoredSettings.SetString("s.tricky", tricky);
            StoredSettings.SetString("s.empty", "");
            StoredSettings.SetString("s.number", "42");
            StoredSettings.SetInt("gone", 9);
            StoredSettings.DeleteKey("gone");
            Assert.True(StoredSettings.Save());
        }
        Assert.True(File.Exists(FilePath)); // the missing folder was created

        using (var host = Open(out _))
        {
            Assert.Equal(int.MaxValue, StoredSettings.GetInt("int.max"));
            Assert.Equal(int.MinValue, StoredSettings.GetInt("int.min"));
            // Comparing the raw bits demands that the text in the file restores exactly the same
            // float, not merely a close one.
            Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(StoredSettings.GetFloat("f.tenth")));
            Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(StoredSettings.GetFloat("f.third")));
            Assert.Equal(float.Epsilon, StoredSettings.GetFloat("f.tiny"));
            Assert.Equal(float.MaxValue, StoredSettings.GetFloat("f.max"));
            // -0f equals 0f, so an equality check would miss a lost sign. The default of 1f is
            // positive, so a missing key fails here as well.
            Assert.True(float.IsNegative(StoredSettings.GetFloat("f.negzero", 1f)));
            Assert.True(float.IsNaN(StoredSettings.GetFloat("f.nan")));
            Assert.Equal(float.NegativeInfinity, StoredSettings.GetFloat("f.inf"));
            // A whole float stays a float, a numeric string stays a string.
            Assert.Equal(3f, StoredSettings.GetFloat("f.whole"));
            Assert.Equal(-1, StoredSettings.GetInt("f.whole", -1));
            Assert.Equal(-1, StoredSettings.GetInt("s.number", -1));
            Assert.Equal(tricky, StoredSettings.GetString("s.tricky"));
            // GetString returns an empty string for a missing key too, so only HasKey can tell a
            // stored empty string from no entry.
            Assert.True(StoredSettings.HasKey("s.empty"));
            Assert.False(StoredSettings.HasKey("gone"));
            Assert.Empty(host.Log.Entries);

            // No Save follows, so the next host can find the keys gone only if disposal wrote the
            // deletion to the file.
            StoredSettings.DeleteAll();
        } // dispose flushes the deletion

        using (Open(out _))
            Assert.False(StoredSettings.HasKey("int.max"));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void FileIsReadableTypedJson()
    {
        using (Open(out _))
        {
            StoredSettings.SetInt("laps", 3);
            StoredSettings.SetFloat("volume", 0.5f);
            StoredSettings.SetString("name", "Ada");
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        var root = doc.RootElement;
        // An entry is an object with its type tag in "t" and its value in "v", so laps = 3 becomes
        // tag "i" with number 3. The tag is what lets a whole float such as 3 be told from an int
        // after reloading.
        Assert.Equal("i", root.GetProperty("laps").GetProperty("t").GetString());
        Assert.Equal(3, root.GetProperty("laps").GetProperty("v").GetInt32());
        Assert.Equal("f", root.GetProperty("volume").GetProperty("t").GetString());
        Assert.Equal(0.5, root.GetProperty("volume").GetProperty("v").GetDouble());
        Assert.Equal("Ada", root.GetProperty("name").GetProperty("v").GetString());
    }

    /// <summary>
    /// No case holds a usable entry under "laps" or "name". The truncated text does contain a
    /// complete "laps" entry, but the document as a whole doesn't parse, so nothing is taken from
    /// it. The last case parses, yet each entry fails by itself: a string or fraction tagged as
    /// int, a bool tagged as float, a number tagged as string, and an unknown tag.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81, 0xC3] },
        { "truncated", Encoding.UTF8.GetBytes("{\"laps\":{\"t\":\"i\",\"v\":3},\"name\":{\"t\":\"s\",\"v\":\"Ad") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "plain values", Encoding.UTF8.GetBytes("{\"laps\":3,\"name\":\"Ada\"}") },
        { "lone surrogate in a key", Encoding.UTF8.GetBytes("{\"\\ud800\":{\"t\":\"i\",\"v\":3}}") },
        { "wrong value types", Encoding.UTF8.GetBytes("{\"laps\":{\"t\":\"i\",\"v\":\"3\"},\"vol\":{\"t\":\"f\",\"v\":true},\"name\":{\"t\":\"s\",\"v\":5},\"odd\":{\"t\":\"x\",\"v\":1},\"frac\":{\"t\":\"i\",\"v\":2.5}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsLoggedOnceReadAsEmptyAndKeptAside(string why, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
        using (var host = Open(out var backend))
        {
            Assert.False(StoredSettings.HasKey("laps"), why);
            Assert.False(StoredSettings.HasKey("name"), why);
            // One warning covers the whole file, even in the last case, where five entries are
            // bad.
            Assert.Equal(1, host.Log.Count(LogLevel.Warning));
            Assert.True(host.Log.Contains(FilePath, LogLevel.Warning), why);
            // The copy the warning names exists as soon as the warning does.
            Assert.Equal(content, File.ReadAllBytes(backend.BadPath));

            // Nothing written yet: the file is untouched.
            host.Frames(3, 0.5f);
            // Three frames of half a second exceed the one-second write interval, so an automatic
            // write would have happened by now if loading a bad file counted as a change.
            Assert.Equal(content, File.ReadAllBytes(FilePath));

            StoredSettings.SetInt("fresh", 1);
            Assert.True(StoredSettings.Save());
            host.Frames(3, 0.5f);
            Assert.Equal(1, host.Log.Count(LogLevel.Warning));
            Assert.Equal(content, File.ReadAllBytes(backend.BadPath));
        }
        // The second start finds only good content and logs nothing, which shows that the save
        // replaced the damaged file instead of adding to it.
        using (var host = Open(out _))
        {
            Assert.Equal(1, StoredSettings.GetInt("fresh"));
            Assert.Empty(host.Log.Entries);
        }
    }

    [Fact]
    public void MalformedEntriesAreSkippedAndTheRestIsKept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // 1e12 is far above int.MaxValue (2147483647), so "bad" can't be read as an int, and
        // "worse" is an array where an entry object is expected. The two good entries around them
        // must survive.
        string text = "{\"laps\":{\"t\":\"i\",\"v\":3},\"bad\":{\"t\":\"i\",\"v\":1e12},\"name\":{\"t\":\"s\",\"v\":\"Ada\"},\"worse\":[]}";
        File.WriteAllText(FilePath, text);
        using var host = Open(out var backend);
        Assert.Equal(3, StoredSettings.GetInt("laps"));
        Assert.Equal("Ada", StoredSettings.GetString("name"));
        Assert.False(StoredSettings.HasKey("bad"));
        Assert.False(StoredSettings.HasKey("worse"));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
        Assert.True(host.Log.Contains("'bad'", LogLevel.Warning));
        Assert.Equal(text, File.ReadAllText(backend.BadPath));

        StoredSettings.SetInt("laps", 4);
        Assert.True(StoredSettings.Save());
        // The copy must still hold the text as first found. Copying again at save time would put
        // the already reduced content there and lose the skipped entries.
        Assert.Equal(text, File.ReadAllText(backend.BadPath));
    }

    [Fact]
    public void OversizedFileIsNotReadButLoggedOnceReadAsEmptyAndKeptAside()
    {
        // Well-formed, but padded past the limit: refused on its size alone, without reading it whole.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // One byte over the limit is the smallest size that must be refused.
        long size = FileSettingsBackend.MaxFileBytes + 1;
        using (var fs = new FileStream(FilePath, FileMode.Create))
        {
            var head = Encoding.UTF8.GetBytes("{\"laps\":{\"t\":\"i\",\"v\":3}}");
            fs.Write(head);
            // Spaces after the closing brace are legal JSON, so a parser would accept this file
            // and find "laps". Its absence below can therefore only come from the size check.
            fs.Write(Enumerable.Repeat((byte)' ', (int)(size - head.Length)).ToArray());
        }
        using (var host = Open(out var backend))
        {
            Assert.False(StoredSettings.HasKey("laps"));
            Assert.Equal(1, host.Log.Count(LogLevel.Warning));
            Assert.True(host.Log.Contains(backend.BadPath, LogLevel.Warning));
            Assert.Equal(size, new FileInfo(backend.BadPath).Length);
            Assert.Equal(size, new FileInfo(FilePath).Length);

            StoredSettings.SetInt("fresh", 1);
            Assert.True(StoredSettings.Save());
            host.Frames(3, 0.5f);
            Assert.Equal(1, host.Log.Count(LogLevel.Warning));
            // The rewritten file is small, so none of the padding is left behind as it would be if
            // the new text were written over the start of the old.
            Assert.True(new FileInfo(FilePath).Length < 1024);
        }
        using (var host = Open(out _))
        {
            Assert.Equal(1, StoredSettings.GetInt("fresh"));
            Assert.Empty(host.Log.Entries);
        }
    }

    [Fact]
    public void SettingsTooLargeForTheFileAreNotWrittenAndTheOldFileStays()
    {
        using (Open(out _)) StoredSettings.SetString("name", "old");
        byte[] before = File.ReadAllBytes(FilePath);
        using var host = Open(out _);
        string big = new('x', StoredSettings.MaxValueBytes);
        // Runs until the values alone exceed the file limit. If the limit equalled four values, i
        // would go from 0 to 4 and store five. Each value is within its own limit and is accepted,
        // so it is Save that has to refuse the total.
        for (int i = 0; i * StoredSettings.MaxValueBytes <= FileSettingsBackend.MaxFileBytes; i++)
            Assert.True(StoredSettings.SetString("big" + i, big));
        Assert.False(StoredSettings.Save());
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Empty(TempFiles());
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
        Assert.True(host.Log.Contains("could not be written", LogLevel.Warning));
    }

    /// <summary>
    /// With 0 the write fails before anything is out; with 12 it stops partway through the JSON.
    /// Both must leave the same state behind.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void FailedWriteLeavesTheOldFileAndNoTemporaryFile(int bytesBeforeFailure)
    {
        using (Open(out _)) StoredSettings.SetString("name", "old");
        byte[] before = File.ReadAllBytes(FilePath);

        using var host = Open(out var backend);
        backend.FailAfterBytes = bytesBeforeFailure;
        StoredSettings.SetString("name", "new");
        Assert.False(StoredSettings.Save());
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Empty(TempFiles());
        Assert.True(host.Log.Contains("could not be written", LogLevel.Warning));

        // Once the disk works again the change goes through.
        backend.FailAfterBytes = null;
        // No setter is called again, so this succeeds in writing "new" only because the failed
        // save kept the change pending.
        Assert.True(StoredSettings.Save());
        Assert.Empty(TempFiles());
        using var reread = Open(out _);
        Assert.Equal("new", StoredSettings.GetString("name"));
    }

    [Fact]
    public void HandEditedFileWithByteOrderMarkIsRead()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // UTF8Encoding(true) makes WriteAllText put the three-byte mark in front of the JSON, as
        // some editors do. Loading must skip it without a warning.
        File.WriteAllText(FilePath, "{ \"laps\": { \"t\": \"i\", \"v\": 7 } }", new UTF8Encoding(true));
        using var host = Open(out _);
        Assert.Equal(7, StoredSettings.GetInt("laps"));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void TemporaryFilesLeftByACrashAreRemoved()
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        // The leftover has the settings path as its prefix and ends in .tmp. Opening the host is
        // enough to remove it, and its broken JSON must not be read as settings or reported.
        string stale = FilePath + ".deadbeef.tmp";
        File.WriteAllText(stale, "{\"half");
        using var host = Open(out _);
        Assert.False(File.Exists(stale));
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME is used. An empty, relative or unset one falls back to
    /// .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/Sandbox/settings.json")]
    [InlineData("", "/home/u", "/home/u/.config/Sandbox/settings.json")]
    [InlineData("relative/dir", "/home/u", "/home/u/.config/Sandbox/settings.json")]
    [InlineData(null, "/home/u", "/home/u/.config/Sandbox/settings.json")]
    public void DefaultPathFollowsTheUserConfigFolder(string? xdg, string home, string expected)
    {
        // Passing the variable lookup and the platform flag as arguments lets the test run on any
        // system without changing the process environment.
        string path = FileSettingsBackend.DefaultPath(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null }, linux: true);
        Assert.Equal(expected, path.Replace('\\', '/'));
    }
}
