/*
 * Clicks the dashboard's Restore button under three setups and checks both places a loadout lives:
 * the text under the settings key and the object the customiser holds. The theory puts something
 * under the key, clicks, runs two frames, then expects either nothing changed or a loadout equal
 * to a new one. A second test pins how the serialised text of a new loadout begins, the same text
 * the theory compares against.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game.VehicleUI;
using Kind = Sandbox.Game.VehicleUI.VHX_DashboardButton.ButtonType;

namespace Sandbox.Game.Tests.Dashboard;

/// <summary>The Restore button: the player vehicle's customiser forgets its stored loadout and starts afresh.</summary>
public class RestoreButtonTests
{
    public enum Setup { NoVehicle, NoCustomizer, CustomizerWithStoredLoadout }

    [Theory]
    [InlineData(Setup.NoVehicle)]
    [InlineData(Setup.NoCustomizer)]
    [InlineData(Setup.CustomizerWithStoredLoadout)]
    public void RestoreForgetsTheStoredLoadoutOnlyOfAPlayerVehicleWithACustomizer(Setup setup)
    {
        using var rig = new DashboardRig();
        const string key = "Restore Test Sedan";
        VHX_Customizer? customizer = null;
        VHX_Customizer_Loadout? before = null;
        // NoVehicle takes the else branch too: its car has a customiser and a saved loadout. With
        // no customiser to save one, the key is written by hand, so HasKey holds before the click
        // in all three setups.
        if (setup == Setup.NoCustomizer)
            StoredSettings.SetString(key, "{}");
        else
        {
            customizer = rig.Car.SceneObject.Add<VHX_Customizer>();
            customizer.saveFileName = key;
            // The same object is edited, saved and kept for the reference checks below. Each value
            // set differs from a new loadout's, such as wheel 2 against -1, so one that survived
            // the click would show.
            before = customizer.GetLoadout();
            before.paint = new Color(0.8f, 0.1f, 0.1f, 1f);
            before.engineLevel = 3;
            before.wheel = 2;
            before.customizationData.cambersFront = -2f;
            customizer.Save();
        }
        // Cleared only after the save, so the customiser and its stored text exist but the button
        // has no active vehicle to reach them through.
        if (setup == Setup.NoVehicle) VHX_SceneManager.Instance.activePlayerVehicle = null;
        Assert.True(StoredSettings.HasKey(key));

        var restore = rig.Dash.SceneObject.GetAllInChildren<VHX_DashboardButton>(includeInactive: true).First(b => b._buttonType == Kind.Restore);
        var colourBefore = restore.button!.Image!.Color;
        restore.OnClicked();
        rig.Host.Frames(2);

        Assert.Equal(colourBefore, restore.button.Image.Color);
        if (setup != Setup.CustomizerWithStoredLoadout)
        {
            Assert.True(StoredSettings.HasKey(key));
            if (customizer is not null) Assert.Same(before, customizer.loadout);
            Assert.Equal(0, rig.Host.Log.Count(LogLevel.Error));
            return;
        }
        Assert.False(StoredSettings.HasKey(key));
        var fresh = customizer!.loadout;
        Assert.NotNull(fresh);
        Assert.NotSame(before, fresh);
        Assert.True(fresh!.IsUnpainted);
        Assert.Equal((0, -1, -1, -1, -1), (fresh.engineLevel, fresh.wheel, fresh.spoiler, fresh.neonIndex, fresh.decalIndexFront));
        Assert.Equal(0f, fresh.customizationData.cambersFront);
        // The fresh loadout is what the stored text of a new vehicle would be.
        Assert.Equal(RecordJson.ToJson(new VHX_Customizer_Loadout()), RecordJson.ToJson(fresh));
        Assert.Equal(0, rig.Host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void AStoredLoadoutKeepsItsKeysInOrder()
    {
        string text = RecordJson.ToJson(new VHX_Customizer_Loadout());
        Assert.StartsWith("{\"paint\":{\"r\":1,\"g\":1,\"b\":1,\"a\":0},\"spoiler\":-1,\"siren\":-1,\"wheel\":-1,\"engineLevel\":0,", text);
        Assert.Contains("\"neonIndex\":-1,\"customizationData\":{\"initialized\":false,\"suspensionDistanceFront\":0.2,", text);
    }
}
