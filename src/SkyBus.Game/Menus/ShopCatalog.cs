using SkyBus.Engine;

namespace SkyBus.Game.Menus;

/// <summary>The buses on sale, in shop order (the gameplay scene holds its buses in the same order).</summary>
public static class ShopCatalog
{
    public static readonly string[] Names = { "City Hopper", "Sky Liner", "Night Owl", "Thunder Coach" };
    public static readonly int[] Prices = { 0, 4000, 9000, 15000 };
    public static readonly Color4[] Bodies = { Color4.Hex("#FFC629"), Color4.Hex("#2F9BEA"), Color4.Hex("#3A3F55"), Color4.Hex("#E2412F") };
    public static readonly Color4[] Trims = { Color4.Hex("#1B2233"), Color4.Hex("#F4F6FB"), Color4.Hex("#8FE3FF"), Color4.Hex("#FFC629") };

    public static int Count => Names.Length;
}
