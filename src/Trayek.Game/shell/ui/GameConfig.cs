namespace Trayek.Game.Shell.UI;

/// <summary>Build settings: names, version, service and advert identifiers. Nothing in the running game reads it.</summary>
public sealed class GameConfig
{
    /// <summary>Advert modes of a build.</summary>
    public enum AdMode { NoAds = 0, Demo = 1, Live = 2 }

    /// <summary>Display name of the build.</summary>
    public string GameName = "Trayek";
    /// <summary>Application identifier.</summary>
    public string PackageName = "id.trayek.game";
    /// <summary>Publisher shown by the build.</summary>
    public string CompanyName = "Trayek";
    /// <summary>Version text.</summary>
    public string VersionName = "1.0";
    /// <summary>Version number.</summary>
    public int VersionCode = 1;
    /// <summary>Show the logo.</summary>
    public bool UseLogo;
    /// <summary>The account service's title identifier.</summary>
    public string AccountTitleID = "";
    /// <summary>The multiplayer service's application identifier.</summary>
    public string MultiplayerAppID = "";
    /// <summary>In-world display adverts on.</summary>
    public bool UseImmersiveAds = true;
    /// <summary>The advert mode.</summary>
    public AdMode CurrentMode = AdMode.NoAds;
    /// <summary>Advertising network application identifier and unit identifiers.</summary>
    public string AppID = "", AppOpen = "", Interstitial = "", Rewarded = "", RewardedPlay = "", Immersive = "", ImmersivePlay = "";
    /// <summary>The player vehicle templates.</summary>
    public List<GameObject> playerPrefabs = new();
}
