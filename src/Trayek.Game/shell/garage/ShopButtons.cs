using System.Collections;
using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// What the garage shops share: the purchase group (children "Buy" and "WatchAd") against the drive button,
/// their pop-up, and paying by coins or by a rewarded advert.
/// </summary>
public sealed class ShopButtons
{
    /// <summary>The log line when the balance is below a price.</summary>
    public const string NotEnoughCoins = "Uang tidak cukup!";

    /// <summary>The drive button and the purchase group; each may be absent.</summary>
    public GameObject? drive, buy;
    /// <summary>Fade groups and rects of the purchase group and the drive button.</summary>
    public CanvasGroup? modalCanvasGroup, driveCanvasGroup;
    /// <summary>Rects of the purchase group and the drive button.</summary>
    public RectTransform? modalRectTransform, driveRectTransform;

    /// <summary>Takes (or adds) the fade groups, hides the purchase group and shows the drive button at rest.</summary>
    public void Setup(GameObject? driveButton, GameObject? buyButton)
    {
        drive = driveButton; buy = buyButton;
        if (buy.IsAlive())
        {
            modalCanvasGroup = buy.GetComponent<CanvasGroup>() ?? buy.AddComponent<CanvasGroup>();
            modalRectTransform = buy.GetComponent<RectTransform>();
            buy.SetActive(false);
        }
        if (drive.IsAlive())
        {
            driveCanvasGroup = drive.GetComponent<CanvasGroup>() ?? drive.AddComponent<CanvasGroup>();
            driveRectTransform = drive.GetComponent<RectTransform>();
            driveCanvasGroup.alpha = 1f;
            if (driveRectTransform != null) driveRectTransform.localScale = Vector3.One;
            drive.SetActive(true);
        }
    }

    /// <summary>True while the purchase group shows.</summary>
    public bool Offering => buy.IsAlive() && buy.activeSelf;

    /// <summary>Hides the purchase group, then pops the drive button up on <paramref name="owner"/>.</summary>
    public void ShowDrive(Behaviour owner, float seconds)
    {
        if (buy.IsAlive()) buy.SetActive(false);
        if (!drive.IsAlive()) return;
        Start(owner, drive, driveCanvasGroup, driveRectTransform, seconds);
    }

    /// <summary>Hides the drive button, writes the price, wires "Buy" and "WatchAd" and pops the purchase group up.</summary>
    public void Offer(Behaviour owner, Text? priceText, int price, Action buyWithCoins, Action buyWithAdvert, float seconds)
    {
        if (drive.IsAlive()) drive.SetActive(false);
        if (priceText.IsAlive()) priceText.text = CoinFormat.Format(price);
        if (!buy.IsAlive()) return;
        Rewire(buy, "Buy", buyWithCoins);
        Rewire(buy, "WatchAd", buyWithAdvert);
        owner.StopAllCoroutines();
        Start(owner, buy, modalCanvasGroup, modalRectTransform, seconds);
    }

    /// <summary>Shrinks and fades the purchase group out, then deactivates it; the drive button pops up at once.</summary>
    public void CloseOffer(Behaviour owner, float seconds)
    {
        owner.StopAllCoroutines();
        if (buy.IsAlive() && buy.activeSelf && owner.isActiveAndEnabled) owner.StartCoroutine(PopDown(buy, modalCanvasGroup, modalRectTransform, seconds));
        else if (buy.IsAlive()) buy.SetActive(false);
        if (drive.IsAlive()) Start(owner, drive, driveCanvasGroup, driveRectTransform, seconds);
    }

    static IEnumerator PopDown(GameObject go, CanvasGroup? group, RectTransform? rect, float seconds)
    {
        float t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Time.deltaTime;
            float k = 1f - Mathf.Clamp01(t / seconds);
            if (group.IsAlive()) group.alpha = k;
            if (rect.IsAlive()) rect.localScale = new Vector3(k);
        }
        if (go.IsAlive()) go.SetActive(false);
    }

    /// <summary>Replaces the code-added listeners of a child button by the operation and the click sound.</summary>
    public static void Rewire(GameObject group, string child, Action operation)
    {
        var button = group.transform.Find(child)?.gameObject.GetComponent<Button>();
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(operation);
        button.onClick.AddListener(ShellSeams.Click);
    }

    /// <summary>
    /// Pays a price with coins: with a display balance strictly below it opens the coin offer, logs and returns
    /// false; otherwise spends it and returns true. Without a wallet nothing is paid.
    /// </summary>
    public static bool TryPay(int price)
    {
        var wallet = ShellSeams.Wallet;
        if (wallet == null) { Debug.LogWarning("[Shop] No wallet; nothing can be bought."); return false; }
        if (wallet.GetDisplayBalance() < price)
        {
            wallet.ShowAdsOffer();
            Debug.Log(NotEnoughCoins);
            return false;
        }
        wallet.SpendMoney(price);
        return true;
    }

    /// <summary>Asks for a rewarded advert; <paramref name="onReward"/> runs only when it was watched.</summary>
    public static void WatchAd(Action onReward)
    {
        var ads = GameServices.RewardedAdvert;
        if (ads == null) { Debug.LogWarning("[Shop] No rewarded advert service."); return; }
        ads.ShowAd(onReward);
    }

    static void Start(Behaviour owner, GameObject go, CanvasGroup? group, RectTransform? rect, float seconds)
    {
        go.SetActive(true);
        if (group != null) group.alpha = 0f;
        if (rect != null) rect.localScale = Vector3.Zero;
        if (owner.isActiveAndEnabled) owner.StartCoroutine(PopUp(group, rect, seconds));
        else { if (group != null) group.alpha = 1f; if (rect != null) rect.localScale = Vector3.One; }
    }

    /// <summary>Grows a rect from 0 to full size while its group fades in.</summary>
    public static IEnumerator PopUp(CanvasGroup? group, RectTransform? rect, float seconds)
    {
        float t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Time.deltaTime;
            float k = Mathf.Clamp01(t / seconds);
            if (group.IsAlive()) group.alpha = k;
            if (rect.IsAlive()) rect.localScale = new Vector3(k);
        }
    }
}
