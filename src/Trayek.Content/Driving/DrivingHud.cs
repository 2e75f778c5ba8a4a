using Trayek.Content.Generated;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;

namespace Trayek.Content.Driving;

/// <summary>
/// The offline driving HUD, kept minimal: the steering wheel (or the arrow buttons when the "Arrow" control
/// is chosen), the pedals, the handbrake, the camera and pause buttons, the camera-mode label and the pause panel.
/// </summary>
public sealed class DrivingHud
{
    /// <summary>The on-screen driving controls.</summary>
    public GameObject ControlPanel = null!;
    /// <summary>The pause panel.</summary>
    public GameObject PausePanel = null!;
    /// <summary>The steering wheel.</summary>
    public Setir Wheel = null!;
    /// <summary>The camera-mode label.</summary>
    public Text CameraLabel = null!;
    Button pause = null!, camera = null!, resume = null!, garage = null!;

    static readonly Color Dark = new(0.08f, 0.1f, 0.14f, 0.85f);

    /// <summary>Builds the HUD on the offline canvas object.</summary>
    public static DrivingHud Build(GameObject canvasRoot)
    {
        var canvas = canvasRoot.AddComponent<Canvas>();
        canvas.sortingOrder = 5;
        canvasRoot.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        var hud = new DrivingHud();
        var round = ToSprite(UiPictures.ButtonRound());
        var rect = ToSprite(UiPictures.Button());

        hud.ControlPanel = Panel("ControlPanel", canvasRoot.transform);
        var cp = hud.ControlPanel.transform;
        string control = PlayerPrefs.GetString(SavedKeys.Controller, "");

        // Left: the steering wheel, or the arrow buttons.
        var wheelImg = UiParts.Image("Setir", cp, new Vector2(0f, 0f), new Vector2(175f, 165f), new Vector2(250f, 250f), Color.white, ToSprite(UiPictures.SteeringWheel()));
        hud.Wheel = wheelImg.gameObject.AddComponent<Setir>();
        hud.Wheel.setir = wheelImg;
        var left = AxisButton("ArrowLeft", cp, new Vector2(0f, 0f), new Vector2(95f, 110f), new Vector2(130f, 130f), round, "<", "Horizontal", -1f, new Color(0.2f, 0.5f, 0.9f));
        var right = AxisButton("ArrowRight", cp, new Vector2(0f, 0f), new Vector2(255f, 110f), new Vector2(130f, 130f), round, ">", "Horizontal", 1f, new Color(0.2f, 0.5f, 0.9f));
        bool arrows = control == "Arrow";
        wheelImg.gameObject.SetActive(!arrows && control != "Tilt");
        left.SetActive(arrows);
        right.SetActive(arrows);

        // Right: pedals and handbrake.
        AxisButton("Gas", cp, new Vector2(1f, 0f), new Vector2(-95f, 150f), new Vector2(120f, 210f), rect, "GAS", "Vertical", 1f, new Color(0.15f, 0.7f, 0.3f));
        AxisButton("Rem", cp, new Vector2(1f, 0f), new Vector2(-245f, 115f), new Vector2(140f, 140f), rect, "REM", "Jump", 1f, new Color(0.85f, 0.2f, 0.2f));
        AxisButton("Mundur", cp, new Vector2(1f, 0f), new Vector2(-245f, 255f), new Vector2(90f, 70f), rect, "R", "Vertical", -1f, new Color(0.55f, 0.55f, 0.6f));
        AxisButton("Handbrake", cp, new Vector2(1f, 0f), new Vector2(-380f, 100f), new Vector2(90f, 90f), round, "P", "Fire3", 1f, new Color(0.95f, 0.6f, 0.1f));

        // Top right: camera and pause.
        hud.camera = TextButton("Camera", canvasRoot.transform, new Vector2(1f, 1f), new Vector2(-170f, -45f), new Vector2(120f, 56f), rect, "CAM", new Color(0.2f, 0.25f, 0.35f)).GetComponent<Button>()!;
        hud.pause = TextButton("Pause", canvasRoot.transform, new Vector2(1f, 1f), new Vector2(-55f, -45f), new Vector2(70f, 56f), rect, "II", new Color(0.2f, 0.25f, 0.35f)).GetComponent<Button>()!;
        hud.CameraLabel = UiParts.Label("NoCam", canvasRoot.transform, new Vector2(1f, 1f), new Vector2(-170f, -92f), new Vector2(200f, 28f), 18, "Follow");
        hud.CameraLabel.color = Color.white;
        hud.CameraLabel.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);

