using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sandbox.Engine.Core;

public enum SettingKind : byte { Int, Float, String }

/// <summary>One stored value; the kind decides which member holds it.</summary>
public readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string String)
{
    public static SettingValue FromInt(int v) => new(SettingKind.Int, v, 0f, "");
    public static SettingValue FromFloat(float v) => new(SettingKind.Float, 0, v, "");
    public static SettingValue FromString(string v) => new(SettingKind.String, 0, 0f, v ?? "");

    // Bitwise for floats so NaN compares equal to itself and 0 differs from -0.
    public bool Equals(SettingValue o) => Kind == o.Kind && Kind switch
    {
        SettingKind.Int => Int == o.Int,
        SettingKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
        _ => string.Equals(String, o.String, StringComparison.Ordinal),
    };

    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
}

/// <summary>Where stored settings are kept between runs.</summary>
public interface ISettingsBackend
{
    /// <summary>
    /// Fills <paramref name="into"/> with the stored entries. False when nothing usable could be read (the store
    /// then starts empty). <paramref name="problem"/> describes anything worth a warning, also on success.
    /// </summary>
    bool Load(IDictionary<string, SettingValue> into, out string? problem);

    /// <summary>Replaces the stored entries; false (with a reason) when they could not be written.</summary>
    bool Save(IReadOnlyDictionary<string, SettingValue> entries, out string? problem);

    /// <summary>False when the store will not take this value; the setter then returns false.</summary>
    bool CanStore(string key, SettingValue value) => true;
}

/// <summary>Keeps settings in memory only (headless hosts, tests). Tests can make it fail and see its writes.</summary>
public sealed class MemorySettingsBackend : ISettingsBackend
{
    readonly Dictionary<string, SettingValue> stored = new(StringComparer.Ordinal);
    readonly object gate = new();

    public MemorySettingsBackend() { }

    /// <summary>Starts with these entries, as if a previous run had saved them.</summary>
    public MemorySettingsBackend(IEnumerable<KeyValuePair<string, SettingValue>> initial)
    {
        foreach (var kv in initial) stored[kv.Key] = kv.Value;
    }

    /// <summary>When set, setters are refused and writes fail.</summary>
    public bool Fail { get; set; }

    /// <summary>How many times the entries were written.</summary>
    public int WriteCount { get { lock (gate) return writes; } }
    int writes;

    /// <summary>A copy of what was last written.</summary>
    public Dictionary<string, SettingValue> Stored
    {
        get { lock (gate) return new Dictionary<string, SettingValue>(stored, StringComparer.Ordinal); }
    }

    public bool Load(IDictionary<string, SettingValue> into, out string? problem)
    {
        problem = null;
        lock (gate) foreach (var kv in stored) into[kv.Key] = kv.Value;
        return true;
    }

    public bool Save(IReadOnlyDictionary<string, SettingValue> entries, out string? problem)
    {
        if (Fail) { problem = "the memory store is set to fail"; return false; }
        problem = null;
        lock (gate)
        {
            stored.Clear();
            foreach (var kv in entries) stored[kv.Key] = kv.Value;
            writes++;
        }
        return true;
    }

    public bool CanStore(string key, SettingValue value) => !Fail;
}

/// <summary>
/// Settings in one JSON file, replaced atomically (temporary file in the same folder, flushed, then renamed
/// over the old one), so a crash mid-write never leaves a half-written file.
/// Layout: one object, keys sorted ordinally, each value tagged with its kind so an int, a float and a string
/// never get confused when read back:
/// <code>{ "volume": {"t":"f","v":0.8}, "laps": {"t":"i","v":3}, "name": {"t":"s","v":"Ada"} }</code>
/// Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
/// A file that cannot be read, is larger than <see cref="MaxFileBytes"/>, or whose entries had to be skipped,
/// is copied to <c>&lt;name&gt;.bad</c> when that is found (or, if the copy fails then, before the next write
/// replaces it).
/// </summary>
public sealed class FileSettingsBackend : ISettingsBackend
{
    const string TempSuffix = ".tmp";

    /// <summary>Largest file read or written. Settings are small; a bigger file is damage, not data.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public FileSettingsBackend(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }
    public string BadPath => FilePath + ".bad";

    /// <summary>The old file must be kept aside before it is overwritten.</summary>
    bool keepAside;

    /// <summary>Test hook: the temporary file gets only this many bytes, then the write fails.</summary>
    internal int? FailAfterBytes;

