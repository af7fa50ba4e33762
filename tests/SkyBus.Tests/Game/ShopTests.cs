/*
 * Drives the shop scene through its buttons and keys and judges the result by the stored
 * preferences and by which named objects are shown. The bus on view is itself a preference,
 * PrefKeys.Vehicle, which paging rewrites at once whether or not the bus is owned; ownership is a
 * separate VehicleLock entry of 1 for each bus. Play and Select lead on to the level selection,
 * and an unowned bus or a refused purchase raises the locked dialog instead. Prices, names and the
 * number of buses are read from the game's own tables, so the tests follow changes to them.
 */
using SkyBus.Engine.Input;
using SkyBus.Game.Core;
using SkyBus.Game.Menus;

namespace SkyBus.Tests.Game;

public class ShopTests
{
    [Fact]
    public void Fresh_install_opens_on_bus_0_owned_with_no_cash()
    {
        // Starting with bus 2 stored shows that opening the shop overwrites the choice with 0,
        // rather than 0 being merely the value of a missing key.
        using var host = MenuTestKit.Start(SceneIndex.Shop, e => e.Prefs.SetInt(PrefKeys.Vehicle, 2));
        host.RunFrames(2);

        // The setup never grants bus 0, so the scene must have written this ownership entry
        // itself.
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.VehicleLock(0)));
        Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
        Assert.Equal("0", MenuTestKit.TextOf(host, "Cash"));
        Assert.True(host.IsShown("Select"));
        Assert.False(host.IsShown("Buy"));
        Assert.False(host.IsShown("VehicleLock"));
        Assert.True(host.IsShown("Bus0"));
        Assert.False(host.IsShown("Bus1"));
    }

    /// <summary>
    /// The cases below are offsets from this price, so they keep testing the boundary when the
    /// price changes.
    /// </summary>
    private static readonly int Price1 = ShopCatalog.Prices[1];
    private static readonly int Last = ShopCatalog.Count - 1;

    [Theory]
    [InlineData(0, true)]       // exactly the price
    [InlineData(-1, false)]     // one short
    [InlineData(2500, true)]
    public void Buying_needs_cash_at_least_the_price(int overPrice, bool bought)
    {
        int cash = Price1 + overPrice;
        using var host = MenuTestKit.Start(SceneIndex.Shop, e => e.Prefs.SetInt(PrefKeys.Cash, cash));
        host.RunFrames(2);
        host.Click("Next");
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
        Assert.Equal(Price1.ToString(), MenuTestKit.TextOf(host, "Price"));
        Assert.True(host.IsShown("VehicleLock"));

        host.Click("Buy");

        var prefs = host.Engine.Prefs;
        if (bought)
        {
            // With an offset of 0 the balance ends at exactly 0; with 2500 it ends at 2500.
            Assert.Equal(cash - Price1, prefs.GetInt(PrefKeys.Cash));
            Assert.Equal((cash - Price1).ToString(), MenuTestKit.TextOf(host, "Cash"));
            Assert.Equal(1, prefs.GetInt(PrefKeys.VehicleLock(1)));
            Assert.True(host.IsShown("Select"));
            Assert.False(host.IsShown("Buy"));
            Assert.False(host.IsShown("VehicleLock"));
            Assert.False(host.IsShown("LockedDialog"));
        }
        else
        {
            Assert.True(host.IsShown("LockedDialog"));
            Assert.Equal(vehicleSelection.NotEnoughCash, MenuTestKit.TextOf(host, "Message"));
            Assert.Equal(cash, prefs.GetInt(PrefKeys.Cash));
            // HasKey is stricter than reading the value: a refused purchase must not create the
            // entry at all, not even as 0.
            Assert.False(prefs.HasKey(PrefKeys.VehicleLock(1)));
            Assert.Equal(cash.ToString(), MenuTestKit.TextOf(host, "Cash"));
            Assert.True(host.IsShown("Buy"));
        }
    }

    [Fact]
    public void Only_an_owned_bus_goes_on_to_the_level_selection()
    {
        using var host = MenuTestKit.Start(SceneIndex.Shop);
        host.RunFrames(2);

        // Back from bus 0 wraps to the last bus, which is not owned.
        host.Click("Prev");
        // The unowned bus is already stored as the current vehicle, so it is the check behind Play
        // that keeps it out of a level.
        Assert.Equal(Last, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
        Assert.True(host.IsShown("Bus" + Last));
        host.Click("Play");
        Assert.True(host.IsShown("LockedDialog"));
        Assert.Equal(vehicleSelection.UnlockFirst, MenuTestKit.TextOf(host, "Message"));
        Assert.Equal(SceneIndex.Shop, host.Engine.Scenes.CurrentIndex);
        host.Click("LockedOk");
        Assert.False(host.IsShown("LockedDialog"));

        // The lock marker repeats the last message.
        host.Click("VehicleLock");
        Assert.True(host.IsShown("LockedDialog"));
        Assert.Equal(vehicleSelection.UnlockFirst, MenuTestKit.TextOf(host, "Message"));
        // With the dialog open, Escape closes just the dialog; the scene check below makes sure it
        // does not leave the shop as well.
        host.Press(Key.Escape);
        Assert.False(host.IsShown("LockedDialog"));
        Assert.Equal(SceneIndex.Shop, host.Engine.Scenes.CurrentIndex);

        // Forward from the last bus wraps to bus 0, which is always owned.
        host.Press(Key.D);
        Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
        host.Press(Key.Enter); // Play has the focus
        Assert.Equal(SceneIndex.LevelSelect, host.Engine.Scenes.CurrentIndex);
        Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
    }

    [Fact]
    public void Paging_shows_each_bus_alone_with_its_own_name_and_price_and_wraps_both_ways()
    {
        using var host = MenuTestKit.Start(SceneIndex.Shop);
        host.RunFrames(2);
        var fleet = SkyBus.Game.World.BusModels.Fleet;
        // Checks one page completely: the stored index, one visible model with all others hidden,
        // the name and, beyond bus 0, the price.
        void Showing(int bus)
        {
            host.RunFrames(1);
            Assert.Equal(bus, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
            for (int i = 0; i < fleet.Count; i++) Assert.Equal(i == bus, host.IsShown("Bus" + i));
            Assert.Equal(fleet[bus].Name, MenuTestKit.TextOf(host, "BusName"));
            if (bus == 0) return;   // owned from the start: no price
            Assert.True(fleet[bus].Price > 0, $"bus {bus} is on sale for nothing");
            Assert.Equal(fleet[bus].Price.ToString(), MenuTestKit.TextOf(host, "Price"));
        }

        Showing(0);
        // Walks up from bus 1 to the last; one more Next must then wrap to 0.
        for (int i = 1; i < fleet.Count; i++) { host.Click("Next"); Showing(i); }
        host.Click("Next");
        Showing(0);
        // The first Prev leaves bus 0, so the walk down begins with the wrap to the last bus and
        // ends on 0 again.
        for (int i = fleet.Count - 1; i >= 0; i--) { host.Click("Prev"); Showing(i); }
    }

    [Fact]
    public void Reopening_the_shop_shows_bus_0_again()
    {
        // Bus 2 is granted in advance so that Select is offered without a purchase.
        using var host = MenuTestKit.Start(SceneIndex.Shop, e => e.Prefs.SetInt(PrefKeys.VehicleLock(2), 1));
        host.RunFrames(2);
        host.Click("Next");
        host.Click("Next");
        Assert.True(host.IsShown("Select"));
        host.Click("Select");
        Assert.Equal(2, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
        host.Click("Back");   // level selection → shop
        Assert.Equal(SceneIndex.Shop, host.Engine.Scenes.CurrentIndex);
        host.RunFrames(1);
        // Opening the shop resets the stored choice, so the bus selected a moment ago is no longer
        // the current one.
        Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.Vehicle));
        Assert.True(host.IsShown("Bus0"));
        Assert.False(host.IsShown("Bus2"));
    }
}
