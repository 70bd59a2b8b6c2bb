namespace Sandbox.Game;

/// <summary>Every fixed text the game shows, logs, stores as a key or looks up by name.</summary>
public static class Texts
{
    public const string TestDriveInputMissing = "The test-drive input definition is missing; the test car cannot be driven.";
}
