using Trayek.Engine.UI;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.UI;
using Trayek.Platform.Account;

namespace Trayek.Content.Shell;

/// <summary>
/// The menu's account panels: the profile button showing the player's name and account id (it opens the
/// name panel), the name panel with its field and buttons, the loading overlay and the four message panels,
/// all wired to the menu's <see cref="AccountManager"/>.
/// </summary>
public static class AccountPanels
{
    static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    static readonly Color Box = new(0.1f, 0.12f, 0.17f, 1f);
    static readonly Color Confirm = new(0.15f, 0.55f, 0.3f, 1f);
    static readonly Color Neutral = new(0.25f, 0.28f, 0.36f, 1f);
    static readonly Color Danger = new(0.65f, 0.18f, 0.18f, 1f);
    static readonly Color Muted = new(0.7f, 0.74f, 0.82f, 1f);

    /// <summary>Message of the too-short panel.</summary>
    public static readonly string TooShortMessage = $"Nama terlalu pendek.\nMinimal {AccountManager.MinNameLength} karakter.";
    /// <summary>Message of the refused-registration panel.</summary>
    public const string WarningMessage = "Nama tidak dapat didaftarkan.\nCoba nama lain.";
    /// <summary>Message of the registered panel.</summary>
    public const string SuccessMessage = "Nama berhasil didaftarkan!";
    /// <summary>Message of the no-internet panel.</summary>
    public const string NoInternetMessage = "Tidak ada koneksi internet.\nCoba lagi nanti.";
    /// <summary>Shown on the profile button until a name is known.</summary>
    public const string NoNameLabel = "DAFTAR NAMA";

    /// <summary>Builds the panels under the menu's canvas and wires them to the account component; returns their buttons for theming.</summary>
    public static Button[] Build(Transform canvas, AccountManager account)
    {
        var buttons = new List<Button>();
        int maxLength = new AccountRules().MaxDisplayNameLength;

        // Profile button: the name and account id; a click opens the name panel (or the no-internet panel).
        var profile = UiParts.Image("Profile Button", canvas, new Vector2(0f, 1f), new Vector2(150f, -100f), new Vector2(260f, 64f), Neutral);
        var profileButton = profile.gameObject.AddComponent<Button>();
        profileButton.onClick.AddPersistentListener(account.TombolUsername);
        var name = UiParts.Label("PemainName", profile.transform, UiParts.Centre, new Vector2(0f, 10f), new Vector2(240f, 30f), 20, NoNameLabel);
        name.color = Color.white; name.fontStyle = FontStyle.Bold; name.raycastTarget = false; name.supportRichText = false;
        var id = UiParts.Label("PemainID", profile.transform, UiParts.Centre, new Vector2(0f, -16f), new Vector2(240f, 22f), 13, "");
        id.color = Muted; id.raycastTarget = false; id.supportRichText = false;
        account.PemainName = name;
        account.PemainID = id;

        // Name panel.
        var (login, loginBox) = Overlay("LoginPanel", canvas, new Vector2(560f, 360f));
        UiParts.Label("Title", loginBox, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(500f, 40f), 28, "NAMA PEMAIN").color = Color.white;
        UiParts.Label("Hint", loginBox, new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(500f, 28f), 17,
            $"{AccountManager.MinNameLength} sampai {maxLength} karakter").color = Muted;
        var fieldBg = UiParts.Image("NameInputField", loginBox, UiParts.Centre, new Vector2(0f, 30f), new Vector2(440f, 56f), new Color(0.95f, 0.95f, 0.97f, 1f));
        var field = fieldBg.gameObject.AddComponent<InputField>();
        field.characterLimit = maxLength;
        var typed = UiParts.Label("Text", fieldBg.transform, UiParts.Centre, Vector2.Zero, new Vector2(410f, 50f), 22, "", TextAnchor.MiddleLeft);
        typed.color = new Color(0.1f, 0.1f, 0.12f, 1f); typed.raycastTarget = false;
        var hint = UiParts.Label("Placeholder", fieldBg.transform, UiParts.Centre, Vector2.Zero, new Vector2(410f, 50f), 22, "Ketik nama...", TextAnchor.MiddleLeft);
        hint.color = new Color(0.5f, 0.5f, 0.55f, 1f); hint.raycastTarget = false;
        field.textComponent = typed;
        field.placeholder = hint;
        account.NameInputField = field;
        buttons.Add(Button(loginBox, "Confirm", new Vector2(0f, -50f), new Vector2(220f, 54f), "DAFTAR", Confirm, account.RegisterDisplayName));
        var cancel = Button(loginBox, "buttonCancel", new Vector2(-120f, -130f), new Vector2(200f, 46f), "BATAL", Neutral, () => Close(account, login));
        var delete = Button(loginBox, "buttonDelete", new Vector2(120f, -130f), new Vector2(200f, 46f), "HAPUS AKUN", Danger, account.DeleteAccount);
        buttons.Add(cancel); buttons.Add(delete);
        account.buttonCancel = cancel.gameObject;
        account.buttonDelete = delete.gameObject;
        account.LoginPanel = login;

        // Message panels, each closed by its own button; a registered name also closes the name panel.
        account.ToShort = Message("ToShort", canvas, account, TooShortMessage, buttons);
        account.Warning = Message("Warning", canvas, account, WarningMessage, buttons);
        account.Sukses = Message("Sukses", canvas, account, SuccessMessage, buttons, login);
        account.NoInternetPannel = Message("NoInternetPannel", canvas, account, NoInternetMessage, buttons);

        // Login overlay, above everything else; the account component fades it out.
        var (loading, loadingBox) = Overlay("LoadingPanel", canvas, new Vector2(360f, 120f));
        UiParts.Label("Text", loadingBox, UiParts.Centre, Vector2.Zero, new Vector2(320f, 40f), 24, "Masuk...").color = Color.white;
        account.LoadingPanel = loading;

        return buttons.ToArray();
    }

    static (CanvasGroup group, Transform box) Overlay(string name, Transform canvas, Vector2 size)
    {
        var bg = UiParts.Image(name, canvas, UiParts.Centre, Vector2.Zero, Vector2.Zero, Dim);
        bg.rectTransform.StretchToParent();
        var group = bg.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var box = UiParts.Image("Box", bg.transform, UiParts.Centre, Vector2.Zero, size, Box);
        bg.gameObject.SetActive(false);
        return (group, box.transform);
    }

    static CanvasGroup Message(string name, Transform canvas, AccountManager account, string text, List<Button> buttons, CanvasGroup? alsoClose = null)
    {
        var (group, box) = Overlay(name, canvas, new Vector2(460f, 220f));
        var label = UiParts.Label("Message", box, UiParts.Centre, new Vector2(0f, 40f), new Vector2(420f, 90f), 22, text);
        label.color = Color.white;
        buttons.Add(Button(box, "OK", new Vector2(0f, -60f), new Vector2(160f, 48f), "OK", Confirm, () =>
        {
            Close(account, group);
            if (alsoClose != null) Close(account, alsoClose);
        }));
        return group;
    }

    static void Close(AccountManager account, CanvasGroup group)
    {
        if (!account.IsAlive() || !group.IsAlive() || !group.gameObject.activeSelf) return;
        account.StartCoroutine(UIAnimator.FadeCanvas(group, group.alpha, 0f, account.fadeDuration, true));
    }

    static Button Button(Transform parent, string name, Vector2 pos, Vector2 size, string label, Color color, Action onClick)
        => UiParts.Button(name, parent, UiParts.Centre, pos, size, label, color, onClick, 20);
}
