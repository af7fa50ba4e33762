/*
 * Turns the state a run ended in into indented JSON on disk: Write has RunReport.Collect read the
 * engine, Serialize builds all the bytes in memory, and AtomicFile stores them.
 */
using System.Numerics;
using System.Text.Json;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;
using SkyBus.Game.Core;

namespace SkyBus.Desktop.Cli;

/// <summary>The --report file: one JSON object describing how the run ended. Field names never change.</summary>
public static class ReportFile
{
    /// <summary>
    /// HeadlessRun calls this after disposing its host, so Collect has to work on the engine then.
    /// I/O and access errors pass to the caller, which turns them into a failed run.
    /// </summary>
    public static void Write(string path, EngineContext engine) => AtomicFile.Write(path, Serialize(RunReport.Collect(engine)));

    public static byte[] Serialize(RunReport r)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must close before the newline is added and the bytes
        // are taken; otherwise JSON would be missing or follow the newline.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", AppVersion.Text);
            w.WriteNumber("frames", r.Frames);
            w.WriteNumber("scene", r.Scene);
            w.WriteString("scene_name", r.SceneName);
            w.WriteNumber("levelno", r.Levelno);
            w.WriteString("outcome", r.Outcome);
            w.WriteNumber("cash", r.Cash);
            w.WriteNumber("boarded", r.Boarded);
            w.WriteNumber("target", r.Target);
            w.WriteNumber("parked", r.Parked);
            w.WriteString("countdown", r.Countdown);
            w.WriteNumber("timescale", Finite(r.Timescale));
            w.WritePropertyName("bus");
            Point(w, r.Bus);
            w.WriteStartArray("stops");
            // No stops gives an empty array, not a missing field.
            foreach (var s in r.Stops) Point(w, s);
            w.WriteEndArray();
            w.WriteNumber("warnings", r.Warnings);
            w.WriteNumber("errors", r.Errors);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a bare object, so the caller must first write a property name or open an array.
    /// </summary>
    private static void Point(Utf8JsonWriter w, Vector3 p)
    {
        w.WriteStartObject();
        // Rounding hides float noise: 0.1f widens to 0.10000000149 and is written as 0.1.
        w.WriteNumber("x", Finite(p.X));
        w.WriteNumber("y", Finite(p.Y));
        w.WriteNumber("z", Finite(p.Z));
        w.WriteEndObject();
    }

    // JSON has no NaN or infinity; a broken position shows as 0 rather than an unreadable report.
    private static double Finite(float v) => float.IsFinite(v) ? System.Math.Round(v, 4) : 0;
}
