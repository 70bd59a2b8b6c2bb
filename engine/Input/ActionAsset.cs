using System.Collections;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Input;

public sealed class ActionMap
{
    internal readonly List<GameAction> actions = new();
    internal readonly List<ActionBinding> bindings = new();

    internal ActionMap(ActionAsset asset, string name, Guid id) { Asset = asset; Name = name; Id = id; }

    public ActionAsset Asset { get; }
    public string Name { get; }
    public Guid Id { get; }
    /// <summary>In definition order.</summary>
    public IReadOnlyList<GameAction> Actions => actions;
    public IReadOnlyList<ActionBinding> Bindings => bindings;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled
    {
        get { foreach (var a in actions) if (a.Enabled) return true; return false; }
    }

    public void Enable() { foreach (var a in actions) a.Enable(); }
    public void Disable() { foreach (var a in actions) a.Disable(); }

    /// <summary>By name or id; a missing one with the flag throws ArgumentException naming it.</summary>
    public GameAction? FindAction(string nameOrId, bool throwIfMissing = false)
    {
        var a = Find(nameOrId);
        if (a is null && throwIfMissing) throw new ArgumentException($"No action '{nameOrId}' in input map '{Name}'", nameof(nameOrId));
        return a;
    }

    internal GameAction? Find(string nameOrId)
    {
        foreach (var a in actions) if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase)) return a;
        if (ActionAsset.TryParseId(nameOrId, out var id))
            foreach (var a in actions) if (a.Id == id) return a;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Input maps, actions and bindings built from our JSON definition text. Actions evaluate in the input poll of
/// the host that was current when the asset was built.
/// </summary>
public sealed class ActionAsset : EngineObject, IEnumerable<GameAction>, IDisposable
{
    internal readonly List<ActionMap> maps = new();
    internal readonly List<ActionBinding> bindings = new();
    internal ControlScheme[] schemes = Array.Empty<ControlScheme>();
    BindingMask? mask;
    IReadOnlyList<InputDevice>? devices;

    internal ActionAsset(string name) : base(name)
    {
        Module = EngineContext.CurrentOrNull?.Modules.Get<InputModule>();
    }

    internal InputModule? Module { get; private set; }

    /// <summary>Parses the definition; FormatException (naming the problem) on malformed text.</summary>
    public static ActionAsset FromJson(string text) => ActionJson.Parse(text);

    public IReadOnlyList<ActionMap> Maps => maps;
    public IReadOnlyList<ControlScheme> Schemes => schemes;
    /// <summary>Every binding of every map, composites followed by their parts, in definition order.</summary>
    public IReadOnlyList<ActionBinding> Bindings => bindings;

    /// <summary>When set, only bindings whose schemes contain the mask's group resolve.</summary>
    public BindingMask? BindingMask
    {
        get => mask;
        set { mask = value; Module?.RequestEvaluation(); }
    }

    /// <summary>Devices whose controls may resolve; null means all.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => devices;
        set { devices = value is null ? null : value.ToArray(); Module?.RequestEvaluation(); }
    }

    /// <summary>True while any map is enabled.</summary>
    public bool Enabled
    {
        get { foreach (var m in maps) if (m.Enabled) return true; return false; }
    }

    public void Enable() { if (!IsAlive) return; foreach (var m in maps) m.Enable(); }
    public void Disable() { foreach (var m in maps) m.Disable(); }

    public ActionMap? FindMap(string nameOrId, bool throwIfMissing = false)
    {
        foreach (var m in maps) if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase)) return m;
        if (TryParseId(nameOrId, out var id))
            foreach (var m in maps) if (m.Id == id) return m;
        if (throwIfMissing) throw new ArgumentException($"No input map '{nameOrId}' in '{Name}'", nameof(nameOrId));
        return null;
    }

    /// <summary>"Name" (first map that has it), "map/Name" or the action's id.</summary>
    public GameAction? FindAction(string nameOrMapSlashNameOrId, bool throwIfMissing = false)
    {
        var key = nameOrMapSlashNameOrId ?? "";
        GameAction? found = null;
        int slash = key.IndexOf('/');
        if (slash > 0)
            found = FindMap(key[..slash])?.Find(key[(slash + 1)..]);
        if (found is null)
            foreach (var m in maps) if ((found = m.Find(key)) is not null) break;
        if (found is null && throwIfMissing) throw new ArgumentException($"No input action '{key}' in '{Name}'", nameof(nameOrMapSlashNameOrId));
        return found;
    }

    public int FindSchemeIndex(string name)
    {
        for (int i = 0; i < schemes.Length; i++) if (string.Equals(schemes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public bool Contains(GameAction? action) => action is not null && ReferenceEquals(action.Map.Asset, this);

    /// <summary>Index in <see cref="Bindings"/> of the first binding the mask matches; −1 when none.</summary>
    public int FindBinding(BindingMask mask, out GameAction? action)
    {
        for (int i = 0; i < bindings.Count; i++)
            if (mask.Matches(bindings[i])) { action = bindings[i].Action; return i; }
        action = null;
        return -1;
    }

    public IEnumerator<GameAction> GetEnumerator()
    {
        foreach (var m in maps) foreach (var a in m.actions) yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Cancels whatever is in progress, detaches every handler; the asset never raises again.</summary>
    public void Dispose()
    {
        if (!IsAlive) return;
        Disable();
        foreach (var m in maps) foreach (var a in m.actions) a.DetachHandlers();
        IsAlive = false;
        Module = null;
    }

    internal override void OnAssetDestroyed() => Dispose();

    internal static bool TryParseId(string text, out Guid id) => Guid.TryParse(text, out id);
}
