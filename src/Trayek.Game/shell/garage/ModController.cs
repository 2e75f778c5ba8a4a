using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Shell.Garage;

/// <summary>One variant tile of the body-mod shop with its try, cancel and remove buttons.</summary>
[NotInScene("sits on the body-mod shop's tile template; the shop makes the tiles when it fills its list")]
public class ModController : Behaviour
{
    /// <summary>The mod key and variant this tile sells.</summary>
    public string modKey = "";
    /// <summary>The variant number.</summary>
    public int variantIndex;
    /// <summary>The preview vehicle's customisation state.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>Try, cancel and remove buttons; each may be absent.</summary>
    public Button? tryButton, cancelButton, removeButton;
    /// <summary>Shows the mod key and variant; may be absent.</summary>
    public Text? nameText;
    /// <summary>The variant is owned.</summary>
    [NonSerialized] public bool isUnlocked;
    /// <summary>The variant shows as a preview.</summary>
    [NonSerialized] public bool isPreviewing;

    int Id => vehicleMod.IsAlive() ? vehicleMod.VehicleID : -1;

    /// <inheritdoc/>
    protected override void Start()
    {
        tryButton?.onClick.AddListener(OnTryClick);
        cancelButton?.onClick.AddListener(OnCancelClick);
        removeButton?.onClick.AddListener(OnRemoveClick);
        if (nameText.IsAlive()) nameText.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", modKey.ToUpperInvariant(), variantIndex);
        UpdateButtonState();
    }

    /// <summary>Shows try, cancel or remove for the ownership and preview state.</summary>
    public void UpdateButtonState()
    {
        isUnlocked = PlayerPrefs.GetInt(SavedKeys.ModVariant(modKey, variantIndex, Id), 0) == SavedKeys.OwnedMark;
        tryButton?.gameObject.SetActive(!isUnlocked && !isPreviewing);
        cancelButton?.gameObject.SetActive(!isUnlocked && isPreviewing);
        removeButton?.gameObject.SetActive(isUnlocked);
    }

    /// <summary>Previews this variant and opens the purchase group.</summary>
    public void OnTryClick()
    {
        isPreviewing = true;
        ModificationManager.Instance?.OpenBuyPopup(this);
        UpdateButtonState();
    }

    /// <summary>Drops the preview.</summary>
    public void OnCancelClick()
    {
        isPreviewing = false;
        ModificationManager.Instance?.CloseBuyPopup();
        UpdateButtonState();
    }

    /// <summary>Leaves preview without touching the vehicle.</summary>
    public void ResetPreviewState()
    {
        isPreviewing = false;
        UpdateButtonState();
    }

    /// <summary>Gives the owned variant up: the mod key goes back to its default.</summary>
    public void OnRemoveClick()
    {
        ShellSeams.Click();
        PlayerPrefs.DeleteKey(SavedKeys.ModVariant(modKey, variantIndex, Id));
        PlayerPrefs.DeleteKey(SavedKeys.ModSelected(modKey, Id));
        PlayerPrefs.Save();
        vehicleMod?.RemoveVariant(modKey, variantIndex);
        ModificationManager.Instance?.ShowModList(modKey);
    }
}
