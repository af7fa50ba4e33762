/*
 * Copies the shop's current bus name into a label, polling each frame but writing only after a
 * change.
 */
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>Names the bus on display in the shop.</summary>
public sealed class ShopBusName : Component
{
    public vehicleSelection Shop = null!;
    public Text Label = null!;
    /// <summary>
    /// No shop position is -1, so the first frame writes.
    /// </summary>
    private int _shown = -1;

    public override void FrameStep()
    {
        int i = Shop.VehicleCount;
        if (i == _shown) return;
        _shown = i;
        Label.Content = i < ShopCatalog.Names.Length ? ShopCatalog.Names[i] : "";
    }
}