        // Pause panel.
        hud.PausePanel = Panel("PausePanel", canvasRoot.transform);
        var dim = hud.PausePanel.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.45f);
        var box = UiParts.Image("Box", hud.PausePanel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 300f), Dark, rect);
        var title = UiParts.Label("Title", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 95f), new Vector2(380f, 50f), 30, "Paused");
        title.color = Color.white;
        title.fontStyle = FontStyle.Bold;
        hud.resume = TextButton("Resume", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(260f, 64f), rect, "Resume", new Color(0.15f, 0.6f, 0.3f)).GetComponent<Button>()!;
        hud.garage = TextButton("Garage", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -75f), new Vector2(260f, 64f), rect, "Garage", new Color(0.3f, 0.35f, 0.5f)).GetComponent<Button>()!;
        hud.PausePanel.SetActive(false);
        LampPanel(canvasRoot.transform, rect);
        return hud;
    }

    // Top left: lamp, signal, hazard and door buttons; the lamp panel blinks the signal icons.
    static void LampPanel(Transform parent, Sprite sprite)
    {
        var icon = new Color(0.25f, 0.28f, 0.34f, 0.9f);
        Button Add(string name, float x, string label) =>
            TextButton(name, parent, new Vector2(0f, 1f), new Vector2(x, -45f), new Vector2(64f, 56f), sprite, label, icon).GetComponent<Button>()!;
        var lamp = Add("TombolLampu", 45f, "L");
        var kiri = Add("TombolRetingKiri", 115f, "<");
        var kanan = Add("TombolRetingKanan", 185f, ">");
        var hazard = Add("TombolHazard", 255f, "!!");
        var jauh = Add("TombolLampuJauh", 325f, "F");
        var doorL = Add("TombolPintuKiri", 405f, "D1");
        var doorR = Add("TombolPintuKanan", 475f, "D2");
        var panelGo = new GameObject("LampController");
        panelGo.transform.SetParent(parent, false);
        var panel = panelGo.AddComponent<LampController>();
        panel.IndLampu = lamp.GetComponent<Image>();
        panel.IndRetingKiri = kiri.GetComponent<Image>();
        panel.IndRetingKanan = kanan.GetComponent<Image>();
        panel.IndLampuJauh = jauh.GetComponent<Image>();
        var doors = panelGo.AddComponent<Trayek.Game.Driving.Vehicle.DoorController>();
        static Trayek.Game.Driving.Vehicle.VehicleLamp? Lamp() =>
            GameObject.FindWithTag(Tags.Player)?.GetComponent<Trayek.Game.Driving.Vehicle.VehicleLamp>();
        lamp.onClick.AddPersistentListener(() => { Lamp()?.TombolLampu(); panel.TombolLampuUtama(); });
        kiri.onClick.AddPersistentListener(() => { Lamp()?.TombolSignalLeft(); panel.TombolLampuKiri(); });
        kanan.onClick.AddPersistentListener(() => { Lamp()?.TombolSignalRight(); panel.TombolLampuKanan(); });
        hazard.onClick.AddPersistentListener(() => { Lamp()?.TombolHazard(); panel.TombolLampuHazard(); });
        jauh.onClick.AddPersistentListener(() =>
        {
            var l = Lamp();
            if (l == null) return;
            l.SetHighBeam(!l.isHighBeam);
            if (l.isHighBeam) panel.TombolLampuJauh(); else panel.TombolLampuJauhMati();
        });
        doorL.onClick.AddPersistentListener(doors.BukaPintuKiri);
        doorR.onClick.AddPersistentListener(doors.BukaPintuKanan);
    }

    /// <summary>Connects the buttons to the scene's manager and camera.</summary>
    public void Bind(GameManager manager, CameraController cameraController)
    {
        pause.onClick.AddPersistentListener(manager.TombolPause);
        resume.onClick.AddPersistentListener(manager.TombolResume);
        garage.onClick.AddPersistentListener(manager.TombolGarage);
        camera.onClick.AddPersistentListener(cameraController.NextCameraMode);
        cameraController.NoCam = CameraLabel;
        CameraLabel.text = cameraController.mode.ToString();
    }

    /// <summary>Connects the buttons to pause, resume and leave actions (the online manager's) and the camera.</summary>
    public void Bind(Action pauseAction, Action resumeAction, Action garageAction, CameraController cameraController)
    {
        pause.onClick.AddPersistentListener(pauseAction);
        resume.onClick.AddPersistentListener(resumeAction);
        garage.onClick.AddPersistentListener(garageAction);
        camera.onClick.AddPersistentListener(cameraController.NextCameraMode);
        cameraController.NoCam ??= CameraLabel;
    }

    static GameObject Panel(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().StretchToParent();
        return go;
    }

    static GameObject AxisButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite sprite, string label, string axis, float value, Color color)
    {
        var go = TextButton(name, parent, anchor, pos, size, sprite, label, color, addButton: false);
        var a = go.AddComponent<TouchAxis>();
        a.axis = axis;
        a.value = value;
        return go;
    }

    internal static GameObject TextButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite sprite, string label, Color color, bool addButton = true)
    {
        var img = UiParts.Image(name, parent, anchor, pos, size, color, sprite);
        if (addButton) img.gameObject.AddComponent<Button>();
        var t = UiParts.Label("Label", img.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, (int)MathF.Min(26f, size.Y * 0.4f), label);
        t.color = Color.white;
        t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        return img.gameObject;
    }

    internal static Sprite ToSprite(Pixels p)
    {
        var tex = new Texture2D(p.Width, p.Height) { name = p.Name };
        tex.LoadRawTextureData(p.Rgba);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, p.Width, p.Height), new Vector2(0.5f, 0.5f));
    }
}