    /// <summary>The per-user config folder + "Sandbox/settings.json".</summary>
    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    internal static string DefaultPath(Func<string, string?> env, bool linux)
    {
        string root;
        if (linux)
        {
            var xdg = env("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) root = xdg;
            else
            {
                var home = env("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = Path.Combine(home, ".config");
            }
        }
        else root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(root, "Sandbox", "settings.json");
    }

    public bool Load(IDictionary<string, SettingValue> into, out string? problem)
    {
        problem = null;
        RemoveStaleTemps();
        byte[]? bytes;
        try
        {
            if (!File.Exists(FilePath)) return true;
            bytes = ReadBounded(FilePath, MaxFileBytes);
        }
        catch (Exception e)
        {
            keepAside = true;
            problem = $"'{FilePath}' could not be read ({e.Message}); starting empty";
            return false;
        }
        if (bytes is null)
        {
            problem = $"'{FilePath}' is larger than {MaxFileBytes / (1024 * 1024)} MB, so it is not read; starting empty, {KeepAside()}";
            return false;
        }
        if (bytes.Length == 0) return true;

        int skipped = 0;
        string? firstSkipped = null;
        try
        {
            // Editors may save a byte-order mark, which the JSON reader does not accept.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"expected an object, found {doc.RootElement.ValueKind}");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryReadValue(p.Value, out var v)) into[p.Name] = v;
                else { skipped++; firstSkipped ??= p.Name; }
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException or InvalidOperationException)
        {
            into.Clear();
            problem = $"'{FilePath}' is corrupt ({e.Message}); starting empty, {KeepAside()}";
            return false;
        }
        if (skipped > 0)
            problem = $"'{FilePath}': skipped {skipped} malformed entr{(skipped == 1 ? "y" : "ies")} (first: '{firstSkipped}'); {KeepAside()}";
        return true;
    }

    /// <summary>The file's bytes, or null when it holds more than the limit (nothing is read then).</summary>
    static byte[]? ReadBounded(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > limit) return null;
        int expected = (int)fs.Length;
        // One byte of room tells a file that grew while it was read from one that did not.
        var buffer = new byte[expected + 1];
        int read = 0, n;
        while (read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0) read += n;
        if (read > expected) throw new IOException("it changed while it was read");
        return buffer.AsSpan(0, read).ToArray();
    }

    /// <summary>
    /// Copies the unusable file to the .bad path now, so the copy the warning names exists; when that fails the
    /// next write tries again and refuses to replace the file until it succeeds. Returns the warning's ending.
    /// </summary>
    string KeepAside()
    {
        try
        {
            File.Copy(FilePath, BadPath, overwrite: true);
            keepAside = false;
            return $"the file is kept as '{BadPath}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            keepAside = true;
            return $"the file could not be kept as '{BadPath}' yet ({e.Message}) and is not replaced until it is";
        }
    }

    static bool TryReadValue(JsonElement e, out SettingValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String) return false;
        if (!e.TryGetProperty("v", out var v)) return false;
        switch (t.GetString())
        {
            case "i":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
                value = SettingValue.FromInt(i);
                return true;
            case "f":
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (!v.TryGetSingle(out float f)) return false;
                    value = SettingValue.FromFloat(f);
                    return true;
                }
                if (v.ValueKind == JsonValueKind.String)
                {
                    float special;
                    switch (v.GetString())
                    {
                        case "NaN": special = float.NaN; break;
                        case "Infinity": special = float.PositiveInfinity; break;
                        case "-Infinity": special = float.NegativeInfinity; break;
                        default: return false;
                    }
                    value = SettingValue.FromFloat(special);
                    return true;
                }
                return false;
            case "s":
                if (v.ValueKind != JsonValueKind.String) return false;
                value = SettingValue.FromString(v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    public bool Save(IReadOnlyDictionary<string, SettingValue> entries, out string? problem)
    {
        problem = null;
        string? dir = Path.GetDirectoryName(FilePath);
        string temp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keepAside && File.Exists(FilePath))
            {
                // A file we could not use is never thrown away silently: refuse to write until it is kept aside.
                try { File.Copy(FilePath, BadPath, overwrite: true); }
                catch (Exception e) { problem = $"could not keep '{FilePath}' aside as '{BadPath}' ({e.Message})"; return false; }
            }
            byte[] bytes = Encode(entries);
            if (bytes.Length > MaxFileBytes)
            {
                // Such a file would be refused when read back: keep the old one instead.
                problem = $"'{FilePath}': the settings take {bytes.Length / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a settings file may hold";
                return false;
            }
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (FailAfterBytes is int n)
                {
                    fs.Write(bytes, 0, Math.Clamp(n, 0, bytes.Length));
                    fs.Flush(true);
                    throw new IOException("simulated write failure");
                }
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, FilePath, overwrite: true);
            keepAside = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            problem = $"'{FilePath}': {e.Message}";
            TryDelete(temp);
            return false;
        }
    }

    internal static byte[] Encode(IReadOnlyDictionary<string, SettingValue> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                var v = entries[k];
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case SettingKind.Int:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", v.Int);
                        break;
                    case SettingKind.Float:
                        w.WriteString("t", "f");
                        if (float.IsFinite(v.Float)) { w.WritePropertyName("v"); w.WriteRawValue(v.Float.ToString("R", CultureInfo.InvariantCulture)); }
                        else w.WriteString("v", float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("t", "s");
                        w.WriteString("v", v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void RemoveStaleTemps()
    {
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".*" + TempSuffix)) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
