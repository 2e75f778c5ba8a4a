using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Garage;

/// <summary>A hand-placed preset tile named "Livery (n)": shows n and previews preset n - 1.</summary>
[NotInScene("the preset livery shop builds its tiles from the livery folder; it has no hand-placed tiles")]
public class ChangeLivery : Behaviour
{
    /// <summary>The preset shop.</summary>
    public LiveryReadyManager? liveryReadyManager;
    /// <summary>Shows the tile's number.</summary>
    public Text? LiveryIDText;
    /// <summary>The number text taken from the object's name.</summary>
    public string parentName = "";
    /// <summary>The preset index.</summary>
    public int LiveryID;

    /// <inheritdoc/>
    protected override void Start()
    {
        parentName = gameObject.name.Replace("Livery", "").Replace(" ", "").Replace("(", "").Replace(")", "");
        LiveryID = int.TryParse(parentName, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n - 1 : -1;
        if (LiveryID < 0) Debug.LogWarning($"[ChangeLivery] Tile name '{gameObject.name}' carries no number.");
        if (LiveryIDText != null) LiveryIDText.text = parentName;
    }

    /// <summary>Previews this tile's preset and shows the purchase group.</summary>
    public void TombolChangeLivery()
    {
        if (liveryReadyManager == null || LiveryID < 0) return;
        liveryReadyManager.TombolChangeLivery(LiveryID);
        liveryReadyManager.BuyButton?.SetActive(true);
        ShellSeams.Click();
    }
}
