using Trayek.Engine.UI;

namespace Trayek.Game.Shell.UI;

/// <summary>One promotion tile of the pause panel: icon, title, and a click that opens the game's store page.</summary>
public sealed class CrossPromoButton : Behaviour
{
    public Image? icon;
    public Text? title;
    public string storeURL = "";
    [NonSerialized] public CrossPromoManager? manager;

    /// <summary>Shows a game on the tile; without a game the tile hides itself.</summary>
    public void Setup(CrossPromoManager.CrossPromoGame? game, CrossPromoManager? owner)
    {
        if (game == null) { gameObject.SetActive(false); return; }
        manager = owner;
        storeURL = game.storeURL;
        if (icon != null) icon.sprite = game.icon;
        if (title != null) title.text = game.gameName;
    }

    /// <summary>The tile's click.</summary>
    public void OnClick()
    {
        if (manager.IsAlive()) manager!.OpenStore(storeURL);
    }
}
