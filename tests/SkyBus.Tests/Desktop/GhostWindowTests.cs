using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game.Replays;
using SkyBus.Game.World;
using SkyBus.Tests.Fixtures;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Tests.Desktop;

/// <summary>The ghost's merged mesh drawn in a real window against the bus's own parts made see-through one by one.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class GhostWindowTests(DesktopXvfb x)
{
    private const int W = 640, H = 360;
    private static readonly Vector3 Centre = new(0, 1.8f, 0);

    /// <summary>A sun, a grey wall far behind the bus, the camera at <paramref name="eye"/> looking at the bus's middle.</summary>
    private static void Stage(Scene scene, Vector3 eye)
    {
        var cam = scene.CreateObject("Cam", eye);
        cam.Transform.LookAt(Centre);
        cam.AddComponent(new EngineCamera { FieldOfView = 60 });
        scene.CreateObject("Sun").AddComponent(new SunLight());
        var wall = scene.CreateObject("Wall", Centre - Vector3.Normalize(eye - Centre) * 40f);
        wall.Transform.LookAt(eye);
        wall.AddComponent(new MeshRenderer { Size = new Vector3(200, 200, 1), Color = new Color4(128, 128, 128), Emissive = true });
    }

    /// <summary>Each scene drawn a few frames in one window; the last picture of each read back.</summary>
    private Color[][] Draw(params Action<Scene>[] scenes)
    {
        x.SkipUnlessRunning();
        x.UseInProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(W, H, "ghost test");
        try
        {
            using var renderer = new SceneRenderer { WindowMultisampled = false };
            var pictures = new Color[scenes.Length][];
            for (int i = 0; i < scenes.Length; i++)
            {
                var build = scenes[i];
                using var host = new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "Fixture", build)));
                host.RunFrames(2);
                for (int f = 0; f < 3; f++)
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(host.Scene, W, H);
                    if (f == 2)
                    {
                        Rlgl.DrawRenderBatchActive();
                        pictures[i] = ScreenPixels.Read();
                    }
                    Raylib.EndDrawing();
                }
            }
            return pictures;
        }
        finally { Raylib.CloseWindow(); }
    }

    private static int Differ(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [MachineTheory]
    [InlineData(0, -7f, 6f, -14f)]  // the shortest bus from behind and above, as a chase view sees it
    [InlineData(4, 9f, 4f, 12f)]    // the double-decker from ahead, its rotor and fin over the roof
    [InlineData(3, 14f, 0.5f, 2f)]  // the longest from the side and low, wheels and glowing strips showing
    public void The_merged_ghost_looks_as_its_parts_did_drawn_see_through_one_by_one(int bus, float ex, float ey, float ez)
    {
        var eye = Centre + new Vector3(ex, ey, ez);
        var pics = Draw(
            s => Stage(s, eye),
            s =>
            {
                Stage(s, eye);
                var renderers = new List<MeshRenderer>();
                var root = BusModels.BuildDisplay(s.CreateObject("Parts"), bus).Root;
                root.GetComponentsInChildren(renderers);
                // The merged mesh lights its glowing parts like the rest, and leaves the small fittings out.
                foreach (var r in renderers)
                {
                    r.Color = r.Color.WithAlpha(GhostBus.Alpha); r.CastShadow = false; r.Emissive = false;
                    if (GhostMesh.IsFitting(r, root)) r.Enabled = false;
                }
            },
            s =>
            {
                Stage(s, eye);
                s.CreateObject("Merged").AddComponent(new MeshRenderer
                {
                    Shape = PrimitiveShape.Custom, Mesh = GhostBus.MeshOf(bus), Color = Color4.White.WithAlpha(GhostBus.Alpha), CastShadow = false,
                });
            });
        var (wall, parts, merged) = (pics[0], pics[1], pics[2]);
        int ghost = 0, off = 0;
        for (int i = 0; i < wall.Length; i++)
        {
            if (Differ(parts[i], wall[i]) > 12) ghost++;
            if (Differ(parts[i], merged[i]) > 24) off++;
        }
        Assert.True(ghost > 8000, $"only {ghost} pixels of the see-through bus over the wall");
        // Only edge pixels may differ.
        Assert.True(off < ghost / 200, $"{off} of the ghost's {ghost} pixels differ between the merged mesh and the parts");
    }
}
