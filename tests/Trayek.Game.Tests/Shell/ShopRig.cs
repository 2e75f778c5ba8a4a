/*
 * Builds the world the garage shop tests run in: an engine, fake wallet, advert and picker
 * services, a picture folder, and a registered "Menu" scene holding the vehicle, the shops and the
 * tabs. The constructor only prepares; the scene objects come into being in Open, so a test can
 * store PlayerPrefs between the two calls. Tests then drive the shops directly or through Press,
 * and read results from the wallet, the pending adverts and the Body texture. The service hooks
 * and the avatar flag are static, so each rig sets them on construction, and a test disposes its
 * rig before another is made.
 */
using StbImageWriteSharp;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.Garage;
using Trayek.Platform.Gallery;
using Trayek.Testing;

namespace Trayek.Game.Tests.Shell;

/// <summary>An advert service that keeps the reward callbacks until the test pays them out.</summary>
public sealed class FakeAdvert : IRewardedAdvert
{
    public readonly List<Action> Pending = new();
    public void ShowAd(Action onReward) => Pending.Add(onReward);
    /// <summary>
    /// The list is copied and cleared before any callback runs, so a callback that asks for another
    /// advert adds to an empty list instead of changing the one being walked, and no callback is
    /// paid twice.
    /// </summary>
    public void Reward() { var p = Pending.ToArray(); Pending.Clear(); foreach (var a in p) a(); }
}

/// <summary>A picker that answers with a set path.</summary>
public sealed class FakePicker : IGalleryPicker
{
    public string Folder { get; init; } = "";
    public string? Answer;
    /// <summary>
    /// The answer arrives before PickImage returns, so a test can check the shop right after
    /// GetLivery. A null Answer is passed on as it is.
    /// </summary>
    public void PickImage(string title, string mimeType, Action<string?> done) => done(Answer);
}

/// <summary>
/// A menu scene with the garage shops around a preview vehicle (id 2) whose body and glass show its default
/// livery, three preset textures, three avatar templates and a picture folder.
/// </summary>
public sealed class ShopRig : IDisposable
{
    /// <summary>
    /// Saved keys and the custom livery file name are built from this id, so the vehicle in the
    /// scene and the keys in the tests have to share it.
    /// </summary>
    public const int Id = 2;
    public readonly TestEngine Engine;
    public readonly ShellRecorder Rec = new();
    public readonly FakeWallet Wallet = new();
    public readonly FakeAdvert Ads = new();
    public readonly FakePicker Picker;
    public readonly string Pictures;
    /// <summary>
    /// This and the four fields after it are filled by the scene builder, so they stay null until
    /// Open has loaded the scene.
    /// </summary>
    public VehicleMod Mod = null!;
    public CharacterMenu Avatars = null!;
    public LiveryReadyManager Presets = null!;
    public LiveryManager Custom = null!;
    public CustomCar Tabs = null!;
    public readonly Texture2D DefaultLivery = new(4, 4) { name = "Default" };

