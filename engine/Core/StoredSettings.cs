using System.Text;

namespace Sandbox.Engine.Core;

/// <summary>
/// Small typed key/value store that survives restarts (options, best times, unlocks). Writes only touch
/// memory; the backend is written on <see cref="Save"/>, at the end of a frame in which something changed
/// (at most once per second) and when the host quits.
/// </summary>
public static class StoredSettings
{
    /// <summary>Largest value the store accepts, in UTF-8 bytes.</summary>
    public const int MaxValueBytes = 1024 * 1024;

    static SettingsStore S => EngineContext.Current.Settings;

    public static bool HasKey(string key) => key is not null && S.Entries.ContainsKey(key);

    /// <summary>The stored int; the default when the key is absent or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
        => S.TryGet(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => S.TryGet(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => S.TryGet(key, out var v) && v.Kind == SettingKind.String ? v.String : defaultValue;

    /// <summary>False when the store refuses the value (too large, or the backend will not take it).</summary>
    public static bool SetInt(string key, int value) => S.Set(key, SettingValue.FromInt(value));
    public static bool SetFloat(string key, float value) => S.Set(key, SettingValue.FromFloat(value));
    public static bool SetString(string key, string value) => value is not null && S.Set(key, SettingValue.FromString(value));

    public static void DeleteKey(string key) => S.Delete(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes pending changes now; false when the backend could not store them.</summary>
    public static bool Save() => S.Flush(force: true);
}

/// <summary>Per-host store: the entries in memory, the backend and the flush throttle.</summary>
internal sealed class SettingsStore
{
    /// <summary>Unscaled seconds between two automatic writes.</summary>
    internal const double MinFlushInterval = 1.0;

    readonly ISettingsBackend backend;
    internal readonly Dictionary<string, SettingValue> Entries = new(StringComparer.Ordinal);
    bool dirty;
    double lastWrite = double.NegativeInfinity;

    readonly EngineContext ctx;

    public SettingsStore(EngineContext ctx)
    {
        this.ctx = ctx;
        backend = ctx.Options.StoredSettings ?? new MemorySettingsBackend();
    }

    internal ISettingsBackend Backend => backend;

    /// <summary>Reads the backend; the host calls it once at start-up, before the modules are made.</summary>
    public void Load()
    {
        bool ok;
        string? problem;
        try { ok = backend.Load(Entries, out problem); }
        catch (Exception e) { ok = false; problem = $"{e.GetType().Name}: {e.Message}"; }
        if (!ok) Entries.Clear();
        if (problem is not null) ctx.LogWarning($"Stored settings: {problem}");
    }

    public bool TryGet(string key, out SettingValue value)
    {
        if (key is null) { value = default; return false; }
        return Entries.TryGetValue(key, out value);
    }

    public bool Set(string key, SettingValue value)
    {
        if (key is null) return false;
        if (value.Kind == SettingKind.String && Encoding.UTF8.GetByteCount(value.String) > StoredSettings.MaxValueBytes) return false;
        bool accepted;
        try { accepted = backend.CanStore(key, value); }
        catch (Exception e) { ctx.LogWarning($"Stored settings: {e.Message}"); accepted = false; }
        if (!accepted) return false;
        if (Entries.TryGetValue(key, out var old) && old.Equals(value)) return true;
        Entries[key] = value;
        dirty = true;
        return true;
    }

    public void Delete(string key)
    {
        if (key is not null && Entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (Entries.Count == 0) return;
        Entries.Clear();
        dirty = true;
    }

    /// <summary>Writes when something changed; an automatic write waits a second after the previous one.</summary>
    public bool Flush(bool force)
    {
        double now = ctx.Time.unscaledNow;
        if (!dirty) return true;
        if (!force && now - lastWrite < MinFlushInterval) return true;
        lastWrite = now;
        bool ok;
        string? problem = null;
        try { ok = backend.Save(Entries, out problem); }
        catch (Exception e) { ok = false; problem = $"{e.GetType().Name}: {e.Message}"; }
        if (ok) { dirty = false; return true; }
        // Kept dirty: the next flush tries again. One warning per host keeps a broken disk from flooding the log.
        if (ctx.Log.FirstTime("StoredSettings.SaveFailed"))
            ctx.LogWarning($"Stored settings could not be written: {problem ?? "the store refused them"}");
        return false;
    }

}

public sealed partial class HostOptions
{
    /// <summary>Where stored settings live; null keeps them in memory for the host's lifetime.</summary>
    public ISettingsBackend? StoredSettings;
}
