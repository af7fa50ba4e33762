/*
 * Holds the fixed colours of the 3D world as shared constants, grouped by what they are used on;
 * there is no logic and nothing to set up before use. Channels run from 0 to 255, and a fourth
 * number, where given, is the alpha of a see-through colour. Single colours can't be reassigned,
 * but the array entries can still be overwritten, which would change them for every user, so treat
 * the arrays as read-only. Since the values are shared, editing one recolours everything built
 * with it.
 */
using SkyBus.Engine;

namespace SkyBus.Game.World;

/// <summary>The world's colours, in one place so the town, vehicles and figures read as one art style.</summary>
public static class Materials
{
    // Ground and streets
    public static readonly Color4 Grass = new(104, 158, 78);
    /// <summary>
    /// Lower than Grass in every channel, by 20, 22 and 14, so the two read as shades of one lawn.
    /// </summary>
    public static readonly Color4 GrassDark = new(84, 136, 64);
    public static readonly Color4 Asphalt = new(58, 60, 66);
    /// <summary>
    /// Exactly 6 above Asphalt in each channel: enough to set a junction off from the road without
    /// looking like another surface.
    /// </summary>
    public static readonly Color4 AsphaltJunction = new(64, 66, 72);
    public static readonly Color4 LaneWhite = new(236, 236, 228);
    public static readonly Color4 LaneYellow = new(244, 196, 48);
    public static readonly Color4 Sidewalk = new(184, 180, 170);
    public static readonly Color4 Kerb = new(150, 146, 138);
    public static readonly Color4 Plaza = new(206, 190, 160);
    /// <summary>
    /// Darker than Plaza by 20 to 24 per channel, so a tile pattern shows up on the paving.
    /// </summary>
    public static readonly Color4 PlazaTile = new(186, 166, 136);
    public static readonly Color4 Path = new(214, 198, 160);
    public static readonly Color4 Water = new(70, 140, 190);
    public static readonly Color4 Soil = new(120, 96, 70);

    // Buildings
    public static readonly Color4[] Facades =
    {
        new(222, 206, 180), new(196, 120, 96), new(150, 170, 190), new(236, 228, 210), new(170, 150, 130),
        new(120, 140, 160), new(214, 176, 120), new(180, 196, 176), new(200, 200, 206), new(160, 96, 80),
        new(232, 214, 150), new(110, 120, 134),
    };
    public static readonly Color4 Roof = new(92, 94, 100);
    public static readonly Color4 RoofLight = new(150, 150, 150);
    public static readonly Color4 RoofUnit = new(176, 180, 184);
    public static readonly Color4 WaterTank = new(130, 90, 60);
    public static readonly Color4 Antenna = new(60, 60, 64);
    public static readonly Color4 RoofGarden = new(96, 150, 80);
    public static readonly Color4 Awning = new(200, 60, 50);

    // Street furniture
    public static readonly Color4 Metal = new(90, 96, 104);
    public static readonly Color4 MetalDark = new(44, 46, 52);
    public static readonly Color4 LampGlow = new(255, 236, 170);
    public static readonly Color4 TreeTrunk = new(110, 80, 54);
    /// <summary>
    /// Four greens for variety between trees. Choose by the array's Length, so that adding a shade
    /// needs no other change.
    /// </summary>
    public static readonly Color4[] Foliage = { new(66, 130, 60), new(80, 150, 64), new(54, 112, 56), new(96, 156, 70) };
    public static readonly Color4 Bench = new(150, 104, 64);
    /// <summary>
    /// See-through, with an alpha of 200, whereas WindowGlass for vehicles is given without one.
    /// </summary>
    public static readonly Color4 Glass = new(150, 200, 230, 200);
    public static readonly Color4 StopSign = new(30, 110, 200);
    public static readonly Color4 StopMark = new(255, 210, 40);
    public static readonly Color4 MarkerLamp = new(255, 170, 30);
    /// <summary>
    /// The lowest alpha in this palette, so the scene shows through the glow more than through
    /// Glass or Nitro.
    /// </summary>
    public static readonly Color4 BeaconGlow = new(255, 196, 70, 170);

    // Signals
    public static readonly Color4 SignalRed = new(255, 50, 40);
    public static readonly Color4 SignalYellow = new(255, 200, 30);
    public static readonly Color4 SignalGreen = new(40, 230, 90);
    public static readonly Color4 SignalHousing = new(36, 38, 42);
    /// <summary>
    /// Darker than SignalHousing, so a lens in this colour still stands out from the box around it.
    /// </summary>
    public static readonly Color4 LensDark = new(20, 20, 22);

    // Vehicles
    public static readonly Color4 Tyre = new(28, 28, 30);
    public static readonly Color4 Hub = new(190, 192, 196);
    public static readonly Color4 WindowGlass = new(54, 80, 108);
    public static readonly Color4 Headlight = new(255, 250, 220);
    /// <summary>
    /// Separate from SignalRed although close to it, so vehicle lamps and traffic lights can be
    /// tuned independently.
    /// </summary>
    public static readonly Color4 BrakeLight = new(255, 30, 30);
    public static readonly Color4 Indicator = new(255, 150, 20);
    public static readonly Color4 Chrome = new(200, 204, 210);
    public static readonly Color4 Rotor = new(40, 42, 46);
    public static readonly Color4 Nitro = new(90, 170, 255, 210);
    public static readonly Color4 Bumper = new(50, 52, 56);

    // People
    public static readonly Color4[] Skin = { new(255, 220, 190), new(230, 186, 150), new(198, 140, 100), new(150, 100, 70), new(110, 74, 52) };
    /// <summary>
    /// Eight entries, while Skin, Trousers and Hair have five each, so an index that is valid here
    /// can be out of range there.
    /// </summary>
    public static readonly Color4[] Shirts =
    {
        new(220, 60, 60), new(60, 120, 220), new(250, 200, 40), new(70, 170, 90), new(240, 240, 240),
        new(160, 80, 180), new(250, 130, 40), new(40, 180, 200),
    };
    public static readonly Color4[] Trousers = { new(40, 50, 80), new(60, 60, 64), new(120, 100, 70), new(30, 30, 34), new(90, 110, 140) };
    public static readonly Color4[] Hair = { new(30, 24, 20), new(90, 60, 30), new(200, 170, 90), new(140, 60, 30), new(60, 60, 60) };
    public static readonly Color4 Shoe = new(36, 32, 30);
    public static readonly Color4 SchoolBag = new(200, 40, 60);
}