    public ShopRig()
    {
        Engine = new TestEngine(new PhysicsSystem());
        // The flag is static and would carry over from an earlier rig, so it is cleared before the
        // scene can create a CharacterMenu.
        CharacterMenu.isInitialized = false;
        GameServices.Wallet = Wallet;
        GameServices.RewardedAdvert = Ads;
        // The picture folder is a sibling of the data folder, not inside it: a data folder
        // /tmp/abc gives /tmp/abc/../abc-pictures, which GetFullPath turns into /tmp/abc-pictures.
        // A file in the data folder therefore counts as outside the gallery.
        Pictures = Path.Combine(Engine.DataDir, "..", Path.GetFileName(Engine.DataDir) + "-pictures");
        Pictures = Path.GetFullPath(Pictures);
        Directory.CreateDirectory(Pictures);
        Picker = new FakePicker { Folder = Pictures };
        Gallery.Picker = Picker;
        for (int i = 0; i < 3; i++)
        {
            var tex = new Texture2D(4, 4) { name = "Preset" + i };
            Resources.RegisterValue("Livery/Preset" + i, tex);
        }
        // The avatars are created within the template scope and registered under the paths the
        // menu loads from; the menu shows copies of them, which is why its current object is named
        // "Avatar0(Clone)".
        using (SceneManager.BuildTemplates())
            for (int i = 0; i < 3; i++) { var a = new GameObject("Avatar" + i); Resources.RegisterValue("Character/Avatar" + i, a); }

        SceneManager.Register("Menu", _ =>
        {
            var bus = new GameObject("Bus");
            Mod = bus.AddComponent<VehicleMod>();
            Mod.VehicleID = Id;
            Mod.HasCustomRims = false;
            Mod.Livery = DefaultLivery;
            Mod.materialBody = new Material(Shader.Lit) { name = "Body" };
            Mod.materialGlass = new Material(Shader.Lit) { name = "Glass" };

            var ui = new GameObject("UI");
            ui.AddComponent<Canvas>();
            Avatars = new GameObject("Avatars").AddComponent<CharacterMenu>();
            Avatars.SelectButton = Ui("Select", ui.transform);
            Avatars.BuyButton = PurchaseGroup(ui.transform);

            Presets = new GameObject("Presets").AddComponent<LiveryReadyManager>();
            Presets.DriveButton = Ui("Drive", ui.transform);
            Presets.BuyButton = PurchaseGroup(ui.transform);
            Presets.Player = bus;

            Custom = new GameObject("Custom").AddComponent<LiveryManager>();
            Custom.DriveButton = Ui("Drive2", ui.transform);
            Custom.ModalLivery = Ui("Modal", ui.transform);
            // The purchase group and the bad-picture notice are children of the modal, so closing
            // the modal hides them while their own activeSelf flags stay as the shop last set
            // them.
            Custom.BuyButton = PurchaseGroup(Custom.ModalLivery.transform);
            Custom.tombolBad = Ui("Bad", Custom.ModalLivery.transform);
            Custom.Player = bus;

            var tabs = new GameObject("Tabs");
            // The tabs object stays inactive while its panels and buttons are assigned; Open
            // activates it once the whole scene is loaded.
            tabs.SetActive(false);
            Tabs = tabs.AddComponent<CustomCar>();
            Tabs.LiveryReady = Ui("LiveryReady Panel", ui.transform);
            Tabs.Livery = Ui("Livery Panel", ui.transform);
            Tabs.Rims = Ui("Rims Panel", ui.transform);
            Tabs.Modification = Ui("Mod Panel", ui.transform);
            Tabs.modificationButton = Ui("Mod Button", ui.transform);
            Tabs.menuButtons = new[] { Ui("Tab0", ui.transform), Ui("Tab1", ui.transform) };
        });
    }

    /// <summary>Loads the scene (after the test has stored what it starts from) and runs its first frames.</summary>
    public ShopRig Open()
    {
        SceneManager.LoadSceneNow("Menu");
        Tabs.gameObject.SetActive(true);
        Engine.Frames(2);
        return this;
    }

    static GameObject Ui(string name, Transform parent)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.AddComponent<RectTransform>();
        return g;
    }

    /// <summary>
    /// The child names "Buy" and "WatchAd" are what Press looks up, so renaming one here breaks the
    /// tests that press it.
    /// </summary>
    static GameObject PurchaseGroup(Transform parent)
    {
        var g = Ui("Purchase", parent);
        Ui("Buy", g.transform).AddComponent<Button>();
        Ui("WatchAd", g.transform).AddComponent<Button>();
        return g;
    }

    /// <summary>
    /// Reads the body material's current texture, so a test sees what the vehicle shows, previews
    /// included, and not what is stored. Needs Open first.
    /// </summary>
    public Texture? Body => Mod.materialBody!.GetTexture(VehicleMod.BaseMap);

    /// <summary>Writes a PNG of the given size into the picture folder.</summary>
    public string Png(string name, int w, int h)
    {
        string path = Path.Combine(Pictures, name);
        var pixels = new byte[w * h * 4];
        // Four bytes per pixel in red, green, blue, alpha order, all opaque and of one colour; a
        // 16 x 16 picture takes 1024 bytes. An existing file of the same name is overwritten, and
        // the stream is closed on return so the caller can read or copy the file at once.
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 1] = 40; pixels[i + 2] = 40; pixels[i + 3] = 255; }
        using var f = File.Create(path);
        new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, f);
        return path;
    }

    /// <summary>Clicks the named child of a purchase group.</summary>
    public static void Press(GameObject? group, string child) => group!.transform.Find(child)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Static hooks are put back first, then the engine goes, and the picture folder last. An
    /// IOException from the delete, such as a file still in use, is swallowed so that cleanup
    /// cannot fail a test that passed; other exceptions get through.
    /// </summary>
    public void Dispose()
    {
        Rec.Dispose();
        Gallery.Reset();
        CharacterMenu.isInitialized = false;
        Engine.Dispose();
        try { Directory.Delete(Pictures, true); } catch (IOException) { }
    }
}
