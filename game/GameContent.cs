using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Scenes;

namespace Sandbox.Game;

/// <summary>The game's content: the scene list (in build order) and everything registered by name.</summary>
public static class GameContent
{
    /// <summary>Called as the host's content registration.</summary>
    public static void Register()
    {
        VehicleContent.Register();
        // The first scene is the one the game opens.
        SceneList.Register(SandboxLevel.Name, SandboxLevel.Build);
        SceneList.Register(TestScene.Name, TestScene.Build);
        SceneList.Register(BoxPyramid.Name, BoxPyramid.Build);
        SceneList.Register(RopeYardLevel.Name, RopeYardLevel.Build);
    }
}
