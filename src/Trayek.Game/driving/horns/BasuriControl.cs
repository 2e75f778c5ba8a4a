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

    [NonSerialized] public GameObject? Player;
    [NonSerialized] public TeloletManager? teloletManager;
    [NonSerialized] public int VehicleID;
    public GameObject? Sirene, TeloletV3, TeloletV4, TeloletViral1, TeloletViral2, TeloletViral3;

    /// <summary>The ownership key of a group for a vehicle: word + "_v0_" + id.</summary>
    public static string OwnershipKey(string word, int vehicleId) => SavedKeys.ModVariant(word, 0, vehicleId);

    /// <inheritdoc/>
    protected override void Awake()
    {
        VehicleID = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        var groups = new[] { Sirene, TeloletV3, TeloletV4, TeloletViral1, TeloletViral2, TeloletViral3 };
        for (int i = 0; i < groups.Length; i++)
            if (groups[i] != null) groups[i]!.SetActive(PlayerPrefs.GetInt(OwnershipKey(GroupKeys[i], VehicleID), 0) == SavedKeys.OwnedMark);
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
