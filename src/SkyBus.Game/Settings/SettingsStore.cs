using System.Text.Json.Nodes;
using SkyBus.Engine;

namespace SkyBus.Game.Settings;

/// <summary>
/// The player's settings in <c>settings.json</c> beside the preferences. Changes take effect at once: whoever
/// changes a value calls <see cref="Changed"/>, and readers (the host, the gameplay scene) compare
/// <see cref="Version"/> with the one they last applied. Keys this version doesn't know are kept on write.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private const string What = "settings";

    private readonly Log _log;
    private JsonObject _file = new();

    private SettingsStore(string? directory, Log log)
    {
        Directory = directory;
        _log = log;
    }

    /// <summary>Folder of settings.json; null keeps the settings in memory.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public GameSettings Settings { get; private set; } = new();
    public int Version { get; private set; }
    public int WriteCount { get; private set; }

    public static SettingsStore Load(string? directory, Log log)
    {
        var store = new SettingsStore(directory, log);
        if (store.FilePath is string path && JsonFile.Read(path, What, log) is JsonObject o)
        {
            store._file = o;
            store.Settings = GameSettings.ReadFrom(o, log);
        }
        return store;
    }

    /// <summary>The engine's store: the one the host or <see cref="Install"/> registered, else a fresh in-memory one.</summary>
    public static SettingsStore Of(EngineContext engine)
    {
        var s = engine.Service<SettingsStore>();
        if (s != null) return s;
        s = new SettingsStore(null, engine.Log);
        engine.Services[typeof(SettingsStore)] = s;
        return s;
    }

    /// <summary>Registers the store of the preferences' folder unless the host already gave one.</summary>
    public static void Install(EngineContext engine)
    {
        if (engine.Service<SettingsStore>() == null) engine.Services[typeof(SettingsStore)] = Load(engine.Prefs.Directory, engine.Log);
    }

    /// <summary>Something in <see cref="Settings"/> changed: readers apply it on their next look.</summary>
    public void Changed() => Version++;

    /// <summary>Back to the defaults, key bindings included; the window stays as it is.</summary>
    public void ResetAll()
    {
        Settings.ResetToDefaults();
        Changed();
    }

    /// <summary>Writes the file now (atomically); in memory it only counts.</summary>
    public bool Save()
    {
        Settings.WriteTo(_file);
        if (FilePath == null) { WriteCount++; return true; }
        if (!JsonFile.Write(FilePath, _file, What, _log)) return false;
        WriteCount++;
        return true;
    }
}
