namespace Sandbox.Game.Scenes;

/// <summary>The levels the start menu offers, in the order it lists them, with their shown titles.</summary>
public static class GameLevels
{
    public static readonly (string Name, string Title)[] All =
    [
        (SandboxLevel.Name, Texts.LevelTitleSandbox),
        (BuildingYard.Name, Texts.LevelTitleBuildingYard),
        (StandInLevels.RopeYard, Texts.LevelTitleRopeYard),
        (StandInLevels.Showroom, Texts.LevelTitleShowroom),
    ];
}
