/*
 * Builds the level selection over a view of the town: a grid of level buttons, a second grid of
 * lock markers laid exactly over it, and a dialog explaining the locks. CellOffset places both
 * grids, so a button and its marker cannot drift apart. The presses go to one
 * LevelSelectionScript, which is created before the widgets and receives the lock container and
 * the dialog at the end. Markers and dialog start hidden.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Ads;
using SkyBus.Game.Menus;
using SkyBus.Game.World;

namespace SkyBus.Game.Scenes;

/// <summary>Scene 2, the level selection: fifteen level buttons "Level1".."Level15", each under its lock marker "Lock1".."Lock15".</summary>
public static class LevelSelectScene
{
    /// <summary>
    /// Sizes the button array and both loops, and is passed on to the badges and watch buttons.
    /// With five columns it makes three rows, which the centring in CellOffset counts on, so a
    /// change to either number means revisiting that formula.
    /// </summary>
    public const int Levels = 15;
    private const int Columns = 5;
    /// <summary>
    /// Cell and gap together give a pitch of 196 across and 154 down.
    /// </summary>
    private static readonly Vector2 Cell = new(170, 130);
    private static readonly Vector2 Gap = new(26, 24);

    /// <summary>Where level <paramref name="level"/> (1-based) sits, from the canvas centre.</summary>
    public static Vector2 CellOffset(int level)
    {
        // Level 1 is column 0, row 0 and lands at (-392, -114); level 8 is column 2, row 1, at (0,
        // 40); level 15 is column 4, row 2, at (392, 194).
        int i = level - 1, col = i % Columns, row = i / Columns;
        float x = (col - (Columns - 1) / 2f) * (Cell.X + Gap.X);
        // Subtracting 1 puts the middle of three rows at zero; the 40 then shifts the grid down,
        // as y grows downwards.
        float y = (row - 1) * (Cell.Y + Gap.Y) + 40f;
        return new Vector2(x, y);
    }

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 55f });
        cam.AddComponent(new OrbitCamera { Target = new Vector3(0, 0, 0), Radius = 95f, Height = 70f, DegreesPerSecond = 2f, StartDegrees = 40f });
        TownBuilder.Build(scene);

        var sound = MenuCommon.SoundPlayer(scene);
        // Exists before the widgets because its methods are their handlers. Its levelsLock and
        // lockDialog stay unset until the end of Build, when those objects have been made.
        var screen = scene.CreateObject("LevelSelection").AddComponent(new LevelSelectionScript { sound = sound });

        var ui = scene.CreateObject("Menu");
        MenuKit.Panel(ui, "Sheet", MenuKit.Center, new Vector2(0, 30), new Vector2(1010, 560), MenuStyle.Panel.WithAlpha(200), 22f, MenuStyle.PanelEdge);
        MenuKit.Label(ui, "Heading", "Choose a level", MenuKit.TopCenter, new Vector2(0, 26), new Vector2(600, 60), MenuStyle.HeadingSize * 1.2f, MenuStyle.Accent);
        MenuKit.Button(ui, "Back", "←  Back", MenuKit.TopLeft, new Vector2(30, 26), new Vector2(180, 60), screen.BackClicked, screen.ButtonReleased, Key.Escape);
        MenuKit.Button(ui, "Help", "?", MenuKit.TopRight, new Vector2(-30, 26), new Vector2(60, 60), screen.LockInfo, screen.ButtonReleased);
        MenuKit.Footnote(ui, "Hint", "Locked levels open one after the other — or watch a video to play one once.", MenuKit.BottomCenter, new Vector2(0, -14), new Vector2(1000, 28));

        var levels = ui.CreateChild("Levels");
        var buttons = new Button[Levels];
        for (int n = 1; n <= Levels; n++)
        {
            // A copy for the lambda to capture. A for loop has a single n for all its rounds, so
            // without the copy every button would ask for level 16, the value n has when the loop
            // ends.
            int level = n;
            var b = MenuKit.Button(levels, "Level" + n, "", MenuKit.Center, CellOffset(n), Cell, _ => screen.LevelSelect(level), screen.ButtonReleased);
            MenuKit.Label(b, "Number", n.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuKit.Center, new Vector2(0, -10), new Vector2(150, 70), 56f, MenuStyle.Accent);
            MenuKit.Label(b, "Caption", "LEVEL", MenuKit.Center, new Vector2(0, 38), new Vector2(150, 26), MenuStyle.SmallSize, MenuStyle.TextMuted);
            buttons[n - 1] = b.GetComponent<Button>()!;
        }

        // Lock markers above the buttons, in level order; the scene holds them hidden and SetLock shows the locked ones.
        var locks = ui.CreateChild("levelsLock");
        for (int n = 1; n <= Levels; n++)
        {
            var marker = MarkerFor(locks, n, screen);
            // Pairs by index: child n - 1 of "Levels" is the button of level n. This holds as long
            // as nothing else is added to that container before this loop.
            levels.GetChild(n - 1).AddComponent(new LockedBehind { Target = buttons[n - 1], Marker = marker });
            marker.SetActive(false);
        }

        var dialog = scene.CreateObject("LockDialog");
        // The dialog's root doubles as a backdrop across the canvas that blocks the pointer, so
        // presses do not reach the grid beneath.
        dialog.AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight), Color = MenuStyle.Backdrop, BlocksPointer = true, StretchX = true, StretchY = true });
        var panel = MenuKit.Panel(dialog, "Panel", MenuKit.Center, Vector2.Zero, new Vector2(620, 300), MenuStyle.Panel, MenuStyle.Radius, MenuStyle.PanelEdge);
        var msg = MenuKit.Label(panel, "Message", "Finish a level to open the next one.\nPress a lock and watch a short video to play that level once.",
            MenuKit.Center, new Vector2(0, -50), new Vector2(560, 140), MenuStyle.BodySize);
        msg.Wrap = true;
        // Shares Escape with the Back button, which stays in the scene behind the dialog.
        var ok = MenuKit.Button(panel, "LockDialogOk", "OK", MenuKit.Center, new Vector2(0, 95), new Vector2(200, 60), screen.LockDialogeOkBtn, screen.ButtonReleased, Key.Escape, primary: true);
        dialog.AddComponent(new DialogFocus { DefaultButton = ok.GetComponent<Button>() });
        dialog.SetActive(false);

        // Handed over only now, because both objects are created after the script whose handlers
        // they use.
        screen.levelsLock = locks;
        screen.lockDialog = dialog;
        scene.CreateObject("Focus").AddComponent(new DefaultFocus { Target = buttons[0] });

        SkyBus.Game.Settings.RecordBadges.Attach(scene, levels, Levels);
        Replays.WatchButtons.Attach(scene, levels, Levels);
        AdsSetup.Attach(scene);
    }

    /// <summary>
    /// Builds one marker and returns it still active; Build hides it afterwards.
    /// </summary>
    private static SceneObject MarkerFor(SceneObject locks, int level, LevelSelectionScript screen)
    {
        var marker = locks.CreateChild("Lock" + level);
        var button = marker.AddComponent(new Button { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = CellOffset(level), Size = Cell });
        // Passes the marker object, not the level number. The local belongs to this call, so each
        // marker's handler captures its own.
        button.OnPress = () => screen.LockClicked(marker);
        var bg = marker.CreateChild("Bg").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Size = Cell, Color = MenuStyle.Lock, CornerRadius = MenuStyle.Radius });
        // The lock symbol: a shackle ring over a solid body.
        marker.CreateChild("Shackle").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, -34), Size = new Vector2(34, 38), Round = true, Color = Color4.Transparent, Outline = MenuStyle.Accent, OutlineWidth = 6f });
        // Overlaps the ring: the shackle reaches from -53 to -15 and the body from -29 to 9, so
        // the body covers the lower 14 units and leaves an arch showing.
        marker.CreateChild("Body").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, -10), Size = new Vector2(50, 38), Color = MenuStyle.Accent, CornerRadius = 6f });
        marker.CreateChild("Keyhole").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, -12), Size = new Vector2(9, 14), Color = MenuStyle.Ink, CornerRadius = 4f });
        // The level's number stays readable on its lock.
        MenuKit.Label(marker, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuKit.TopLeft, new Vector2(14, 8), new Vector2(60, 34), 28f, MenuStyle.TextMuted, TextAlign.Left);
        MenuKit.Label(marker, "Offer", "Watch video", MenuKit.Center, new Vector2(0, 36), new Vector2(160, 26), MenuStyle.SmallSize, MenuStyle.TextLight);
        marker.AddComponent(new ButtonLook { Target = button, Background = bg, Fill = MenuStyle.Lock });
        return marker;
    }
}
