namespace SkyBus.Game.Core;

/// <summary>The preference keys the game stores; their values outlive a run of the program.</summary>
public static class PrefKeys
{
    public const string Cash = "cash";
    public const string LevelNo = "levelno";
    public const string UnlockLevelNo = "unlocklevelno";
    public const string Vehicle = "vehicle";
    public const string VideoUnlock = "video_unlock";
    public const string RateUsGame = "rate_us_game";

    /// <summary>Ownership key of bus <paramref name="index"/>: "vehicle" + decimal digits + "lock".</summary>
    public static string VehicleLock(int index) => "vehicle" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "lock";
}

/// <summary>Tags and object names the components look for.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Door = "door";
    public const string Park1 = "park1";
    public const string Park2 = "park2";
    public const string Park3 = "park3";
    public const string Park4 = "park4";
    public const string Parking = "parking";
    public const string Building = "building";
    public const string Trafic = "trafic";
    public const string SigStop = "sigstop";
    public const string Untagged = "Untagged";
}

public static class SceneIndex
{
    public const int MainMenu = 0;
    public const int Shop = 1;
    public const int LevelSelect = 2;
    public const int Loading = 3;
    public const int Gameplay = 4;
}
