/*
 * Judges the window host by what comes out of it: exit codes, error text, report files, window
 * sizes and pixels counted in screenshots. RunBinary starts the built program as a child process
 * with an environment of its own, while Shoot runs the host inside the test process with one
 * fixture scene; a few tests open a raylib window themselves and drive one class directly. Tests
 * that need a display call SkipUnlessRunning first, and those that open a window in this process
 * call UseInProcess before it. Console.Error, the environment and the raylib window belong to the
 * whole process, so the code that changes them puts them back in finally blocks.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Game.Scenes;
using SkyBus.Tests.Fixtures;
using Xunit.Abstractions;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Tests.Desktop;

/// <summary>The real window under a private Xvfb: the built binary, and the host run in this process for our own fixture scenes.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly DesktopXvfb _x;
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own and no settings,
    /// notes or pictures carry over from one test to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skybus-window-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests(DesktopXvfb x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Binary => Path.Combine(AppContext.BaseDirectory, "SkyBus.dll");

    /// <summary>
    /// Runs the program to its end and returns its exit code with the whole error stream. A null
    /// value in env removes that variable from the child, which would otherwise inherit it from the
    /// test process.
    /// </summary>
    private (int Code, string Err) RunBinary(Dictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Binary);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        // Set after the caller's variables, so these two win: the child's XDG config and state
        // paths point into the test's folder and not into the home of whoever runs the tests.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. A child that fills an unread pipe blocks on
        // its next write, and the wait below would then end in a timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException($"SkyBus {string.Join(' ', args)} did not exit within 60 s"); }
        // The child has exited by now; Result waits for the last of its error text to be read.
        return (p.ExitCode, err.Result);
    }

    [MachineFact]
    public void The_binary_writes_a_screenshot_of_the_whole_window()
    {
        _x.SkipUnlessRunning();
        string shot = Path.Combine(_dir, "menu.png");
        // With WAYLAND_DISPLAY removed, the X display of the fixture is the one display the child
        // is told of, even on a desktop that runs Wayland.
        var (code, err) = RunBinary(new() { ["DISPLAY"] = _x.Display, ["WAYLAND_DISPLAY"] = null },
            "--scene", "0", "--screenshot", shot, "--frames", "20", "--prefs-dir", Path.Combine(_dir, "prefs"));
        Assert.True(code == 0, $"exit {code}: {err}");
        var pic = new DesktopPicture(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // A window that was cleared but never drawn into would have the right size and a single
        // colour; more than 20 colours rules that out.
        Assert.True(pic.DistinctColours() > 20, $"the picture has only {pic.DistinctColours()} colours");
    }

    [MachineFact]
    public void The_gameplay_picture_shows_the_sky_the_town_and_the_HUD()
    {
        _x.SkipUnlessRunning();
        string shot = Path.Combine(_dir, "level.png"), script = Path.Combine(_dir, "ok.txt");
        File.WriteAllText(script, "5 click ObjectiveOk\n"); // the objective dialog dims the view; play has begun
        var (code, err) = RunBinary(new() { ["DISPLAY"] = _x.Display, ["WAYLAND_DISPLAY"] = null },
            "--level", "1", "--input", script, "--screenshot", shot, "--frames", "40", "--mute", "--prefs-dir", Path.Combine(_dir, "prefs"));
        Assert.True(code == 0, $"exit {code}: {err}");
        var pic = new DesktopPicture(shot);
        // Blue must lead red by more than 40, so greys and white fail: (110, 170, 230) counts as
        // sky, (200, 200, 200) does not. For Yellow it is the low blue that keeps white out: (255,
        // 214, 64) passes, (255, 255, 255) does not.
        static bool SkyBlue(Color c) => c.B > 150 && c.B > c.R + 40 && c.B >= c.G;
        static bool Yellow(Color c) => c.R > 200 && c.G > 150 && c.B < 110;

        // Above the roofs, left of the countdown: open sky.
        double sky = pic.Share(260, 100, 450, 140, SkyBlue);
        // The street ahead of the pad: buildings, trees and road in many colours, little sky.
        double townSky = pic.Share(300, 300, 980, 430, SkyBlue);
        // Colours are counted as well as sky, because a flat ground or a single wall would also
        // keep the sky's share low.
        int townColours = pic.DistinctColours(300, 300, 980, 430);
        // The countdown's panel: yellow digits on a dark panel.
        double digits = pic.Share(560, 20, 720, 65, Yellow);
        // The region reaches 15 pixels past the digits' region on either side. A pixel is dark
        // when its channels sum to less than 180, so (40, 40, 40) with 120 counts. The digits
        // cover part of the panel, hence a limit of 0.4 and not one near 1.
        double panel = pic.Share(545, 18, 735, 68, c => c.R + c.G + c.B < 180);
        // Written before the assertions, so all the shares are in the output even when the first
        // of them fails.
        _out.WriteLine($"sky {sky:P0} blue; town {townColours} colours, {townSky:P0} sky; countdown {digits:P0} yellow on {panel:P0} dark");
        Assert.True(sky > 0.9, $"the sky is drawn in only {sky:P0} of its region");
        Assert.True(townColours > 150 && townSky < 0.2, $"the town region has {townColours} colours and {townSky:P0} sky: no town drawn");
        Assert.True(digits > 0.05 && panel > 0.4, $"the countdown shows {digits:P0} yellow digits on {panel:P0} dark panel");
    }

    [MachineFact]
    public void Headless_and_windowed_runs_of_one_input_script_end_on_the_same_frame_in_the_same_state()
    {
        _x.SkipUnlessRunning();
        string script = Path.Combine(_dir, "lift.txt");
        // The script quits at frame 40 while the options allow 1000, so a count of 40 shows that
        // the script was obeyed and not that the frame limit was reached.
        File.WriteAllText(script, "2 click ObjectiveOk\n3 key-down Space\n40 quit\n");
        _x.UseInProcess();
        // Plays the script once and returns the report's root element. Each call has a new report
        // file and a new prefs folder, so the second run can't start from anything the first one
        // saved. Clone gives an element that stands apart from the document it was parsed from.
        System.Text.Json.JsonElement Report(bool headless)
        {
            string report = Path.Combine(_dir, $"r-{Guid.NewGuid():N}.json");
            var options = new RunOptions
            {
                Headless = headless, Level = 1, Frames = 1000, Mute = true, Window = (640, 360),
                InputFile = script, Script = SkyBus.Engine.Hosting.InputScript.Load(script), ReportFile = report,
                PrefsDir = Path.Combine(_dir, "p" + Guid.NewGuid().ToString("N")),
            };
            using var log = new Log();
            // Both branches take the same options and the same Install; the host is what differs
            // between the two runs.
            int code = headless ? SkyBus.Desktop.Cli.HeadlessRun.Run(options, SkyBus.Game.SkyBusGame.Install, log)
                : RaylibHost.Run(options, SkyBus.Game.SkyBusGame.Install);
            Assert.Equal(0, code);
            return System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report)).RootElement.Clone();
        }
        var headless = Report(true);
        var windowed = Report(false);
        Assert.Equal(40, headless.GetProperty("frames").GetInt64());
        Assert.Equal(40, windowed.GetProperty("frames").GetInt64());
        // The JSON text is compared, not numbers within a tolerance: a difference in the last
        // printed digit of the bus's state fails the test.
        Assert.Equal(headless.GetProperty("bus").ToString(), windowed.GetProperty("bus").ToString());
        Assert.Equal(headless.GetProperty("countdown").GetString(), windowed.GetProperty("countdown").GetString());
    }

    /// <summary>
    /// A plain Fact: both display variables are removed from the child, so no X server is needed.
    /// </summary>
    [Fact]
    public void Without_a_display_the_binary_says_so_and_exits_2()
    {
        var (code, err) = RunBinary(new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("no display", err);
        Assert.Contains("xvfb-run", err);
        // One line in all: a stack trace or a second message after the useful one would fail here.
        Assert.Single(err.Trim().Split('\n'));
    }

    /// <summary>
    /// Calls the host in this process, where a callback can show how far it got; the test above
    /// sees only the binary's exit code and text.
    /// </summary>
    [Fact]
    public void The_host_without_a_display_exits_2_before_opening_anything()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var old = Console.Error;
        // Set by the install callback. If it is still false at the end, the host gave up before it
        // installed a game.
        bool installed = false;
        try
        {
            // A null value deletes the variable for the whole process. The finally block relies on
            // the same rule: a variable that was absent before is restored as absent.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(err);
            int code = RaylibHost.Run(new RunOptions { Frames = 1, PrefsDir = _dir }, _ => installed = true);
            Assert.Equal(2, code);
        }
        finally
        {
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.False(installed);
        Assert.Equal(RaylibHost.NoDisplayMessage, err.ToString().Trim());
    }

    /// <summary>
    /// Runs the windowed host on a scene made by build and reads back its screenshot. The scene is
    /// registered under index 0 and the file name is new on each call, so one test may shoot
    /// several pictures. A null window gives the host no size; the showcase test expects 1280×720
    /// in that case.
    /// </summary>
    private DesktopPicture Shoot(Action<SkyBus.Engine.Scene.Scene> build, int frames = 10, (int, int)? window = null)
    {
        _x.UseInProcess();
        string shot = Path.Combine(_dir, $"shot-{Guid.NewGuid():N}.png");
        var options = new RunOptions { Frames = frames, ScreenshotFile = shot, PrefsDir = Path.Combine(_dir, "prefs"), Mute = true, Window = window };
        // The host says on the error stream why it refused; keep that for the failure message.
        var err = new StringWriter();
        // Console.Error is shared by the process, so it is put back before the exit code is
        // judged, whether Run returns or throws.
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = RaylibHost.Run(options, e => e.Scenes.Register(new SceneDefinition(0, "Fixture", build))); }
        finally { Console.SetError(old); }
        Assert.True(code == 0, $"the window host exited {code}: {err}");
        return new DesktopPicture(shot);
    }

    [MachineFact]
    public void The_showcase_shows_its_title_in_the_font_where_the_title_is()
    {
        _x.SkipUnlessRunning();
        var pic = Shoot(ShowcaseScene.Build, frames: 30);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 1000, "the showcase should be a full picture, not flat colours");
        var gold = new Color(255, 214, 64, 255);
        // The title's box is 900×120 from y 40, centred; its glyphs cover a good part of its middle, and the gold appears nowhere far below it.
        int inTitle = pic.Count(340, 40, 940, 160, gold, 12);
        // The region is the middle 600 of the box's 900 pixels, 600×120 = 72,000 in all, so 3000
        // asks for about 4% of it in gold.
        Assert.True(inTitle > 3000, $"only {inTitle} title-coloured pixels where the title is");
        // A relative limit: with 3,001 gold pixels in the title, at most 300 may lie in the lower
        // part of the picture. This catches a title drawn in the wrong place or upside down.
        Assert.True(pic.Count(0, 400, 1280, 720, gold, 6) < inTitle / 10, "title-coloured pixels far from the title");
    }

    [MachineFact]
    public void Plus_x_is_on_the_right_and_boxes_hide_what_is_inside_them()
    {
        _x.SkipUnlessRunning();
        var pic = Shoot(scene =>
        {
            // From z −10 the boxes' centres at z 5 are 15 m away, where 60° over 720 pixels gives
            // about 42 pixels a metre: a box at x 4 is centred near pixel 806, well inside the
            // right half.
            var cam = scene.CreateObject("Cam", new Vector3(0, 0, -10));
            cam.AddComponent(new EngineCamera { FieldOfView = 60 });
            MeshRenderer Box(string name, Vector3 at, Vector3 size, Color4 c, bool isStatic) =>
                scene.CreateObject(name, at).AddComponent(new MeshRenderer { Size = size, Color = c, Emissive = true, Static = isStatic });
            // One side box is moving and the other static, so the direction of +X is checked for
            // both kinds of renderer.
            Box("Right", new Vector3(4, 0, 5), Vector3.One * 2, new Color4(255, 0, 0), isStatic: false);
            Box("Left", new Vector3(-4, 0, 5), Vector3.One * 2, new Color4(0, 0, 255), isStatic: true);
            // A white box with a green one inside: drawn right, no green shows.
            Box("Shell", new Vector3(0, 0, 5), Vector3.One * 2.5f, new Color4(255, 255, 255), isStatic: true);
            // Its near face is at z 4.25, half a metre behind the shell's at z 3.75. The shell is
            // static and this box is not, so the depth test has to hold between the two kinds.
            Box("Inside", new Vector3(0, 0, 5), Vector3.One * 1.5f, new Color4(0, 255, 0), isStatic: false);
        });
        var red = new Color(255, 0, 0, 255); var blue = new Color(0, 0, 255, 255); var green = new Color(0, 255, 0, 255);
        Assert.True(pic.Count(640, 0, 1280, 720, red, 30) > 1000, "the +X box is not on the right");
        // With the count above this rules out a mirrored picture, which would put the same amount
        // of red in the left half.
        Assert.Equal(0, pic.Count(0, 0, 640, 720, red, 30));
        Assert.True(pic.Count(0, 0, 640, 720, blue, 30) > 1000, "the −X box is not on the left");
        // The wide tolerance of 60 makes this stricter, since darker or blended greens count as a
        // leak too.
        Assert.Equal(0, pic.Count(0, 0, 1280, 720, green, 60));
        Assert.True(pic.Count(560, 280, 720, 440, new Color(255, 255, 255, 255), 10) > 5000, "the shell's near face is missing");
    }

    /// <summary>Turns its renderer green after a few frames, the way a signal lamp changes.</summary>
    private sealed class TurnsGreen : SkyBus.Engine.Scene.Component
    {
        /// <summary>
        /// Steps taken so far. The colour is set on the third one alone, well before the tenth
        /// frame, at which Shoot ends by default.
        /// </summary>
        private int _frames;
        public override void FrameStep()
        {
            if (++_frames == 3) Owner.GetComponent<MeshRenderer>()!.Color = new Color4(0, 255, 0);
        }
    }

    [MachineFact]
    public void Many_moving_parts_keep_their_own_colours_and_places_past_one_upload()
    {
        _x.SkipUnlessRunning();
        // 40×24 moving boxes (36 vertices each) are far more than one batched upload holds. Left half red, right
        // half blue, the last row (added last, so in a later upload) yellow; one in the middle turns green.
        const int cols = 40, rows = 24;
        var pic = Shoot(scene =>
        {
            scene.CreateObject("Cam", new Vector3(0, 0, -20)).AddComponent(new EngineCamera { FieldOfView = 60 });
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < cols; x++)
                {
                    // The last row is tested first, so it is yellow across both halves; the red
                    // and blue rule applies to the 23 rows above it.
                    var c = y == rows - 1 ? new Color4(255, 255, 0) : x < cols / 2 ? new Color4(255, 0, 0) : new Color4(0, 0, 255);
                    // Parts are 0.5 m apart and 0.4 m wide, which leaves gaps of 0.1 m. The half
                    // steps centre the grid: x runs from −9.75 to 9.75 and y from 5.75 down to
                    // −5.75.
                    var o = scene.CreateObject($"Part{x}_{y}", new Vector3((x - cols / 2 + 0.5f) * 0.5f, (rows / 2 - y - 0.5f) * 0.5f, 0));
                    o.AddComponent(new MeshRenderer { Size = new Vector3(0.4f, 0.4f, 0.4f), Color = c, Emissive = true });
                    // Column 20, row 12 is at (0.25, −0.25), close to the middle of the picture.
                    // It starts out blue, so its green can only come from a colour changed after
                    // the scene was built.
                    if (x == cols / 2 && y == rows / 2) o.AddComponent(new TurnsGreen());
                }
        });
        var red = new Color(255, 0, 0, 255); var blue = new Color(0, 0, 255, 255);
        var yellow = new Color(255, 255, 0, 255); var green = new Color(0, 255, 0, 255);
        // At 20 m a metre is about 31 px: the grid spans x 328–952 and y 173–547, the last row y 533–546.
        Assert.True(pic.Count(420, 230, 640, 480, red, 30) > 20_000, "the left half's parts are missing or not red");
        // The search starts 10 pixels right of the centre line at 640, as the one for blue stops
        // 10 pixels left of it, so edge pixels at the border between the halves don't count.
        Assert.Equal(0, pic.Count(650, 0, 1280, 720, red, 30));
        // The region has 220×250 = 55,000 pixels, and parts of 0.4 m at steps of 0.5 m cover 64%
        // of it, about 35,000. The limit of 20,000 leaves room for edges but not for half the
        // parts missing.
        Assert.True(pic.Count(640, 230, 860, 480, blue, 30) > 20_000, "the right half's parts are missing or not blue");
        Assert.Equal(0, pic.Count(0, 0, 630, 720, blue, 30));
        // Forty parts of about 12×12 pixels make roughly 6,000, so about half of the row must be
        // there.
        Assert.True(pic.Count(330, 525, 950, 552, yellow, 30) > 3_000, "the last row, in a later upload, is missing");
        // One part covers about 150 pixels. The upper limit of 400 fails if the colour spreads to
        // a whole row or batch, the lower one if the change never reaches the picture.
        Assert.InRange(pic.Count(600, 320, 720, 400, green, 30), 50, 400);
    }

    [MachineFact]
    public void A_wide_window_letterboxes_the_canvas_instead_of_stretching_it()
    {
        _x.SkipUnlessRunning();
        // A square image 200×200 at the canvas centre must stay square in a 1600×600 window (scale 600/720).
        var pic = Shoot(scene =>
        {
            scene.CreateObject("Cam").AddComponent(new EngineCamera());
            scene.CreateObject("Square").AddComponent(new SkyBus.Engine.UI.Image { Size = new Vector2(200, 200), Color = new Color4(255, 0, 255) });
        }, window: (1600, 600));
        Assert.Equal((1600, 600), (pic.Width, pic.Height));
        // Width and height of the square, counted in single pixels along the row and the column
        // through the window's centre at (800, 300).
        int w = 0, h = 0;
        var magenta = new Color(255, 0, 255, 255);
        for (int x = 0; x < pic.Width; x++) if (pic.Count(x, 300, x + 1, 301, magenta, 8) > 0) w++;
        for (int y = 0; y < pic.Height; y++) if (pic.Count(800, y, 801, y + 1, magenta, 8) > 0) h++;
        // 200 × 600/720 is 166.7, give or take three pixels. Stretched to the window's width, the
        // square would be 200 × 1600/1280 = 250 wide.
        Assert.InRange(w, 164, 170);
        Assert.InRange(h, 164, 170);
    }

    /// <summary>
    /// At 1024×768 the canvas scales by 0.8 to 1024×576 and leaves bars of 96 pixels above and
    /// below; at 1600×600 it scales by 0.833 to 1067×600, with about 267 at each side.
    /// </summary>
    [MachineTheory]
    [InlineData(1024, 768)]   // bars above and below the canvas
    [InlineData(1600, 600)]   // bars beside it
    public void A_dialog_dimmer_covers_the_bars_of_a_letterboxed_window_and_a_plain_panel_does_not(int width, int height)
    {
        _x.SkipUnlessRunning();
        var pic = Shoot(scene =>
        {
            scene.CreateObject("Cam").AddComponent(new EngineCamera());
            scene.CreateObject("Panel").AddComponent(new SkyBus.Engine.UI.Image { Size = new Vector2(1280, 720), Color = new Color4(0, 255, 0) });
            scene.CreateObject("Dimmer").AddComponent(new SkyBus.Engine.UI.Image
            {
                Size = new Vector2(1280, 720), Color = new Color4(255, 0, 255), BlocksPointer = true, StretchX = true, StretchY = true,
            });
        }, window: (width, height));
        var magenta = new Color(255, 0, 255, 255);
        // Every pixel of the window must be magenta: the bars as well as the canvas, where any
        // green would be the panel showing through the dimmer.
        Assert.Equal(width * height, pic.Count(0, 0, width, height, magenta, 8));

        var plain = Shoot(scene =>
        {
            scene.CreateObject("Cam").AddComponent(new EngineCamera());
            scene.CreateObject("Panel").AddComponent(new SkyBus.Engine.UI.Image { Size = new Vector2(1280, 720), Color = new Color4(255, 0, 255) });
        }, window: (width, height));
        // The top left corner lies in a bar at both sizes. The panel fills the canvas in the same
        // magenta but doesn't stretch, so none of it may appear there.
        Assert.Equal(0, plain.Count(0, 0, 2, 2, magenta, 8));
    }

    /// <summary>
    /// What the first start prints decides which half of the test runs, because whether samples
    /// smooth edges depends on the renderer of the machine.
    /// </summary>
    [MachineFact]
    public void Samples_found_to_smooth_nothing_are_not_asked_for_again_until_the_note_is_old_or_unreadable()
    {
        _x.SkipUnlessRunning();
        string prefs = Path.Combine(_dir, "prefs");
        string note = Path.Combine(prefs, WindowSamples.FileName);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _x.Display, ["WAYLAND_DISPLAY"] = null };
        // One start of the program. All starts share one prefs folder, so a note left by one is
        // found by the next; the log text returned tells whether the program probed or relied on
        // the note.
        string Start()
        {
            var (code, err) = RunBinary(env, "--scene", "3", "--frames", "3", "--mute", "--verbose", "--prefs-dir", prefs);
            Assert.True(code == 0, $"exit {code}: {err}");
            return err;
        }
        const string Probed = "smooths no edges on this renderer: the scene is drawn without it";
        const string Known = "the window opens without multisampling";
        string first = Start();
        if (!first.Contains(Probed))
        {
            // A display whose samples work: nothing is noted, and every start asks again.
            Assert.False(File.Exists(note), "a note was left although the samples smooth edges");
            Assert.DoesNotContain(Known, Start());
            return;
        }
        Assert.True(File.Exists(note), "the probe's answer was not kept");
        string second = Start();
        Assert.Contains(Known, second);
        Assert.DoesNotContain(Probed, second);
        // Old or garbled, the note is asked again and written afresh.
        File.SetLastWriteTimeUtc(note, DateTime.UtcNow - WindowSamples.KeptFor - TimeSpan.FromHours(1));
        // The note's age is read from the file's write time, which was just set to an hour past
        // the limit.
        Assert.Contains(Probed, Start());
        Assert.True(DateTime.UtcNow - File.GetLastWriteTimeUtc(note) < TimeSpan.FromMinutes(5), "the old note was not written afresh");
        // JSON cut off in the middle of a value, as an interrupted write would leave it. The next
        // start must probe again, and the one after that must find a readable note.
        File.WriteAllText(note, "{\"window_samples_smooth_edges\": tru");
        Assert.Contains(Probed, Start());
        Assert.Contains(Known, Start());
        // The player's settings were not touched by any of it.
        using var log = new Log();
        // Multisampling is still on in the stored settings: the probe's answer lives in the note
        // alone.
        Assert.True(SkyBus.Game.Settings.SettingsStore.Load(prefs, log).Settings.Msaa);
    }

    [MachineFact]
    public void The_monitor_is_asked_twice_a_second_and_again_at_once_when_the_window_changes()
    {
        _x.SkipUnlessRunning();
        _x.UseInProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // MonitorWatch asks raylib about the monitor, which needs an open window. Times are passed
        // in as numbers, so the test doesn't have to wait.
        Raylib.InitWindow(640, 360, "monitor test");
        try
        {
            var m = new MonitorWatch();
            Assert.True(m.Update(10.0, 640, 360, false));
            Assert.True(m.Width > 0 && m.Height > 0, $"monitor {m.Width}x{m.Height}");
            Assert.False(m.Update(10.0 + MonitorWatch.Interval * 0.9, 640, 360, false));
            // Same moment as the call before, but a new width: the change alone is enough to ask.
            // The next call does the same with the last argument.
            Assert.True(m.Update(10.0 + MonitorWatch.Interval * 0.9, 800, 360, false));
            Assert.True(m.Update(10.0 + MonitorWatch.Interval * 0.95, 800, 360, true));
            // The wait counts from the last time the monitor was asked. That was at 0.95
            // intervals, so 1.5 is only 0.55 later and too early, though well past one interval
            // from the first call; 2 is 1.05 later and due.
            Assert.False(m.Update(10.0 + MonitorWatch.Interval * 1.5, 800, 360, true));
            Assert.True(m.Update(10.0 + MonitorWatch.Interval * 2, 800, 360, true));
        }
        finally { Raylib.CloseWindow(); }
    }

    [MachineFact]
    public void A_window_size_given_on_the_command_line_is_for_that_run_only()
    {
        _x.SkipUnlessRunning();
        string prefs = Path.Combine(_dir, "prefs");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _x.Display, ["WAYLAND_DISPLAY"] = null };
        // The run without a size comes first and the one with 800x600 second, both on the same
        // prefs, so a size saved by the second would be what the store holds at the end.
        foreach (var window in new[] { (string?)null, "800x600" })
        {
            var args = new List<string> { "--scene", "3", "--frames", "3", "--mute", "--prefs-dir", prefs };
            if (window != null) { args.Add("--window"); args.Add(window); }
            var (code, err) = RunBinary(env, args.ToArray());
            Assert.True(code == 0, $"exit {code}: {err}");
        }
        using var log = new Log();
        var stored = SkyBus.Game.Settings.SettingsStore.Load(prefs, log).Settings;
        Assert.Equal((1280, 720), (stored.Width, stored.Height));
    }

    [MachineFact]
    public void Fullscreen_and_back_gives_the_window_the_size_it_had_a_players_resize_included()
    {
        _x.SkipUnlessRunning();
        _x.UseInProcess();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "fullscreen test");
        try
        {
            using var log = new Log();
            var store = SkyBus.Game.Settings.SettingsStore.Load(Path.Combine(_dir, "prefs"), log);
            var window = new RaylibHost.WindowState(1280, 720, new WindowSettings());
            var applier = new SettingsApplier(store, manageWindow: true);
            applier.WindowOpened(store.Settings.Width, store.Settings.Height, vsync: false);
            // Declared inside the try, so it is disposed before the finally block closes the
            // window and takes the graphics context with it.
            using var renderer = new SkyBus.Desktop.Rendering.SceneRenderer();
            // Three rounds of applying settings and presenting an empty frame. EndDrawing also
            // polls window events, so a new size or mode has a few frames to arrive before the
            // next step looks at it.
            void Frames() { for (int i = 0; i < 3; i++) { applier.Apply(window, renderer, null); Raylib.BeginDrawing(); Raylib.EndDrawing(); } }
            Frames();
            // 900×600 is neither the opening size nor the one in the settings, so finding it at
            // the end shows that the resize itself was remembered.
            Raylib.SetWindowSize(900, 600); // the player drags the window smaller
            Frames();
            applier.ToggleFullscreen(window); // F11
            Frames();
            Assert.True(window.Fullscreen);
            applier.ToggleFullscreen(window); // and back
            Frames();
            Assert.False(window.Fullscreen);
            Assert.Equal((900, 600), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            // Capture must agree with the real window: the player's size with fullscreen off, not
            // the monitor's size from the time in between.
            var kept = window.Capture();
            Assert.Equal((900, 600, false), (kept.Width, kept.Height, kept.Fullscreen));
        }
        finally { Raylib.CloseWindow(); }
    }
}
