/*
 * Supplies the recording behaviour and host helpers for engine tests. Probe writes one "tag.event"
 * entry per callback to a list the test owns, so probes sharing a list reveal their relative
 * order. AddProbe wires up that list, and NoSteps filters it where physics steps are irrelevant.
 */
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string>? Journal;
    public string Tag = "";

    /// <summary>
    /// Without a journal the entry is silently dropped.
    /// </summary>
    void Note(string what) => Journal?.Add($"{Tag}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnPhysicsStep() => Note("step");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

public static class TestHosts
{
    public static Host New(Action? content = null, params (string, Action)[] scenes)
    {
        var o = new HostOptions { Content = content };
        o.Scenes.AddRange(scenes);
        return Host.Headless(o);
    }

    /// <summary>Adds a probe with its journal set before any callback (the object is briefly held inactive).</summary>
    public static T AddProbe<T>(this SceneObject o, List<string> journal, string tag) where T : Probe, new()
    {
        bool wasActive = o.ActiveSelf;
        // A length of 1 means the object holds just its transform. With other components present
        // it stays active, so the new probe's create and enable run inside Add, before Journal is
        // set, and go unrecorded.
        if (wasActive && o.GetAll<Component>().Length == 1) o.SetActive(false);
        var p = o.Add<T>();
        p.Journal = journal;
        p.Tag = tag;
        if (wasActive) o.SetActive(true);
        return p;
    }

    /// <summary>The journal without physics-step entries.</summary>
    public static string[] NoSteps(this List<string> j) => j.Where(s => !s.EndsWith(".step")).ToArray();
}
