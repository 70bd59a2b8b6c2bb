using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Scenes;

namespace Sandbox.Game;

/// <summary>The game's content: the scene list (in build order) and everything registered by name.</summary>
public static class GameContent
{
    /// <summary>Every scene, in build order. The first is the one the game opens.</summary>
    public static readonly (string Name, Action Build)[] Scenes =
    [
        (StartMenu.Name, StartMenu.Build),
        (SandboxLevel.Name, SandboxLevel.Build),
        (BuildingYard.Name, BuildingYard.Build),
        (StandInLevels.RopeYard, StandInLevels.BuildRopeYard),
        (StandInLevels.Showroom, StandInLevels.BuildShowroom),
        (TestScene.Name, TestScene.Build),
        (BoxPyramid.Name, BoxPyramid.Build),
    ];

    /// <summary>The scenes' names, in build order.</summary>
    public static IEnumerable<string> SceneNames => Scenes.Select(s => s.Name);

    /// <summary>Called as the host's content registration.</summary>
    public static void Register()
    {
        VehicleContent.Register();
        GunContent.Register();
        MusicContent.Register();
        foreach (var (name, build) in Scenes) SceneList.Register(name, build);
    }
}
