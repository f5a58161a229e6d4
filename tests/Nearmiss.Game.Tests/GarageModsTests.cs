/*
 * Checks that what a player buys in the garage is charged, fitted to the shown car, stored, and
 * found again by the car that races. A test builds a fresh GameWorld, may seed preferences, loads
 * the menu or a road, and steps frames so the scene's objects can react. Garage tests then pick an
 * item out of the modification panel with a predicate, tap its button, and compare the car, the
 * price label and the stored values. Car settings are stored under keys that begin with the car
 * object's name, while the balance sits under the shared Currency key.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

public class GarageModsTests
{
    /// <summary>
    /// This is the object name of the spawned car, clone suffix included, and also the prefix of
    /// its preference keys. Both the garage car and the race car must carry it, or they would read
    /// different stored upgrades.
    /// </summary>
    private const string Hatch = "PlayerCar_Hatch(Clone)";

    [Fact]
    public void Display_and_race_cars_carry_the_same_stored_upgrades()
    {
        var world = new GameWorld();
        var template = Zarn_PlayerCars.Instance.cars[0].playerCar.GetComponent<Zarn_ModApplier>();
        // The speed is read from the template before any scene has spawned a car, so it is the
        // figure without upgrades.
        float own = Zarn_PlayerCars.Instance.cars[0].playerCar.GetComponent<Mobr_CarControllerV3>().maxspeed;
        // The values must be stored before the scene loads, because the test never taps anything:
        // the car has to pick them up while it is being set up.
        GameWorld.SetPrefs((Hatch + "SpeedLevel", 3), (Hatch + "BodyColor", Zarn_ModApplier.EncodeColor(new Color(0f, 0.5f, 1f, 1f))));
        // Each of the five levels adds a fifth of the span between the car's own speed and its
        // upgraded maximum. With an own speed of 200 and a maximum of 250, level 3 gives 200 + 50
        // * 3 / 5 = 230.
        float expected = own + (template.maxUpgradeSpeed - own) * 3f / 5f;

        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        var menu = Zarn_MainMenuHandler.Instance;
        Assert.Same(menu.currentCar.GetComponent<Zarn_ModApplier>(), menu.currentModAppliers[0]);
        Assert.Equal(expected, menu.currentCar.maxspeed, 3);
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), menu.currentModAppliers[0].bodyRenderer.sharedMaterials[0].color);

        // The race is loaded in the same world after the menu has applied the upgrade once.
        // Expecting the identical speed also shows that level 3 was not added on top of an already
        // raised figure.
        world.LoadHighway();
        world.Frame();
        Assert.Equal(Hatch, world.Car.gameObject.name);
        Assert.Equal(expected, world.Car.maxspeed, 3);
        Assert.Equal(3, Prefs.GetInt(Hatch + "SpeedLevel"));
    }

    /// <summary>
    /// A null in the last column marks the row that must decode. The other rows expect a logged
    /// warning containing the given text, and a colour whose four channels, alpha included, are
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("AAAAgD8AAAAAAAAAAAAAgD8=", 1f, 0f, 0f, 1f, null)]                 // red, written on any device
    [InlineData("AAAAgD8AAAA=", 0f, 0f, 0f, 0f, "Corrupt preference file for ")]  // 8 bytes: not whole floats
    [InlineData("AQAAgD8AAAAAAAAAAAAAgD8=", 0f, 0f, 0f, 0f, " is not a ")]       // wrong tag
    [InlineData("not base64!", 0f, 0f, 0f, 0f, "Corrupt preference file for ")]
    public void A_stored_colour_reads_back_exactly_or_as_clear_black(string text, float r, float g, float b, float a, string logged)
    {
        var world = new GameWorld();
        var c = Zarn_ModApplier.DecodeColor("XBodyColor", text);
        Assert.Equal(new Color(r, g, b, a), c);
        // The good row is also encoded again and must give the same text, so decoding and encoding
        // are exact inverses for it. A rejected text cannot be recovered from clear black, so
        // those rows check the warning instead.
        if (logged != null) Assert.True(world.Logged(LogLevel.Warning, logged));
        else Assert.Equal(text, Zarn_ModApplier.EncodeColor(c));
    }

    /// <summary>
    /// A frame runs between the load and the return, so callers get the handler after the menu's
    /// objects have had their first update.
    /// </summary>
    private static Zarn_MainMenuHandler LoadMenu(GameWorld world)
    {
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        return Zarn_MainMenuHandler.Instance;
    }

    /// <summary>
    /// Inactive children are searched too, so an item is found even while its tab is closed. First
    /// throws when nothing matches, which fails the test at the lookup rather than later on a null.
    /// </summary>
    private static T Item<T>(Zarn_MainMenuHandler menu, Func<T, bool> which) where T : Component
        => menu.modCarPanel.GetComponentsInChildren<T>(true).First(which);

    /// <summary>
    /// The click listeners run directly, inside this call, without a pointer event or a frame. The
    /// component must share its object with a Button.
    /// </summary>
    private static void Tap(Component c) => c.GetComponent<Button>().onClick.Invoke();

    /// <summary>
    /// Tabs are found by object name, so "WHEELS" looks for a direct child called "WHEELS Tab". The
    /// frame afterwards lets the panel that was just opened update before a test reads its labels.
    /// </summary>
    private static void OpenTab(GameWorld world, Zarn_MainMenuHandler menu, string tab)
    {
        Tap(menu.modCarPanel.transform.Find(tab + " Tab"));
        world.Frame();
    }

    [Fact]
    public void Speed_upgrades_cost_their_price_until_level_5_then_nothing()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        var speed = Item<Zarn_ModificationUpgrade>(menu, u => u.upgradeClass == Zarn_ModificationUpgrade.UpgradeClass.Speed);
        var applier = menu.currentModAppliers[0];
        float own = applier.defMaxSpeed;
        // The balance covers five upgrades and leaves one unit over: at a price of 100 it would be
        // 501, and 1 must remain.
        Prefs.SetInt("Currency", speed.upgradePrice * 5 + 1);
        OpenTab(world, menu, "UPGRADES");

        // Seven taps go two past the last level, so the level has to stop at 5 and the balance at
        // 1.
        for (int i = 0; i < 7; i++) Tap(speed);
        world.Frame();

        Assert.Equal(5, applier.speedLevel);
        Assert.Equal(1, Prefs.GetInt("Currency"));
        // At level 5 the fraction is 5 / 5, so the speed must land on the upgraded maximum itself.
        Assert.Equal(applier.maxUpgradeSpeed, menu.currentCar.maxspeed, 3);
        // This rules out a car whose maximum equals its own speed, for which the previous check
        // would pass without any upgrade.
        Assert.True(menu.currentCar.maxspeed > own);
        Assert.Equal(5, Prefs.GetInt(Hatch + "SpeedLevel"));
        Assert.Equal("UPGRADED", speed.priceLabel.text);
    }

    [Fact]
    public void An_extra_needs_the_full_price_and_is_bought_once()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        var turbo = Item<Zarn_ModificationUpgrade>(menu, u => u.upgradeClass == Zarn_ModificationUpgrade.UpgradeClass.Turbo);
        // One unit short is the closest balance that must still be refused, and a refused tap must
        // leave it untouched.
        Prefs.SetInt("Currency", turbo.upgradePrice - 1);

        Tap(turbo);
        Assert.False(menu.currentCar.useTurbo);
        Assert.Equal(turbo.upgradePrice - 1, Prefs.GetInt("Currency"));

        // Twice the price is enough to pay again, so a second charge would show up as 0 instead of
        // one price left over.
        Prefs.SetInt("Currency", turbo.upgradePrice * 2);
        Tap(turbo);
        Tap(turbo);
        Assert.True(menu.currentCar.useTurbo);
        Assert.Equal(turbo.upgradePrice, Prefs.GetInt("Currency"));
        Assert.Equal(1, Prefs.GetInt(Hatch + "Turbo"));
    }

    [Fact]
    public void A_free_colour_owns_itself_and_a_bought_colour_paints_on_the_next_tap_and_stays_after_a_reload()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        var free = Item<Zarn_ModificationColor>(menu, c => c.colorPrice == 0);
        var priced = Item<Zarn_ModificationColor>(menu, c => c.colorPrice > 0);
        // No tap is made on the free colour: this frame alone has to mark it as owned and store
        // that.
        world.Frame();
        Assert.Equal(1, Prefs.GetInt(Hatch + "OwnedColor" + Zarn_ModificationColor.ColorText(free.pickedColor)));
        Assert.Equal("UNLOCKED", free.priceLabel.text);
        Assert.Equal(priced.colorPrice.ToString(), priced.priceLabel.text);

        // The starting balance of a new world has to cover the priced colour, since the test never
        // tops it up.
        int balance = Prefs.GetInt("Currency");
        Tap(priced);
        world.Frame();
        Assert.Equal(balance - priced.colorPrice, Prefs.GetInt("Currency"));
        // The material is fetched once, before the painting tap. The later check reads the same
        // object, so the paint has to change that material in place.
        var paint = menu.currentModAppliers[0].bodyRenderer.sharedMaterials[0];
        // The first tap only buys. The body must keep its old colour until the second tap.
        Assert.NotEqual(priced.pickedColor, paint.color);

        Tap(priced);
        Assert.Equal(priced.pickedColor, paint.color);
        Assert.Equal(Zarn_ModApplier.EncodeColor(priced.pickedColor), Prefs.GetString(Hatch + "BodyColor"));
        Assert.Equal(balance - priced.colorPrice, Prefs.GetInt("Currency"));

        // A fresh start builds the templates anew; the stored paint comes back with the car.
        var prefs = new Dictionary<string, object>(Prefs.Store.Values);
        world = new GameWorld();
        // The saved values go back before the menu is loaded, because the car reads its paint
        // while the menu sets it up.
        foreach (var kv in prefs) Prefs.Store.Values[kv.Key] = kv.Value;
        menu = LoadMenu(world);
        Assert.Equal(priced.pickedColor, menu.currentModAppliers[0].bodyRenderer.sharedMaterials[0].color);
    }

    [Fact]
    public void A_bought_wheel_is_fitted_mirrored_on_the_right_and_stored()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        var wheel = Item<Zarn_ModificationWheel>(menu, w => w.wheelIndex == 2);
        OpenTab(world, menu, "WHEELS");
        int balance = Prefs.GetInt("Currency");
        Tap(wheel); // buys
        world.Frame();
        Tap(wheel); // fits
        world.Frame();

        Assert.Equal(balance - Zarn_Wheels.Instance.wheels[2].price, Prefs.GetInt("Currency"));
        Assert.Equal(2, Prefs.GetInt(Hatch + "SelectedWheel"));
        Assert.Equal(1, Prefs.GetInt(Hatch + "OwnedWheel2"));
        var car = menu.currentCar;
        // One wheel from each side is enough to cover both the plain and the mirrored case.
        foreach (var kit in new[] { car.FrontLeftWheelCollider, car.FrontRightWheelCollider })
        {
            var model = kit.wheelModel;
            // The newly fitted wheel is expected as the last child. Earlier wheels stay under the
            // same parent but are switched off, which the loop below checks.
            var fitted = model.GetChild(model.childCount - 1);
            Assert.True(fitted.gameObject.activeSelf);
            // A positive local X means the right side, where a negative X scale mirrors the wheel.
            // On the left the scale stays positive.
            Assert.Equal(model.localPosition.X > 0f ? -1f : 1f, MathF.Sign(fitted.localScale.X));
            for (int i = 0; i < model.childCount - 1; i++) Assert.False(model.GetChild(i).gameObject.activeSelf);
        }
    }

    [Fact]
    public void Buying_the_siren_lights_it_at_once_and_each_later_tap_switches_it_and_stores_the_choice()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        var siren = Item<Zarn_ModificationUpgrade>(menu, u => u.upgradeClass == Zarn_ModificationUpgrade.UpgradeClass.Siren);
        var label = menu.modCarPanel.GetComponentInParent<Zarn_ModHandler>().sirenUpgradeLevel;
        var applier = menu.currentModAppliers[0];
        // The balance is exactly one price, so the purchase leaves 0 and the later taps have
        // nothing to pay with.
        Prefs.SetInt("Currency", siren.upgradePrice);
        OpenTab(world, menu, "UPGRADES");
        Assert.Equal("OFF", label.text);

        Tap(siren);
        world.Frame();
        Assert.True(applier.attachedFrontSiren.activeSelf);
        Assert.True(applier.attachedRearSiren.activeSelf);
        // Two keys are kept: Siren records the purchase, and SirenAttached records whether the
        // siren is switched on. The later taps change the second.
        Assert.Equal(1, Prefs.GetInt(Hatch + "Siren"));
        Assert.Equal(1, Prefs.GetInt(Hatch + "SirenAttached"));
        Assert.Equal(0, Prefs.GetInt("Currency"));
        Assert.Equal("ON", label.text);
        Assert.Equal("UPGRADED", siren.priceLabel.text);

        Tap(siren);
        world.Frame();
        Assert.False(applier.attachedFrontSiren.activeSelf);
        Assert.False(applier.attachedRearSiren.activeSelf);
        Assert.Equal(0, Prefs.GetInt(Hatch + "SirenAttached"));
        Assert.Equal("OFF", label.text);

        Tap(siren);
        world.Frame();
        Assert.True(applier.attachedFrontSiren.activeSelf);
        Assert.Equal(0, Prefs.GetInt("Currency"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]   // switched off in the garage, it stays off on the road
    public void The_race_car_carries_its_siren_as_the_garage_left_it(int attached, bool shown)
    {
        var world = new GameWorld();
        // Both keys are written before the road loads, so the car finds an owned siren and the
        // stored switch while it is being set up.
        GameWorld.SetPrefs((Hatch + "Siren", 1), (Hatch + "SirenAttached", attached));
        SceneManager.LoadSceneNow(RoadScenes.CityNightBuildIndex);
        world.Frames(2);
        var applier = world.Car.GetComponent<Zarn_ModApplier>();
        Assert.NotNull(applier.attachedFrontSiren);
        // The objects exist in both rows and only their visibility differs. Checking the hierarchy
        // also catches a bar hidden by an inactive parent.
        Assert.Equal(shown, applier.attachedFrontSiren.activeInHierarchy);
        Assert.Equal(shown, applier.attachedRearSiren.activeInHierarchy);
        // Both bars sit on the body, one over each end, and their lights flash red and blue in turn.
        Assert.Same(world.Car.chassis.transform, applier.attachedFrontSiren.transform.parent);
        var lights = applier.attachedFrontSiren.GetComponentsInChildren<Light>(true);
        Assert.Equal(2, lights.Length);
        float redSeen = 0f, blueSeen = 0f, together = 0f;
        for (int i = 0; i < 60; i++)
        {
            world.Frame();
            redSeen = MathF.Max(redSeen, lights[0].intensity);
            blueSeen = MathF.Max(blueSeen, lights[1].intensity);
            // The smaller of the two intensities is above zero only in a frame where both lamps
            // are lit. Intensities of 2 and 0 give 0, while 2 and 1 would give 1 and be kept as
            // the peak.
            together = MathF.Max(together, MathF.Min(lights[0].intensity, lights[1].intensity));
        }
        Assert.Equal(shown, redSeen > 0f && blueSeen > 0f);
        Assert.Equal(0f, together);
    }

    [Theory]
    [InlineData("Headlight Left")]
    [InlineData("Brake Light Right")]
    public void A_car_short_of_head_or_brake_lamps_gets_no_siren(string missing)
    {
        var world = GameWorld.OnFlatRoad();
        GameWorld.SetPrefs((Hatch + "Siren", 1), (Hatch + "SirenAttached", 1));
        // The lamp is removed through the spawn's tuning callback. DestroyImmediate takes it away
        // at once instead of at the end of the frame, so the siren set-up cannot still find it.
        var car = world.Spawn(0, tune: c => EngineObject.DestroyImmediate(c.chassis.transform.Find(missing).gameObject));
        world.PhysicsSteps(1);
        Assert.True(world.Logged(LogLevel.Warning, Zarn_ModApplier.MissingSirenLampsError));
        Assert.Null(car.GetComponent<Zarn_ModApplier>().attachedFrontSiren);
        Assert.Null(car.chassis.transform.Find("Front Siren Lights"));
    }
}
