using SkyBus.Engine.UI;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The gameplay HUD as the player gets it: every control reachable, none hiding another.</summary>
[Collection(LevelCollection.Name)]
public class HudLayoutTests
{
    [Fact]
    public void Shown_controls_lie_on_the_canvas_without_covering_each_other()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Host.RunFrames(2);
        var controls = level.Scene.UI.Widgets.Where(w => w.IsActive && w.Interactive && !w.BlocksPointer).ToList();
        Assert.True(controls.Count >= 12, $"only {controls.Count} controls are shown");
        foreach (var w in controls)
        {
            var r = w.ComputeRect();
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= Widget.CanvasWidth && r.Y + r.H <= Widget.CanvasHeight, $"{w.Owner.Name} at {r} leaves the canvas");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int k = i + 1; k < controls.Count; k++)
            {
                Rect a = controls[i].ComputeRect(), b = controls[k].ComputeRect();
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{controls[i].Owner.Name} and {controls[k].Owner.Name} overlap");
            }
    }

    [Theory]
    [InlineData("PauseDialog")]
    [InlineData("CrashDialog")]
    [InlineData("LevelFailDialog")]
    [InlineData("LevelCompleteDialog")]
    public void A_dialog_starts_hidden_and_when_shown_keeps_clicks_from_the_controls_beneath(string dialog)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        Assert.False(level.Shown(dialog));
        level.Find(dialog).SetActive(true);
        level.Host.RunFrames(1);
        float scale = level.Engine.Time.Scale;
        // The pause button lies under every dialog's backdrop: a click there must not pause.
        var pause = level.Find("PauseButton").GetComponent<Button>()!.ComputeRect().Center;
        level.Host.PointerDown(pause.X, pause.Y); level.Host.RunFrame();
        level.Host.PointerUp(); level.Host.RunFrame();
        Assert.False(level.Shown("PauseDialog") && dialog != "PauseDialog", "the click went through the dialog");
        Assert.Equal(scale, level.Engine.Time.Scale);
    }
}
