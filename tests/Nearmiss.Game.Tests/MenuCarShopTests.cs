/*
 * Runs the main menu through a GameWorld and checks each outcome twice, in the menu's own objects
 * and in the Prefs store. A test builds a world, puts stored values or tunables in place, calls
 * LoadMenu and then calls the handler or clicks a button. The order matters: what is set before
 * LoadMenu is what the menu starts from, while a balance set afterwards is only seen by the next
 * call that reads it. Loads of a road or of the golf game take several frames, so those tests step
 * the world until the new scene is there.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

public class MenuCarShopTests
{
    /// <summary>
    /// Runs one frame before reading Instance, so callers get a menu whose start-up work is done;
    /// the starting balance, for example, is already in Prefs when this returns.
    /// </summary>
    private static Zarn_MainMenuHandler LoadMenu(GameWorld world)
    {
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        return Zarn_MainMenuHandler.Instance;
    }

    /// <summary>
    /// The key starts with the created object's name, clone suffix included: car 0 gives
    /// "PlayerCar_Hatch(Clone)Owned". Renaming a car template therefore loses stored ownership.
    /// </summary>
    private static string Key(Zarn_MainMenuHandler menu, int car, string word) => menu.createdCars[car].name + word;

    private static int ActiveCars(Zarn_MainMenuHandler menu) => menu.createdCars.Count(c => c.activeSelf);

    [Fact]
    public void First_start_stores_the_starting_balance_and_shows_the_free_car_as_owned()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);

        // Nothing was stored beforehand, so loading the menu is what writes this balance.
        Assert.Equal(100000, Prefs.GetInt("Currency"));
        Assert.Equal(0, menu.carIndex);
        Assert.Equal(Zarn_PlayerCars.Instance.cars.Count, menu.createdCars.Length);
        Assert.True(menu.createdCars[0].activeSelf);
        Assert.Equal(1, ActiveCars(menu));
        Assert.Same(menu.currentCarControllers[0], menu.currentCar);
        Assert.Equal("PlayerCar_Hatch(Clone)", menu.createdCars[0].name);
        // No purchase was made: showing a free car is enough to store it as owned.
        Assert.Equal(1, Prefs.GetInt(Key(menu, 0, "Owned")));
        Assert.True(menu.selectCarButton.activeSelf);
        Assert.False(menu.buyCarButton.activeSelf);
        Assert.True(menu.carSelectionMenu.activeSelf);
        Assert.Equal("100000", menu.currency.text);
    }

    [Fact]
    public void A_stored_balance_is_kept_and_the_testing_switch_overrides_it()
    {
        var world = new GameWorld();
        // Stored before the menu loads, and well under 100000, so a load that topped up or
        // replaced the balance would show.
        Prefs.SetInt("Currency", 5);
        LoadMenu(world);
        Assert.Equal(5, Prefs.GetInt("Currency"));

        world = new GameWorld();
        Prefs.SetInt("Currency", 5);
        // Has to be set before the load, because the switch acts while the menu starts and there
        // replaces the stored 5.
        Zarn_ZarnProperties.Instance._1MMoneyForTesting = true;
        LoadMenu(world);
        Assert.Equal(1000000, Prefs.GetInt("Currency"));
    }

    [Theory]
    [InlineData(0, false, true)]      // free
    [InlineData(15000, true, true)]   // priced but unlocked
    [InlineData(15000, false, false)] // for sale
    public void A_car_is_owned_when_free_or_unlocked(int price, bool unlocked, bool owned)
    {
        var world = new GameWorld();
        var entry = Zarn_PlayerCars.Instance.cars[1];
        // The entry is changed before the menu loads, and car 1 is not the car shown first, so
        // paging to it is what brings these values up.
        entry.price = price;
        entry.unlocked = unlocked;
        var menu = LoadMenu(world);

        menu.PositiveCarIndex();

        // A car for sale has no key at all, which GetInt reads as something other than 1.
        Assert.Equal(owned, Prefs.GetInt(Key(menu, 1, "Owned")) == 1);
        Assert.Equal(owned, menu.selectCarButton.activeSelf);
        Assert.Equal(!owned, menu.buyCarButton.activeSelf);
        Assert.Equal(owned, menu.modCarPanel.activeSelf);
        // The buy button is inactive for an owned car, so the search has to include inactive
        // objects.
        string label = menu.buyCarButton.GetComponentInChildren<Text>(true).text;
        Assert.Equal(owned ? "" : "BUY FOR\n15000", label);
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_the_car_and_leaves_nothing()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        menu.PositiveCarIndex();
        int price = Zarn_PlayerCars.Instance.cars[1].price;
        // Set after the menu has loaded and paged, so BuyCar has to read the balance from Prefs at
        // the time of purchase. An exact match is the lowest balance that may buy.
        Prefs.SetInt("Currency", price);

        menu.BuyCar();
        world.Frame();

        Assert.Equal(0, Prefs.GetInt("Currency"));
        Assert.Equal(1, Prefs.GetInt(Key(menu, 1, "Owned")));
        Assert.True(menu.selectCarButton.activeSelf);
        Assert.False(menu.buyCarButton.activeSelf);
        // Read after a frame has run, so a label refreshed per frame has caught up with the
        // purchase.
        Assert.Equal("0", menu.currency.text);
    }

    [Fact]
    public void A_balance_below_the_price_opens_the_coins_panel_and_changes_nothing()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        menu.PositiveCarIndex();
        int price = Zarn_PlayerCars.Instance.cars[1].price;
        // One short of the price is the highest balance that must be refused.
        Prefs.SetInt("Currency", price - 1);

        menu.BuyCar();

        Assert.Equal(price - 1, Prefs.GetInt("Currency"));
        // HasKey rather than GetInt, because a refused purchase, and the paging before it, must
        // not write the key even with a 0.
        Assert.False(Prefs.HasKey(Key(menu, 1, "Owned")));
        Assert.True(menu.coinsMenu.activeSelf);
        Assert.False(menu.carSelectionMenu.activeSelf);
        Assert.True(menu.buyCarButton.activeSelf);
    }

    [Fact]
    public void Paging_wraps_both_ways_and_parks_the_car_it_leaves()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        int last = menu.createdCars.Length - 1;
        world.Frames(30); // the turntable turns the shown car

        // Stepping back from car 0 goes to the last index, 5 in a catalogue of six, and the step
        // forward further down returns from there to 0.
        menu.NegativeCarIndex();
        Assert.Equal(last, menu.carIndex);
        Assert.True(menu.createdCars[last].activeSelf);
        Assert.Equal(1, ActiveCars(menu));
        // Thirty frames on the turntable would leave car 0 at an angle, so equal rotations show it
        // was set straight again when it was left.
        Assert.Equal(menu.carSpawnLocation.rotation, menu.createdCars[0].transform.rotation);

        menu.PositiveCarIndex();
        Assert.Equal(0, menu.carIndex);
        Assert.Same(menu.currentCarControllers[0], menu.currentCar);
        Assert.Equal(1, ActiveCars(menu));
    }

    /// <summary>
    /// The cases are just below the range, the first index past a catalogue of six, and far
    /// outside. A seventh car would make 6 a valid index, and that case would have to move up.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(1000)]
    public void A_stored_car_outside_the_catalogue_shows_car_0_with_a_warning(int stored)
    {
        var world = new GameWorld();
        Prefs.SetInt("SelectedPlayerCarIndex", stored);

        var menu = LoadMenu(world);
        // The extra frames give per-frame code that uses the index a chance to throw, which the
        // exception count would then show.
        world.Frames(5);

        Assert.Equal(0, menu.carIndex);
        Assert.True(menu.createdCars[0].activeSelf);
        Assert.True(world.Logged(LogLevel.Warning, $"Stored car index {stored} is outside the catalogue"));
        Assert.Equal(0, Log.ExceptionCount);
    }

    [Fact]
    public void The_mode_panel_shows_each_mode_s_best_score_under_its_own_key()
    {
        var world = new GameWorld();
        // Five different numbers make any mix-up visible. The 99 is a decoy: the label is called
        // bestScoreTimeLeft, yet it must show the 33 stored under bestScoreTimeAttack.
        GameWorld.SetPrefs(("bestScoreOneWay", 11), ("bestScoreTwoWay", 22), ("bestScoreTimeAttack", 33), ("bestScoreBomb", 44),
            ("bestScoreTimeLeft", 99));
        var menu = LoadMenu(world);

        menu.EnableMenu(menu.modsSelectionMenu);

        Assert.Equal("BEST SCORE\n11", menu.bestScoreOneWay.text);
        Assert.Equal("BEST SCORE\n22", menu.bestScoreTwoWay.text);
        Assert.Equal("BEST SCORE\n33", menu.bestScoreTimeLeft.text);
        Assert.Equal("BEST SCORE\n44", menu.bestScoreBomb.text);
    }

    /// <summary>
    /// Crosses both steering types with both panels asked for; the panel shown follows the steering
    /// alone, so asking for the mobile one with a keyboard still opens the other.
    /// </summary>
    [Theory]
    [InlineData(Mobr_Settings.ControllerType.Keyboard, false, false)]
    [InlineData(Mobr_Settings.ControllerType.Keyboard, true, false)]
    [InlineData(Mobr_Settings.ControllerType.Mobile, false, true)]
    [InlineData(Mobr_Settings.ControllerType.Mobile, true, true)]
    public void Either_options_panel_opens_the_one_for_the_steering_in_use(Mobr_Settings.ControllerType type, bool askMobile, bool mobileShown)
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        // Changed after the menu has loaded, so EnableMenu has to look at the steering type on
        // each call.
        Mobr_Settings.Instance.controllerType = type;

        menu.EnableMenu(askMobile ? menu.optionsMenu_Mobile : menu.optionsMenu);

        Assert.Equal(mobileShown, menu.optionsMenu_Mobile.activeSelf);
        Assert.Equal(!mobileShown, menu.optionsMenu.activeSelf);
        // Exactly one of these may be open at a time. The list is kept by hand, so a new panel is
        // only covered once it is added here.
        GameObject[] panels =
        {
            menu.optionsMenu, menu.optionsMenu_Mobile, menu.carSelectionMenu, menu.modsSelectionMenu, menu.sceneSelectionMenu,
            menu.coinsMenu, menu.creditsMenu, menu.loadingScreen,
        };
        Assert.Equal(1, panels.Count(p => p.activeSelf));
    }

    [Fact]
    public void Choosing_a_mode_and_a_road_stores_both_and_loads_the_road_behind_a_loading_bar()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        menu.PositiveCarIndex();
        // Covers the price of car 1, so that the car is owned by the time SelectCar is called.
        Prefs.SetInt("Currency", 1000000);
        menu.BuyCar();
        menu.SelectCar();

        // Index 2 is the mode the race further down reports as TimeAttack.
        menu.SelectMode(2);
        Assert.Equal(2, Prefs.GetInt("SelectedModeIndex"));
        Assert.True(menu.sceneSelectionMenu.activeSelf);

        menu.SelectScene(RoadScenes.RainyBuildIndex);
        Assert.Equal(1, Prefs.GetInt("SelectedPlayerCarIndex"));
        Assert.True(menu.loadingScreen.activeSelf);

        var seen = new List<float>();
        // Waits for the race handler to appear, giving up after 600 frames; a load that never ends
        // then fails at the null check instead of hanging.
        for (int i = 0; i < 600 && Zarn_GamePlayHandler.Instance == null; i++)
        {
            world.Frame();
            // The menu goes away with its scene during the load, and the engine object's truth
            // test skips the reading once it has.
            if (menu) seen.Add(menu.loadingBar.value);
        }

        var race = Zarn_GamePlayHandler.Instance;
        Assert.NotNull(race);
        Assert.Equal("Rainy", SceneManager.GetActiveScene().name);
        Assert.Equal(Zarn_GamePlayHandler.Mode.TimeAttack, race.mode);
        Assert.Equal(1, race.selectedCarIndex);
        // The bar moved with the load rather than jumping.
        Assert.Contains(seen, v => v > 0f && v < 0.9f);
        // A list equal to its own sorted copy never steps down, so the bar only stood still or
        // moved forward.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void The_golf_button_loads_the_golf_game_behind_the_loading_screen_and_quit_ends_the_loop()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        // Fetched once, inactive ones included, so the golf button is still at hand after the quit
        // button has been used.
        var buttons = menu.carSelectionMenu.GetComponentsInChildren<Button>(true);

        buttons.First(b => b.name == "QUIT Button").onClick.Invoke();
        // Quitting only raises a flag here, so the same world can go on to test the golf button.
        Assert.True(Engine.QuitRequested);

        // A car only looked at, not bought, is not stored as the racing car on the way out.
        menu.PositiveCarIndex();
        menu.PositiveCarIndex();
        buttons.First(b => b.name == "GOLF Button").onClick.Invoke();
        Assert.True(menu.loadingScreen.activeSelf);
        for (int i = 0; i < 600 && SceneManager.GetActiveScene().buildIndex != GolfScene.BuildIndex; i++) world.Frame();
        Assert.Equal(GolfScene.Name, SceneManager.GetActiveScene().name);
        Assert.False(Prefs.HasKey("SelectedPlayerCarIndex"));
    }

    [Fact]
    public void A_road_missing_from_the_build_leaves_the_player_on_the_road_choice()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);

        menu.SelectScene(77);
        world.Frame();

        // The test never opened the road choice itself; the menu starts on the car panel, so
        // SelectScene is what puts this one up after the failed load.
        Assert.True(menu.sceneSelectionMenu.activeSelf);
        Assert.False(menu.loadingScreen.activeSelf);
        Assert.True(world.Logged(LogLevel.Error, "77"));
    }
}
