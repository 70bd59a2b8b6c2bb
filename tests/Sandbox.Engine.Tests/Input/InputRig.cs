/*
 * Gives input tests a headless engine host with one action asset loaded, plus a vector comparison
 * with a tolerance. The constructor makes the host current before it parses the asset, then
 * enables the asset unless told not to. A test sets device state through Input, calls Frame to
 * advance the host, and reads the outcome from the actions or from the log that Watch fills and
 * TakeEvents empties. Disposing the rig disposes the host.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.Input;

/// <summary>A headless host with one definition loaded and a log of phase changes.</summary>
internal sealed class InputRig : IDisposable
{
    /// <summary>
    /// Boost has only a gamepad binding and LookBack only a keyboard one, while Orbit has two
    /// bindings in the same scheme, so mouse movement and the i/j/k/l keys feed one action.
    /// </summary>
    public const string Definition = """
    { "name": "test-input",
      "schemes": [
        { "name": "keyboard", "devices": [ { "device": "keyboard" }, { "device": "mouse", "optional": true } ] },
        { "name": "gamepad", "devices": [ { "device": "gamepad" } ] } ],
      "maps": [
        { "name": "vehicle", "actions": [
          { "name": "Steer", "kind": "value", "valueType": "float", "bindings": [
            { "composite": "axis1d", "parts": { "negative": "keyboard/a", "positive": "keyboard/d" }, "schemes": ["keyboard"] },
            { "control": "gamepad/leftStick/x", "schemes": ["gamepad"] } ] },
          { "name": "Throttle", "kind": "value", "bindings": [
            { "control": "keyboard/w", "schemes": ["keyboard"] },
            { "control": "gamepad/rightTrigger", "schemes": ["gamepad"] } ] },
          { "name": "NeutralGear", "kind": "button", "bindings": [
            { "control": "keyboard/n", "schemes": ["keyboard"] },
            { "control": "gamepad/buttonNorth", "schemes": ["gamepad"] } ] },
          { "name": "Boost", "kind": "button", "bindings": [ { "control": "gamepad/leftTrigger", "schemes": ["gamepad"] } ] } ] },
        { "name": "camera", "actions": [
          { "name": "Orbit", "kind": "value", "valueType": "vector2", "bindings": [
            { "control": "mouse/delta", "schemes": ["keyboard"] },
            { "composite": "vector2", "parts": { "up": "keyboard/i", "down": "keyboard/k", "left": "keyboard/j", "right": "keyboard/l" }, "schemes": ["keyboard"] } ] },
          { "name": "LookBack", "kind": "button", "bindings": [ { "control": "keyboard/b", "schemes": ["keyboard"] } ] } ] } ] }
    """;

    public readonly Host Host;
    public readonly ActionAsset Asset;
    public readonly List<string> Events = new();

    public InputRig(string? definition = null, bool enable = true)
    {
        Host = Sandbox.Engine.Core.Host.Headless(new HostOptions());
        Host.MakeCurrent();
        Asset = ActionAsset.FromJson(definition ?? Definition);
        if (enable) Asset.Enable();
    }

    public VirtualInput Input => Host.Input;
    public GameAction this[string name] => Asset.FindAction(name, true)!;
    internal InputModule Module => Host.ctx.Modules.Get<InputModule>()!;

    /// <summary>Logs "Name:Phase" for every phase change of the action.</summary>
    public GameAction Watch(string name)
    {
        // Handlers are added on each call, so watching the same action twice logs each of its
        // phase changes twice.
        var a = this[name];
        a.Started += c => Events.Add($"{name}:{c.Phase}");
        a.Performed += c => Events.Add($"{name}:{c.Phase}");
        a.Canceled += c => Events.Add($"{name}:{c.Phase}");
        return a;
    }

    public void Frame() => Host.Frame(1f / 60f);
    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>
    /// Clears the log after joining it in firing order, so each call returns only what happened
    /// since the previous one, and an empty string if nothing did.
    /// </summary>
    public string TakeEvents()
    {
        var s = string.Join(" ", Events);
        Events.Clear();
        return s;
    }

    public void Dispose() => Host.Dispose();
}

internal static class VecAssert
{
    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f)
    {
        // The tolerance bounds the length of the difference, not each component: being off by
        // 0.0001 on both axes gives about 0.00014 and fails the default.
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}
