/*
 * Builds what menu scenes share: the sound player, a hidden loading card and the logo text. The
 * helpers keep no state; they add objects to the scene or parent passed in, and the caller holds
 * on to what SoundPlayer and LoadingCard return.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Scenes;

/// <summary>What every menu screen has: keyboard and pad navigation, and the scene's sound player.</summary>
internal static class MenuCommon
{
    /// <summary>
    /// Also switches on the scene's keyboard navigation and cursor, so a menu that drops this call
    /// loses both settings along with its sound.
    /// </summary>
    public static SoundManager SoundPlayer(Scene scene)
    {
        scene.UI.KeyboardNavigation = true;
        scene.UI.CursorWanted = true;
        var obj = scene.CreateObject(SoundManager.ObjectName);
        var sound = new SoundManager
        {
            source1 = obj.CreateChild("Radio").AddComponent(new AudioSource { Channel = "music" }),
            source2 = obj.CreateChild("Effects").AddComponent(new AudioSource()),
        };
        var bank = SoundBank.For(scene.Engine);
        // Runs once both sources are set and before the manager is attached to its object.
        bank.Apply(sound);
        obj.CreateChild("Music").AddComponent(bank.MenuMusicSource(scene.Engine));
        return obj.AddComponent(sound);
    }

    /// <summary>A "Loading…" card shown when the player leaves a screen.</summary>
    public static SceneObject LoadingCard(Scene scene)
    {
        var root = scene.CreateObject("Loading");
        // The full-canvas backdrop blocks the pointer, so buttons beneath take no press while the
        // card is up.
        root.AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight), Color = MenuStyle.Backdrop, BlocksPointer = true, StretchX = true, StretchY = true });
        var card = MenuKit.Panel(root, "Card", MenuKit.Center, Vector2.Zero, new Vector2(360, 110), MenuStyle.Panel, MenuStyle.Radius, MenuStyle.PanelEdge);
        MenuKit.Label(card, "Text", "Loading…", MenuKit.Center, Vector2.Zero, new Vector2(340, 60), MenuStyle.HeadingSize, MenuStyle.Accent);
        // Starts hidden; whoever receives the root must activate it.
        root.SetActive(false);
        return root;
    }

    /// <summary>The game's name in its logo colours.</summary>
    public static void Logo(SceneObject parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var logo = parent.CreateChild(name);
        // The box grows with the font: size 84 gives about 353 by 109. Anchor doubles as pivot, so
        // a top-left logo is offset by its own top-left corner.
        logo.AddComponent(new Text { Content = "SkyBus", Anchor = anchor, Pivot = anchor, Offset = offset, Size = new Vector2(size * 4.2f, size * 1.3f), FontSize = size, Color = MenuStyle.Accent });
    }
}
