using SkyBus.Engine;
using SkyBus.Game.Core;
using SkyBus.Game.Settings;

namespace SkyBus.Tests.Game;

/// <summary>Auto quality and the render scale: what a settings file means, and the rows as a player steps them.</summary>
public sealed class SettingsQualityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-quality-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("{}", GraphicsQuality.Auto, 1f, true)]
    // A file from before Auto: a player's own Low stays Low, the old default (High) becomes Auto.
    [InlineData("{\"shadows\": false, \"msaa\": false, \"draw_distance\": 300}", GraphicsQuality.Low, 1f, false)]
    // Low draws to 200 m now; the 300 m of a Low saved earlier is still Low, anything else shadowless is a mix.
    [InlineData("{\"auto_quality\": false, \"shadows\": false, \"msaa\": false, \"draw_distance\": 200}", GraphicsQuality.Low, 1f, false)]
    [InlineData("{\"auto_quality\": false, \"shadows\": false, \"msaa\": false, \"draw_distance\": 300}", GraphicsQuality.Low, 1f, false)]
    [InlineData("{\"auto_quality\": false, \"shadows\": false, \"msaa\": false, \"draw_distance\": 450}", GraphicsQuality.Custom, 1f, true)]
    [InlineData("{\"shadows\": true, \"msaa\": true, \"draw_distance\": 900}", GraphicsQuality.Auto, 1f, true)]
    [InlineData("{\"auto_quality\": false}", GraphicsQuality.High, 1f, true)]
    [InlineData("{\"auto_quality\": false, \"render_scale\": 0.75}", GraphicsQuality.High, 0.75f, true)]
    [InlineData("{\"auto_quality\": false, \"render_scale\": 0.2}", GraphicsQuality.High, 1f, true)]
    [InlineData("{\"auto_quality\": false, \"render_scale\": 3}", GraphicsQuality.High, 1f, true)]
    [InlineData("{\"auto_quality\": true, \"shadows\": false}", GraphicsQuality.Auto, 1f, true)]
    // The detail is part of the preset: a Low with full detail is the player's own mix, and a saved choice stands.
    [InlineData("{\"auto_quality\": false, \"shadows\": false, \"msaa\": false, \"draw_distance\": 200, \"full_detail\": true}", GraphicsQuality.Custom, 1f, true)]
    [InlineData("{\"auto_quality\": false, \"shadows\": false, \"msaa\": false, \"draw_distance\": 200, \"full_detail\": false}", GraphicsQuality.Low, 1f, false)]
    [InlineData("{\"auto_quality\": false, \"full_detail\": false}", GraphicsQuality.Custom, 1f, false)]
    public void A_settings_file_reads_as_its_quality_scale_and_detail(string json, GraphicsQuality quality, float scale, bool fullDetail)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), json);
        var s = SettingsStore.Load(_dir, new Log()).Settings;
        Assert.Equal(quality, s.Quality);
        Assert.Equal(scale, s.RenderScale);
        Assert.Equal(fullDetail, s.FullDetail);
    }

    [Fact]
    public void The_rows_step_through_auto_and_a_hand_set_scale_ends_auto_and_comes_back_after_a_restart()
    {
        using (var host = MenuTestKit.Start(SceneIndex.MainMenu, prefsDir: _dir))
        {
            host.RunUntil(() => MenuTestKit.IsPressable(host, "Settings"), 400, "the menu is up");
            host.Click("Settings");
            var seen = new List<string>();
            for (int i = 0; i < 5; i++)
            {
                if (i > 0) host.Click("SettingsQualityNext");
                seen.Add(MenuTestKit.TextOf(host, "SettingsQuality") + "/" + MenuTestKit.TextOf(host, "SettingsRenderScale") + "/" + MenuTestKit.TextOf(host, "SettingsDetail"));
            }
            Assert.Equal("Auto/Auto/Full,Low/100%/Reduced,Medium/100%/Full,High/100%/Full,Auto/Auto/Full", string.Join(",", seen));

            // The detail is the player's to set under Auto too: it leaves Auto on, and reads back as set.
            host.Click("SettingsDetailNext");
            Assert.Equal(("Auto", "Reduced"), (MenuTestKit.TextOf(host, "SettingsQuality"), MenuTestKit.TextOf(host, "SettingsDetail")));
            host.Click("SettingsDetailNext");

            host.Click("SettingsRenderScalePrev");
            Assert.Equal("High", MenuTestKit.TextOf(host, "SettingsQuality"));
            Assert.Equal("85%", MenuTestKit.TextOf(host, "SettingsRenderScale"));
            host.Click("SettingsShadows");
            host.Click("SettingsQualityPrev");
            Assert.Equal("High", MenuTestKit.TextOf(host, "SettingsQuality"));
            host.Click("SettingsDone");
        }
        var back = SettingsStore.Load(_dir, new Log()).Settings;
        // ← from a custom mix ends the list at High, which draws at the full scale.
        Assert.Equal((GraphicsQuality.High, 1f), (back.Quality, back.RenderScale));
    }
}
