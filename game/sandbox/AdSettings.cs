using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// The ad account's identifiers and the player's ad switch, kept in the stored settings so that a build or a
/// player can change them without touching code; each falls back to the game's default when nothing is stored.
/// </summary>
public static class AdSettings
{
    /// <summary>False when the player switched ads off; on by default.</summary>
    public static bool Enabled
    {
        get => StoredSettings.GetInt(Texts.AdsEnabledKey, 1) != 0;
        set => StoredSettings.SetInt(Texts.AdsEnabledKey, value ? 1 : 0);
    }

    public static string AndroidGameId => Text(Texts.AdsAndroidGameIdKey, Texts.AdsAndroidGameIdDefault);
    public static string IOSGameId => Text(Texts.AdsIOSGameIdKey, Texts.AdsIOSGameIdDefault);
    public static string AndroidPlacementId => Text(Texts.AdsAndroidPlacementKey, Texts.AdsAndroidPlacementDefault);
    public static string IOSPlacementId => Text(Texts.AdsIOSPlacementKey, Texts.AdsIOSPlacementDefault);

    /// <summary>Test ads unless the stored settings say otherwise.</summary>
    public static bool TestMode => StoredSettings.GetInt(Texts.AdsTestModeKey, 1) != 0;

    static string Text(string key, string fallback) => StoredSettings.HasKey(key) ? StoredSettings.GetString(key, fallback) : fallback;
}
