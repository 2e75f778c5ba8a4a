using System.Collections;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The avatar picker: shows one avatar at a time on its stand, selects an owned one, or buys a locked one for
/// <see cref="charPrice"/> coins or one rewarded advert. The chosen index is saved as "CharacterID".
/// </summary>
public class CharacterMenu : Behaviour
{
    /// <summary>Resource folder of the avatar templates.</summary>
    public const string CharacterFolder = "Character";

    /// <summary>The garage.</summary>
    public MenuManager? menuManager;
    /// <summary>Where the shown avatar stands.</summary>
    public Transform? SpawnPointCharacter;
    /// <summary>Index of the shown avatar.</summary>
    public int CharacterID;
    /// <summary>Price in coins.</summary>
    public int charPrice = 5000;
    /// <summary>One of them shows; the purchase group has the children "Buy" and "WatchAd".</summary>
    public GameObject? SelectButton, BuyButton;
    /// <summary>Arrows.</summary>
    public GameObject? PrefButton, NextButton;
    /// <summary>Fade groups and rects of the Select button and the purchase group (run-time).</summary>
    [NonSerialized] public CanvasGroup? selectCG, modalCG;
    /// <summary>Rects of the Select button and the purchase group (run-time).</summary>
    [NonSerialized] public RectTransform? selectRT, modalRT;
    /// <summary>The shown avatar instance.</summary>
    [NonSerialized] public GameObject? currentCharacterObj;
    /// <summary>Every avatar template of "Character/", in load order.</summary>
    [NonSerialized] public GameObject[] characters = Array.Empty<GameObject>();
    /// <summary>The first-run keys were handled in this run of the app.</summary>
    public static bool isInitialized;

    /// <inheritdoc/>
    protected override void Start()
    {
        characters = Resources.LoadAll<GameObject>(CharacterFolder);
        CheckInitialization();
        CharacterID = PlayerPrefs.GetInt(SavedKeys.CharacterID, 0);
        Setup(SelectButton, out selectCG, out selectRT);
        Setup(BuyButton, out modalCG, out modalRT);
        if (!ShopTweens.Rewire(BuyButton, "Buy", TombolBuyWithMoney)) Debug.LogWarning("Tombol 'Buy' tidak ditemukan di child BuyButton!");
        if (!ShopTweens.Rewire(BuyButton, "WatchAd", TombolRewardedCharacter)) Debug.LogWarning("Tombol 'WatchAd' tidak ditemukan di child BuyButton!");
        UpdateCharacterDisplay();
    }

    static void Setup(GameObject? go, out CanvasGroup? cg, out RectTransform? rt)
    {
        cg = null; rt = null;
        if (!go.IsAlive()) return;
        cg = ShopTweens.FadeGroup(go!);
        rt = go!.GetComponent<RectTransform>();
        go.SetActive(false);
    }

    /// <summary>First run: avatar 0 owned, every other avatar locked, flushed. Once per run of the app.</summary>
    public void CheckInitialization()
    {
        if (isInitialized) return;
        if (!PlayerPrefs.HasKey(SavedKeys.Character(0)))
        {
            PlayerPrefs.SetInt(SavedKeys.Character(0), 3);
            for (int n = 1; n < characters.Length; n++) PlayerPrefs.SetInt(SavedKeys.Character(n), 1);
            PlayerPrefs.Save();
        }
        isInitialized = true;
    }

    /// <summary>True when the avatar is owned ("Character"+n = 3).</summary>
    public static bool IsOwned(int n) => PlayerPrefs.GetInt(SavedKeys.Character(n), 0) == 3;

    /// <summary>Shows the avatar at <see cref="CharacterID"/> with its arrows and its Select or purchase button.</summary>
    public void UpdateCharacterDisplay()
    {
        if (currentCharacterObj.IsAlive()) Destroy(currentCharacterObj!);
        currentCharacterObj = null;
        if (CharacterID >= 0 && CharacterID < characters.Length && characters[CharacterID] != null)
        {
            var pos = SpawnPointCharacter != null ? SpawnPointCharacter.position : Vector3.Zero;
            var rot = SpawnPointCharacter != null ? SpawnPointCharacter.rotation : Quaternion.identity;
            currentCharacterObj = Instantiate(characters[CharacterID], pos, rot);
        }
        if (menuManager != null) menuManager.CharacterID = CharacterID;
        PrefButton?.SetActive(CharacterID > 0);
        NextButton?.SetActive(CharacterID < characters.Length - 1);
        StopAllCoroutines();
        SelectButton?.SetActive(false);
        BuyButton?.SetActive(false);
        var shown = IsOwned(CharacterID) ? SelectButton : BuyButton;
        if (shown != null) StartCoroutine(ShopTweens.ShowButton(shown));
    }

    /// <summary>Next avatar.</summary>
    public void NextCharacter()
    {
        if (CharacterID >= characters.Length - 1) return;
        CharacterID++;
        ShellSeams.Click();
        UpdateCharacterDisplay();
    }

    /// <summary>Previous avatar.</summary>
    public void PrevCharacter()
    {
        if (CharacterID <= 0) return;
        CharacterID--;
        ShellSeams.Click();
        UpdateCharacterDisplay();
    }

    /// <summary>Chooses the shown (owned) avatar and goes home.</summary>
    public void SelectCharacter()
    {
        if (!IsOwned(CharacterID)) return;
        PlayerPrefs.SetInt(SavedKeys.CharacterID, CharacterID);
        PlayerPrefs.Save();
        menuManager?.TombolHome();
    }

    /// <summary>The avatar panel opened: back to the saved avatar.</summary>
    public void NoSelectCharacter()
    {
        CharacterID = PlayerPrefs.GetInt(SavedKeys.CharacterID, 0);
        UpdateCharacterDisplay();
    }

    /// <summary>Buys the shown avatar with coins, or opens the coin offer.</summary>
    public void TombolBuyWithMoney()
    {
        ShellSeams.Click();
        var wallet = ShellSeams.Wallet;
        if (wallet == null) { Debug.LogWarning("[CharacterMenu] No wallet; the avatar cannot be bought."); return; }
        if (wallet.GetDisplayBalance() < charPrice)
        {
            wallet.ShowAdsOffer();
            Debug.Log("Uang tidak cukup!");
            return;
        }
        wallet.SpendMoney(charPrice);
        UnlockSuccess();
    }

    /// <summary>Unlocks the shown avatar for one watched advert.</summary>
    public void TombolRewardedCharacter()
    {
        ShellSeams.Click();
        var ads = GameServices.RewardedAdvert;
        if (ads == null) { Debug.LogWarning("[CharacterMenu] No advert service."); return; }
        int id = CharacterID;
        ads.ShowAd(() => { if (this.IsAlive()) { CharacterID = id; UnlockSuccess(); } });
    }

    /// <summary>Stores the shown avatar as owned and chosen, flushes and goes home.</summary>
    public void UnlockSuccess()
    {
        PlayerPrefs.SetInt(SavedKeys.Character(CharacterID), 3);
        PlayerPrefs.SetInt(SavedKeys.CharacterID, CharacterID);
        PlayerPrefs.Save();
        menuManager?.TombolHome();
    }
}
