using SkyBus.Game.World;

namespace SkyBus.Game.Menus;

/// <summary>The buses on sale, in shop order: the fleet, which the gameplay scene holds in the same order.</summary>
public static class ShopCatalog
{
    public static readonly string[] Names = MakeNames();
    public static readonly int[] Prices = MakePrices();

    public static int Count => Names.Length;

    private static string[] MakeNames()
    {
        var n = new string[BusModels.Fleet.Count];
        for (int i = 0; i < n.Length; i++) n[i] = BusModels.Fleet[i].Name;
        return n;
    }

    private static int[] MakePrices()
    {
        var p = new int[BusModels.Fleet.Count];
        for (int i = 0; i < p.Length; i++) p[i] = BusModels.Fleet[i].Price;
        return p;
    }
}
