using Nearmiss.Game.content;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

public class GarageModsTests
{
    private const string Hatch = "PlayerCar_Hatch(Clone)";

    [Fact]
    public void Display_and_race_cars_carry_the_same_stored_upgrades()
    {
        var world = new RaceWorld();
        var template = Zarn_PlayerCars.Instance.cars[0].playerCar.GetComponent<Zarn_ModApplier>();
        float own = Zarn_PlayerCars.Instance.cars[0].playerCar.GetComponent<Mobr_CarControllerV3>().maxspeed;
        RaceWorld.SetPrefs((Hatch + "SpeedLevel", 3), (Hatch + "BodyColor", Zarn_ModApplier.EncodeColor(new Color(0f, 0.5f, 1f, 1f))));
        float expected = own + (template.maxUpgradeSpeed - own) * 3f / 5f;

        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Step();
        var menu = Zarn_MainMenuHandler.Instance;
        Assert.Same(menu.currentCar.GetComponent<Zarn_ModApplier>(), menu.currentModAppliers[0]);
        Assert.Equal(expected, menu.currentCar.maxspeed, 3);
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), menu.currentModAppliers[0].bodyRenderer.sharedMaterials[0].color);

        world.LoadHighway();
        world.Step();
        Assert.Equal(Hatch, world.Car.gameObject.name);
        Assert.Equal(expected, world.Car.maxspeed, 3);
        Assert.Equal(3, Prefs.GetInt(Hatch + "SpeedLevel"));
    }

    [Theory]
    [InlineData("AAAAgD8AAAAAAAAAAAAAgD8=", 1f, 0f, 0f, 1f, null)]                 // red, written on any device
    [InlineData("AAAAgD8AAAA=", 0f, 0f, 0f, 0f, "Corrupt preference file for ")]  // 8 bytes: not whole floats
    [InlineData("AQAAgD8AAAAAAAAAAAAAgD8=", 0f, 0f, 0f, 0f, " is not a ")]       // wrong tag
    [InlineData("not base64!", 0f, 0f, 0f, 0f, "Corrupt preference file for ")]
    public void A_stored_colour_reads_back_exactly_or_as_clear_black(string text, float r, float g, float b, float a, string logged)
    {
        var world = new RaceWorld();
        var c = Zarn_ModApplier.DecodeColor("XBodyColor", text);
        Assert.Equal(new Color(r, g, b, a), c);
        if (logged != null) Assert.True(world.Logged(LogLevel.Warning, logged));
        else Assert.Equal(text, Zarn_ModApplier.EncodeColor(c));
    }
}
