using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Tests.Flow;

/// <summary>The whole game, headless, opened at a scene; and what a test asks of the running scene.</summary>
internal static class FlowRig
{
    public static Host NewGame(string? scene = null, int width = 1280, int height = 720) =>
        Host.Headless(new HostOptions { Content = GameContent.Register, FirstScene = scene, ScreenSize = new Vector2(width, height) });

    public static string ActiveScene => Sandbox.Engine.Core.Scenes.Active.Name;

    public static IReadOnlyList<SceneObject> Roots => Sandbox.Engine.Core.Scenes.Active.Roots;

    /// <summary>
    /// Every object of the active scene and of the scene that survives scene changes, less what the pools keep
    /// on purpose for the whole run: their pooled members, the shared shot source and the persistent routine host,
    /// each made on first use.
    /// </summary>
    public static int ObjectCount()
    {
        int n = 0;
        foreach (var r in Sandbox.Engine.Core.Scenes.Active.Roots) n += Count(r.Transform);
        foreach (var r in Scene.Persistent.Roots)
        {
            if (r.Name is Texts.SharedShotSource or Texts.PersistentRoutineHostObject) continue;
            n += r.Name is Texts.PooledAudioHost or Texts.PooledVfxHost ? 1 : Count(r.Transform);
        }
        return n;
    }

    /// <summary>The names of the objects <see cref="ObjectCount"/> counts, for telling which ones differ.</summary>
    public static List<string> ObjectNames()
    {
        var names = new List<string>();
        void Walk(Transform t) { names.Add(t.SceneObject.Name); for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i)); }
        foreach (var r in Sandbox.Engine.Core.Scenes.Active.Roots) Walk(r.Transform);
        foreach (var r in Scene.Persistent.Roots)
        {
            if (r.Name is Texts.SharedShotSource or Texts.PersistentRoutineHostObject) continue;
            if (r.Name is Texts.PooledAudioHost or Texts.PooledVfxHost) names.Add(r.Name); else Walk(r.Transform);
        }
        return names;
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>Runs frames until the active scene is <paramref name="name"/>; false if it never came.</summary>
    public static bool RunUntilScene(Host host, string name, int maxFrames = 30) => host.RunUntil(() => ActiveScene == name, maxFrames);

    /// <summary>The screen centre of a button by its object's name, among the active ones.</summary>
    public static Vector2 Centre(string objectName)
    {
        var button = Scene.FindAll<PushButton>().First(b => b.SceneObject.Name == objectName);
        var r = ((UiRect)button.Transform).ScreenBounds;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public static void Click(Host host, Vector2 at)
    {
        host.Input.Mouse.MoveTo(at);
        host.Input.Mouse.Click();
        host.Frame();
    }
}
