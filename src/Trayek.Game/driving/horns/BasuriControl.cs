using Trayek.Game.Common;

namespace Trayek.Game.Driving.Horns;

/// <summary>
/// The HUD's horn panel: shows a button group per horn set the player owns for the current vehicle and
/// forwards the buttons (numbered from 1) to the player vehicle's <see cref="TeloletManager"/>.
/// </summary>
public sealed class BasuriControl : Behaviour
{
    /// <summary>The ownership key words of the six groups, in field order.</summary>
    public static readonly string[] GroupKeys = { "Sirene", "TeloletV3", "TeloletV4", "TeloletViral1", "TeloletViral2", "TeloletViral3" };
    /// <summary>The groups' names on the buy button.</summary>
    public static readonly string[] GroupNames = { "Siren", "V3", "V4", "Viral 1", "Viral 2", "Viral 3" };

    [NonSerialized] public GameObject? Player;
    [NonSerialized] public TeloletManager? teloletManager;
    [NonSerialized] public int VehicleID;
    public GameObject? Sirene, TeloletV3, TeloletV4, TeloletViral1, TeloletViral2, TeloletViral3;

    /// <summary>The ownership key of a group for a vehicle: word + "_v0_" + id.</summary>
    public static string OwnershipKey(string word, int vehicleId) => SavedKeys.ModVariant(word, 0, vehicleId);

    /// <summary>Coins for one horn set: the price of a body-mod variant, as the set is variant 0 of its own mod key.</summary>
    public const int SetPrice = 5000;
    /// <summary>The button that buys the next horn set (hidden once every set is owned).</summary>
    public GameObject? buyButton;
    /// <summary>The buy button's label: the next set and its price.</summary>
    public Trayek.Engine.UI.Text? buyLabel;

    /// <inheritdoc/>
    protected override void Awake()
    {
        VehicleID = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        RefreshGroups();
    }

    /// <summary>Whether the player owns horn group <paramref name="group"/> (index into <see cref="GroupKeys"/>) for the current vehicle.</summary>
    public bool Owns(int group) => PlayerPrefs.GetInt(OwnershipKey(GroupKeys[group], VehicleID), 0) == SavedKeys.OwnedMark;

    /// <summary>Shows exactly the owned groups and offers the first one not owned.</summary>
    public void RefreshGroups()
    {
        var groups = new[] { Sirene, TeloletV3, TeloletV4, TeloletViral1, TeloletViral2, TeloletViral3 };
        for (int i = 0; i < groups.Length; i++)
            if (groups[i] != null) groups[i]!.SetActive(Owns(i));
        int next = NextUnowned();
        if (buyButton != null) buyButton.SetActive(next >= 0);
        if (buyLabel != null && next >= 0) buyLabel.text = "+ " + GroupNames[next] + "  " + SetPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    int NextUnowned()
    {
        for (int i = 0; i < GroupKeys.Length; i++) if (!Owns(i)) return i;
        return -1;
    }

    /// <summary>
    /// The buy button: pays <see cref="SetPrice"/> coins for the first horn set not yet owned on this vehicle,
    /// then writes its ownership key (variant 0 of the set's word) and shows its buttons. Too few coins opens
    /// the coin offer and grants nothing.
    /// </summary>
    public void BeliTelolet()
    {
        int next = NextUnowned();
        if (next < 0) return;
        if (!Trayek.Game.Shell.Garage.ShopButtons.TryPay(SetPrice)) return;
        PlayerPrefs.SetInt(OwnershipKey(GroupKeys[next], VehicleID), SavedKeys.OwnedMark);
        PlayerPrefs.Save();
        ShellSeams.Click();
        RefreshGroups();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => FindPlayer();

    void FindPlayer()
    {
        var found = GameObject.FindWithTag(Tags.Player);
        if (found == null) return;
        Player = found;
        teloletManager = found.GetComponent<TeloletManager>();
    }

    /// <summary>Siren button <paramref name="nomor"/> (from 1).</summary>
    public void TombolSirene(int nomor) => Horns()?.TombolSirene(nomor - 1);
    /// <summary>V3 button <paramref name="nomor"/> (from 1).</summary>
    public void TombolTeloletV3(int nomor) => Horns()?.TombolTeloletV3(nomor - 1);
    /// <summary>V4 button <paramref name="nomor"/> (from 1).</summary>
    public void TombolTeloletV4(int nomor) => Horns()?.TombolTeloletV4(nomor - 1);
    /// <summary>Viral button <paramref name="nomor"/> (from 1); the three viral groups share one set.</summary>
    public void TombolTeloletViral(int nomor) => Horns()?.TombolTeloletViral(nomor - 1);

    // The panel may wake before the vehicle is spawned: look again when a button finds no horn player.
    TeloletManager? Horns()
    {
        if (!teloletManager.IsAlive()) FindPlayer();
        return teloletManager.IsAlive() ? teloletManager : null;
    }
}
