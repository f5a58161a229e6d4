/*
 * Covers who owns a paint swatch and what its price label says, down to the exact frame. Each test
 * loads the garage, finds a swatch by name, and calls its click handler directly, which buys an
 * unowned colour and paints an owned one. Ownership belongs to the pair of car and colour, so the
 * same swatch object changes its state when another car is shown.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

public class GaragePaintTests
{
    private const string Hatch = "PlayerCar_Hatch(Clone)", Sedan = "PlayerCar_Sedan(Clone)";

    private static Zarn_MainMenuHandler LoadMenu(GameWorld world)
    {
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        return Zarn_MainMenuHandler.Instance;
    }

    /// <summary>
    /// The lookup walks two levels of direct children by name, so "Blue" leads to "Paint" and then
    /// "Blue Paint". It works while the tab is closed, and a missing name fails here with a null
    /// reference.
    /// </summary>
    private static Zarn_ModificationColor Swatch(Zarn_MainMenuHandler menu, string name)
        => menu.modCarPanel.transform.Find("Paint").Find(name + " Paint").GetComponent<Zarn_ModificationColor>();

    private static string OwnedKey(string car, Zarn_ModificationColor swatch) => car + "OwnedColor" + Zarn_ModificationColor.ColorText(swatch.pickedColor);

    [Fact]
    public void A_cars_own_factory_colour_is_owned_without_paying_and_only_on_that_car()
    {
        var world = new GameWorld();
        // The sedan is owned and selected but the balance is 0, so its blue cannot have been paid
        // for.
        GameWorld.SetPrefs((Sedan + "Owned", 1), (StoredKeys.SelectedPlayerCarIndex, 1), (StoredKeys.Currency, 0));
        var menu = LoadMenu(world);
        var blue = Swatch(menu, "Blue");
        // Blue must carry a price, otherwise it would be owned as a free colour and the factory
        // rule would go untested.
        Assert.True(blue.colorPrice > 0);
        Assert.Equal(Zarn_ModHandler.ShownApplier().factoryColor, blue.pickedColor);
        world.Frame();

        Assert.True(blue.unlocked);
        Assert.Equal(1, Prefs.GetInt(OwnedKey(Sedan, blue)));
        Assert.Equal(0, Wallet.Balance);
        blue.OnClick();
        Assert.Equal(blue.pickedColor, Zarn_ModHandler.ShownApplier().bodyColor);

        // The hatch is red from the factory: blue is for sale there.
        menu.NegativeCarIndex();
        world.Frames(2);
        // This is the same swatch object that was unlocked a moment ago. Its flag has to follow
        // the car on show.
        Assert.False(blue.unlocked);
        Assert.False(Prefs.HasKey(OwnedKey(Hatch, blue)));
        Assert.Equal(blue.colorPrice.ToString(), blue.priceLabel.text);
    }

    [Fact]
    public void A_colour_just_bought_says_at_once_that_a_tap_paints_it_and_the_tag_goes_once_painted()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        var black = Swatch(menu, "Black");
        world.Frame();
        Assert.Equal(black.colorPrice.ToString(), black.priceLabel.text);
        int balance = Wallet.Balance;

        black.OnClick(); // buys
        // No frame has run since the click, so payment, ownership and the new caption must all be
        // in place when the handler returns.
        Assert.Equal(balance - black.colorPrice, Wallet.Balance);
        Assert.True(black.unlocked);
        Assert.True(black.priceImage.gameObject.activeSelf);
        Assert.Equal(Zarn_ModificationColor.JustBoughtCaption, black.priceLabel.text);
        // Further frames must not put the price back or hide the tag before the colour is painted.
        world.Frames(3);
        Assert.Equal(Zarn_ModificationColor.JustBoughtCaption, black.priceLabel.text);

        black.OnClick(); // paints
        world.Frame();
        Assert.Equal(black.pickedColor, Zarn_ModHandler.ShownApplier().bodyColor);
        Assert.False(black.priceImage.gameObject.activeSelf);
        Assert.Equal(balance - black.colorPrice, Wallet.Balance);
    }

    [Fact]
    public void A_colour_the_balance_cannot_cover_stays_for_sale()
    {
        var world = new GameWorld();
        // The balance is set before the menu loads and has to lie below the price of orange for
        // the refusal to be tested.
        Wallet.Set(10);
        var menu = LoadMenu(world);
        var orange = Swatch(menu, "Orange");
        world.Frame();
        orange.OnClick();
        world.Frame();
        Assert.False(orange.unlocked);
        Assert.Equal(10, Wallet.Balance);
        Assert.Equal(orange.colorPrice.ToString(), orange.priceLabel.text);
    }
}
