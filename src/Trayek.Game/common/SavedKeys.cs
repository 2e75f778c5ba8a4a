using System.Globalization;

namespace Trayek.Game.Common;

/// <summary>
/// Every saved-preference key the game reads or writes, in one place. Keys that carry an id are built
/// by the helpers below: the key text directly followed by the id's decimal text, no separator.
/// </summary>
public static class SavedKeys
{
    // Selection, ownership and modes
    public const string VehicleID = "VehicleID";
    public const string VehiclePrefix = "Vehicle";
    public const string CheckSuffix = "_Check";
    public const string CharacterID = "CharacterID";
    public const string CharacterPrefix = "Character";
    public const string UnlockPrefix = "Unlock_";
    public const string GameType = "GameType";
    public const string TimeCycleSetting = "TimeCycleSetting";
    public const string StartTimeSetting = "StartTimeSetting";

    // Wallet
    public const string FirstTimeSync = "FirstTime_Sync";
    public const string UserServerBalance = "User_Server_Balance";
    public const string UserBalanceCheck = "User_Balance_Check";
    public const string UserPendingData = "User_Pending_Data";
    public const string UserPendingCheck = "User_Pending_Check";
    public const string UserSecurityFlag = "User_Security_Flag";
    /// <summary>The wallet's push that may have reached the account service unanswered: its identifier and entry count.</summary>
    public const string UserPendingPush = "User_Pending_Push";
    public const string UserPendingPushCheck = "User_Pending_Push_Check";

    // Daily reward
    public const string GameDailyStreak = "Game_Daily_Streak";
    public const string GameDailyCycle = "Game_Daily_Cycle";
    public const string GameDailyStreakCheck = "Game_Daily_Streak_Check";
    public const string GameDailyCycleCheck = "Game_Daily_Cycle_Check";
    public const string GameDailyLastClaim = "Game_Daily_LastClaim";

    // Account and pause panel
    public const string Username = "Username";
    public const string UserID = "UserID";
    public const string HasRated = "HasRated";

    // Per-vehicle customisation (append the vehicle id)
    public const string LiveryPrefix = "Livery";
    public const string LiveryReadyPrefix = "LiveryReady";
    public const string RimsColorPrefix = "RimsColor";
    public const string ModelRimsPrefix = "ModelRims";
    public const string ModVariantFormat = "{0}_v{1}_{2}";
    public const string ModSelectedFormat = "{0}_Selected_{1}";
    public const string SetupWheelPrefix = "SetupWheel";
    public const string CamberFrontPrefix = "CamberFront";
    public const string CamberRearPrefix = "CamberRear";
    public const string TravelFrontPrefix = "TravelFront";
    public const string TravelRearPrefix = "TravelRear";
    public const string OffsetFrontPrefix = "OffsetFront";
    public const string OffsetRearPrefix = "OffsetRear";

    // Settings
    public const string Controller = "Controller";
    public const string Qualitylevel = "Qualitylevel";
    public const string FPSTarget = "FPSTarget";
    public const string Fog = "fog";
    public const string Mirror = "mirror";
    public const string FarClip = "farClip";
    public const string Muted = "muted";
    public const string MainVolume = "mainVolume";
    public const string FxVolume = "fxVolume";
    public const string MusicVolume = "musicVolume";
    public const string AntiAliasSlider = "antiAliasSlider";
    public const string RenderScale = "RenderScale";
    public const string AntiAliaslevel = "AntiAliaslevel";

    // Records and downloads
    public const string SelectedTrack = "SelectedTrack";
    public const string TrackTitle = "TrackTitle";
    public const string TrackLockedPrefix = "TrackLocked_";
    public const string BestTimeFloatPrefix = "BestTimeFloat_";
    public const string BestPositionPrefix = "BestPosition_";
    public const string LastRacePosition = "LastRacePosition";
    public const string BestCheckCount = "BestCheckCount";
    public const string TeloletViral1 = "TeloletViral1";
    public const string TeloletViral2 = "TeloletViral2";
    public const string TeloletViral3 = "TeloletViral3";

    /// <summary>The int 3 under an ownership key means owned or unlocked.</summary>
    public const int OwnedMark = 3;
    /// <summary>The int written at first start for avatars and tracks that start locked.</summary>
    public const int LockedMark = 1;

    /// <summary>A key followed by a whole number, e.g. "Livery" + 4 = "Livery4".</summary>
    public static string WithId(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The ownership key of a vehicle: "Vehicle"+id.</summary>
    public static string Vehicle(int id) => WithId(VehiclePrefix, id);
    /// <summary>The companion check key of a vehicle's ownership: "Vehicle"+id+"_Check".</summary>
    public static string VehicleCheck(int id) => Vehicle(id) + CheckSuffix;
    /// <summary>The companion check key of any guarded key.</summary>
    public static string Check(string key) => key + CheckSuffix;
    /// <summary>"Character"+n.</summary>
    public static string Character(int n) => WithId(CharacterPrefix, n);
    /// <summary>"Unlock_"+mode.</summary>
    public static string Unlock(string mode) => UnlockPrefix + mode;
    /// <summary>"Livery"+id.</summary>
    public static string Livery(int id) => WithId(LiveryPrefix, id);
    /// <summary>"LiveryReady"+id.</summary>
    public static string LiveryReady(int id) => WithId(LiveryReadyPrefix, id);
    /// <summary>"RimsColor"+id.</summary>
    public static string RimsColor(int id) => WithId(RimsColorPrefix, id);
    /// <summary>"ModelRims"+id.</summary>
    public static string ModelRims(int id) => WithId(ModelRimsPrefix, id);
    /// <summary>"SetupWheel"+id.</summary>
    public static string SetupWheel(int id) => WithId(SetupWheelPrefix, id);
    /// <summary>A mod variant's ownership key, e.g. RoofRack, 2, 4 gives "RoofRack_v2_4".</summary>
    public static string ModVariant(string modKey, int variant, int vehicleId) =>
        string.Format(CultureInfo.InvariantCulture, ModVariantFormat, modKey, variant, vehicleId);
    /// <summary>A mod's fitted-variant key, e.g. RoofRack, 4 gives "RoofRack_Selected_4".</summary>
    public static string ModSelected(string modKey, int vehicleId) =>
        string.Format(CultureInfo.InvariantCulture, ModSelectedFormat, modKey, vehicleId);
    /// <summary>"TrackLocked_"+track.</summary>
    public static string TrackLocked(string track) => TrackLockedPrefix + track;
    /// <summary>"BestTimeFloat_"+track.</summary>
    public static string BestTimeFloat(string track) => BestTimeFloatPrefix + track;
    /// <summary>"BestPosition_"+track.</summary>
    public static string BestPosition(string track) => BestPositionPrefix + track;
}
