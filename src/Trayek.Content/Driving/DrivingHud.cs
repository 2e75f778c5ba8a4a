/*
 * Builds the driving HUD in code and later connects it to a scene. Build creates the controls,
 * dials, horn rows, pause panel and lamp row under one canvas root and returns a DrivingHud that
 * keeps the parts needed afterwards. Actions whose targets are made with the HUD are wired at
 * once, while hide, camera, pause, resume and garage get their listeners from one of the two Bind
 * overloads. Bind therefore has to follow Build, and only once per HUD, because each call adds
 * listeners to those already there. Held driving controls carry a TouchAxis with an axis name and
 * value; other actions go through button listeners or the press and release handlers added by
 * Hold.
 */
using Trayek.Content.Generated;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Horns;
using Trayek.Game.Shell.UI;
using Trayek.Engine.Audio;

namespace Trayek.Content.Driving;

/// <summary>
/// The offline driving HUD: steering wheel or arrow buttons, pedals with D and R, brake, horn and handbrake,
/// the speed and rev dials, the horn panel, the lamp row, get in and out, the handbrake warning, the camera,
/// hide and pause buttons and the pause panel with its game promotion.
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
    /// <summary>The HUD's button logic (steering set, D/R, get in/out, handbrake warning, lamp tints).</summary>
    public ButtonManager Buttons = null!;
    /// <summary>The rev-counter and speed dials.</summary>
    public SpeedoMeter Speedo = null!;
    /// <summary>The horn panel.</summary>
    public BasuriControl Horns = null!;
    /// <summary>The pause panel's animation and its game promotion.</summary>
    public CrossPromoManager CrossPromo = null!;
    /// <summary>The scene's interface sounds.</summary>
    public SoundManager Sounds = null!;
    /// <summary>The pause button (top right).</summary>
    public GameObject PauseButton => pause.gameObject;
    /// <summary>
    /// These have no listener when Build returns, so they are kept for Bind. Resume and garage are
    /// filled in by BuildPausePanel, the others by Build itself.
    /// </summary>
    Button pause = null!, camera = null!, resume = null!, garage = null!, hide = null!;
    /// <summary>
    /// looks is the parent of both look buttons, so switching it shows or hides the pair together.
    /// </summary>
    GameObject looks = null!, lookLeft = null!, lookRight = null!;

    static readonly Color Dark = new(0.08f, 0.1f, 0.14f, 0.85f);
    static readonly Color Slate = new(0.2f, 0.25f, 0.35f);
    /// <summary>
    /// Both the starting colour of the lamp row and the button manager's "off" colour. Using one
    /// value for both means a lamp that goes off returns to exactly the colour it was built with.
    /// </summary>
    static readonly Color LampIcon = new(0.25f, 0.28f, 0.34f, 0.9f);

    /// <summary>The games the pause panel promotes (scene data).</summary>
    static readonly (string name, string package, Color color)[] PromotedGames =
    {
        ("Trayek Truk", "id.trayek.truk", new Color(0.85f, 0.45f, 0.1f)),
        ("Trayek Kapal", "id.trayek.kapal", new Color(0.1f, 0.5f, 0.85f)),
        ("Trayek Kereta", "id.trayek.kereta", new Color(0.2f, 0.65f, 0.3f)),
        ("Ojek Run", "id.trayek.ojek", new Color(0.75f, 0.2f, 0.5f)),
    };

    /// <summary>Builds the HUD on the offline canvas object.</summary>
    public static DrivingHud Build(GameObject canvasRoot)
    {
        var canvas = canvasRoot.AddComponent<Canvas>();
        canvas.sortingOrder = 5;
        // Positions and sizes below are in units of this 1280 by 720 reference, not device pixels.
        // An anchor runs from (0, 0) at the bottom left to (1, 1) at the top right, and the offset
        // is counted from it, so right-hand controls have a negative x and top ones a negative y.
        canvasRoot.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        var hud = new DrivingHud();
        // ToSprite makes a new texture on each call, so the two button pictures are made once here
        // and passed to the helpers that need them.
        var round = ToSprite(UiPictures.ButtonRound());
        var rect = ToSprite(UiPictures.Button());

        hud.Sounds = BuildSounds();
        // This hook is static: it is shared by all lamp controllers and keeps its value after this
        // HUD is gone, until something assigns it again.
        LampController.Click = SoundManager.playClick;

        // Whatever is parented to this panel disappears with it. The get in, hide, camera, pause,
        // look and lamp buttons hang on the canvas root instead, so they do not depend on whether
        // the panel is active.
        hud.ControlPanel = Panel("ControlPanel", canvasRoot.transform);
        var cp = hud.ControlPanel.transform;
        var bm = canvasRoot.AddComponent<ButtonManager>();
        hud.Buttons = bm;
        bm.VehicleController = hud.ControlPanel;
        hud.ControlPanel.AddComponent<CommonOnScreenControl>();

        // Left: the steering wheel, or the arrow buttons; the saved "Controller" picks one when the HUD wakes.
        var wheelImg = UiParts.Image("Setir", cp, new Vector2(0f, 0f), new Vector2(175f, 165f), new Vector2(250f, 250f), Color.white, ToSprite(UiPictures.SteeringWheel()));
        hud.Wheel = wheelImg.gameObject.AddComponent<Setir>();
        hud.Wheel.setir = wheelImg;
        // The arrows take up the same corner as the wheel. Both sets leave Build active, and the
        // button manager receives both so that it can show just one.
        var arrows = Panel("Arrows", cp);
        // The two arrows share the "Horizontal" axis and differ only in sign: -1 for left and 1
        // for right.
        AxisButton("ArrowLeft", arrows.transform, new Vector2(0f, 0f), new Vector2(95f, 110f), new Vector2(130f, 130f), round, "<", "Horizontal", -1f, new Color(0.2f, 0.5f, 0.9f));
        AxisButton("ArrowRight", arrows.transform, new Vector2(0f, 0f), new Vector2(255f, 110f), new Vector2(130f, 130f), round, ">", "Horizontal", 1f, new Color(0.2f, 0.5f, 0.9f));
        bm.SteeringWheel = wheelImg.gameObject;
        bm.Arrows = arrows;

        // Right: the forward or reverse pedal (picked by D and R), brake, horn and handbrake.
        var gas = AxisButton("Gas", cp, new Vector2(1f, 0f), new Vector2(-95f, 150f), new Vector2(120f, 210f), rect, "GAS", "Vertical", 1f, new Color(0.15f, 0.7f, 0.3f));
        // The reverse pedal has the same place, size and axis as the gas pedal but the value -1.
        // It starts hidden so that the HUD opens with the forward pedal; showing both would stack
        // them on one spot.
        var back = AxisButton("Mundur", cp, new Vector2(1f, 0f), new Vector2(-95f, 150f), new Vector2(120f, 210f), rect, "MUNDUR", "Vertical", -1f, new Color(0.55f, 0.55f, 0.6f));
        back.SetActive(false);
        bm.Accelerator = gas;
        bm.Reverse = back;
        var d = TextButton("ButtonD", cp, new Vector2(1f, 0f), new Vector2(-125f, 290f), new Vector2(56f, 48f), rect, "D", Color.white);
        var r = TextButton("ButtonR", cp, new Vector2(1f, 0f), new Vector2(-63f, 290f), new Vector2(56f, 48f), rect, "R", Color.white);
        bm.ButtonD = d.GetComponent<Image>();
        bm.ButtonR = r.GetComponent<Image>();
        // D and R are clicked rather than held, so they carry a real Button with a listener,
        // unlike the pedals, which are built without one.
        d.GetComponent<Button>()!.onClick.AddPersistentListener(bm.TombolTransmissionD);
        r.GetComponent<Button>()!.onClick.AddPersistentListener(bm.TombolTransmissionR);
        var rem = AxisButton("Rem", cp, new Vector2(1f, 0f), new Vector2(-245f, 115f), new Vector2(140f, 140f), rect, "REM", "Jump", 1f, new Color(0.85f, 0.2f, 0.2f));
        // The brake works along two paths from the same press: its TouchAxis stands for "Jump" at
        // 1, and these handlers tell the button manager when it goes down and comes up. Removing
        // either leaves the other working alone.
        Hold(rem, bm.TombolRem, bm.TombolRemOff);
        var bel = TextButton("TombolBel", cp, new Vector2(1f, 0f), new Vector2(-245f, 255f), new Vector2(110f, 70f), rect, "BEL", new Color(0.9f, 0.75f, 0.15f), addButton: false);
        // The horn only reports the press; with null as the release action, Hold adds no handler
        // for letting go.
        Hold(bel, bm.TombolBel, null);
        AxisButton("Handbrake", cp, new Vector2(1f, 0f), new Vector2(-380f, 100f), new Vector2(90f, 90f), round, "P", "Fire3", 1f, new Color(0.95f, 0.6f, 0.1f));
        foreach (var go in new[] { d, r, rem, bel }) go.AddComponent<ButtonScaleOnClick>();

        // Get in and out (shown by the HUD while it applies), the handbrake warning.
        var naik = TextButton("TombolNaik", canvasRoot.transform, new Vector2(1f, 0f), new Vector2(-400f, 215f), new Vector2(120f, 50f), rect, "Get in", new Color(0.15f, 0.55f, 0.3f));
        // Get out has the same position and size as get in, so the two must not show at once; both
        // start hidden below. Their parents differ: get out vanishes with the control panel, while
        // get in sits on the canvas root and can still be shown when that panel is off.
        var turun = TextButton("TombolTurun", cp, new Vector2(1f, 0f), new Vector2(-400f, 215f), new Vector2(120f, 50f), rect, "Get out", Slate);
        naik.GetComponent<Button>()!.onClick.AddPersistentListener(bm.TombolRide);
        turun.GetComponent<Button>()!.onClick.AddPersistentListener(bm.TombolWalk);
        naik.SetActive(false);
        turun.SetActive(false);
        bm.tombolNaik = naik;
        bm.tombolTurun = turun;
        var warning = UiParts.Image("WarningBrake", cp, new Vector2(0.5f, 0f), new Vector2(0f, 215f), new Vector2(300f, 44f), new Color(0.8f, 0.1f, 0.1f, 0.9f), rect);
        // Neither the bar nor its label takes touches, so the warning cannot block a press meant
        // for something behind it.
        warning.raycastTarget = false;
        var warnText = UiParts.Label("Label", warning.transform, UiParts.Centre, Vector2.Zero, new Vector2(300f, 44f), 20, "RELEASE THE HANDBRAKE (P)");
        warnText.color = Color.white;
        warnText.fontStyle = FontStyle.Bold;
        warnText.raycastTarget = false;
        warning.gameObject.SetActive(false);
        bm.warningBrake = warning.gameObject;

        hud.Speedo = BuildDials(cp);
        hud.Horns = BuildHornPanel(cp, rect);

        // Top right: hide controls, camera and pause.
        hud.hide = TextButton("HideControl", canvasRoot.transform, new Vector2(1f, 1f), new Vector2(-290f, -45f), new Vector2(100f, 56f), rect, "HIDE", Slate).GetComponent<Button>()!;
        hud.camera = TextButton("Camera", canvasRoot.transform, new Vector2(1f, 1f), new Vector2(-170f, -45f), new Vector2(120f, 56f), rect, "CAM", Slate).GetComponent<Button>()!;
        hud.pause = TextButton("Pause", canvasRoot.transform, new Vector2(1f, 1f), new Vector2(-55f, -45f), new Vector2(70f, 56f), rect, "II", Slate).GetComponent<Button>()!;
        // The text "Follow" stands until the offline Bind writes the rig's current mode over it.
        // The online Bind hands over the label without changing the text.
        hud.CameraLabel = UiParts.Label("NoCam", canvasRoot.transform, new Vector2(1f, 1f), new Vector2(-170f, -92f), new Vector2(200f, 28f), 18, "Follow");
        hud.CameraLabel.color = Color.white;
        hud.CameraLabel.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);

        // Driver view only: hold to look left or right out of the windows.
        hud.looks = Panel("CameraLooks", canvasRoot.transform);
        // Built without a Button because looking lasts as long as the finger is down; BindLooks
        // adds the press and release handlers once a camera is known.
        hud.lookLeft = TextButton("LookLeft", hud.looks.transform, new Vector2(0f, 0.5f), new Vector2(340f, 60f), new Vector2(80f, 80f), round, "<<", Slate, addButton: false);
        hud.lookRight = TextButton("LookRight", hud.looks.transform, new Vector2(1f, 0.5f), new Vector2(-340f, 60f), new Vector2(80f, 80f), round, ">>", Slate, addButton: false);
        // Stays hidden unless BindLooks finds a camera and the rig is in the driver view.
        hud.looks.SetActive(false);

        BuildPausePanel(hud, canvasRoot.transform, rect);
        var lamps = LampPanel(canvasRoot.transform, rect);
        bm.imgLampu = lamps.lamp;
        bm.imgHazard = lamps.hazard;
        bm.imgHighBeam = lamps.highBeam;
        // Our lamp buttons are flat colour, so "off" is their own colour rather than a white tint.
        bm.colorOff = LampIcon;
        return hud;
    }

    /// <summary>The interface sound manager with the click, coin and menu-music clips (the menu builds one too).</summary>
    internal static SoundManager BuildSounds()
    {
        var go = new GameObject("SoundManager");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        // A spatial blend of 0 makes the source fully 2D, so interface sounds do not fade with
        // distance from the listener.
        src.spatialBlend = 0f;
        var sm = go.AddComponent<SoundManager>();
        sm.clickClip = Resources.Load<AudioClip>("Sounds/Click");
        sm.earnMoneyClip = Resources.Load<AudioClip>("Sounds/Coin");
        sm.musicClip = Resources.Load<AudioClip>("Sounds/MenuMusic");
        return sm;
    }

    // A pressable image: down and up actions through its event trigger.
    internal static void Hold(GameObject go, Action down, Action? up)
    {
        // An existing trigger is reused, and handlers are added to it rather than replaced.
        // Calling Hold twice on one object therefore runs both sets of actions on each press.
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => down());
        if (up != null) trigger.Add(EventTriggerType.PointerUp, _ => up());
    }

    // Bottom centre: speed and rev dials; the gear and engine speed show in the rev dial.
    static SpeedoMeter BuildDials(Transform parent)
    {
        const float size = 170f;
        // The width holds two dials and a gap of 20: 2 x 170 + 20 = 360. With centres at -95 and
        // 95, the left face covers -180 to -10 and the right one 10 to 180.
        var root = UiParts.Rect("SpeedoMeter", parent, new Vector2(0.5f, 0f), new Vector2(0f, 95f), new Vector2(2f * size + 20f, size));
        var speedo = root.gameObject.AddComponent<SpeedoMeter>();
        // One needle sprite serves both dials, so it is made outside the local function.
        var needle = ToSprite(UiPictures.Needle());
        Transform Dial(string name, float x, int ticks, Color accent, string caption)
        {
            var face = UiParts.Image(name, root.transform, UiParts.Centre, new Vector2(x, 0f), new Vector2(size, size), Color.white, ToSprite(UiPictures.Dial(name, ticks, accent)));
            face.raycastTarget = false;
            var cap = UiParts.Label("Caption", face.transform, UiParts.Centre, new Vector2(0f, -48f), new Vector2(120f, 22f), 14, caption);
            cap.color = new Color(0.75f, 0.75f, 0.78f);
            cap.raycastTarget = false;
            var n = UiParts.Image("Needle", face.transform, UiParts.Centre, Vector2.Zero, new Vector2(14f, 74f), Color.white, needle);
            // Moves the turning point close to the needle's lower end: 10/128 of a height of 74 is
            // about 5.8 units up. Since the needle is placed at zero offset, that point lies on
            // the dial's centre; with a centred pivot the needle would spin about its middle.
            n.rectTransform.pivot = new Vector2(0.5f, 10f / 128f);
            n.raycastTarget = false;
            // The needle is returned, not the face, because the needle is what the speedometer
            // turns. Callers reach the face through the needle's parent.
            return n.transform;
        }
        speedo.needleSpeed = Dial("SpeedDial", -(size / 2f + 10f), 8, new Color(1f, 0.3f, 0.2f), "SPEED");
        speedo.needleRPM = Dial("RpmDial", size / 2f + 10f, 8, new Color(1f, 0.3f, 0.2f), "RPM x1000");
        // The readouts are attached to the face. As children of the needle they would turn with
        // it.
        var rpmFace = speedo.needleRPM.parent!;
        speedo.GearText = UiParts.Label("Gear", rpmFace, UiParts.Centre, new Vector2(0f, 34f), new Vector2(60f, 36f), 30, "N");
        speedo.GearText.color = new Color(0.3f, 0.8f, 1f);
        speedo.GearText.fontStyle = FontStyle.Bold;
        speedo.RPMText = UiParts.Label("Rpm", rpmFace, UiParts.Centre, new Vector2(0f, -28f), new Vector2(100f, 24f), 18, "0");
        speedo.RPMText.color = Color.white;
        speedo.SpeedText = UiParts.Label("Speed", speedo.needleSpeed.parent!, UiParts.Centre, new Vector2(0f, -28f), new Vector2(100f, 24f), 18, "0");
        speedo.SpeedText.color = Color.white;
        // The dial faces sweep 240 degrees: from 120 (empty) to -120 (full) about the screen axis.
        speedo.startAngle = speedo.startAngleSpeed = 120f;
        speedo.endAngle = speedo.endAngleSpeed = -120f;
        // Full scale of the rev dial, whose caption counts in thousands and whose face is drawn
        // with 8 as its tick count. If this or maxSpeed changes, the matching face and caption
        // have to be checked too.
        speedo.maxRPM = 8000f;
        speedo.maxSpeed = 160f;
        return speedo;
    }

    // Right edge: one row of buttons per horn set the player owns for this vehicle.
    static BasuriControl BuildHornPanel(Transform parent, Sprite sprite)
    {
        var root = UiParts.Rect("BasuriControl", parent, new Vector2(1f, 1f), new Vector2(-110f, -280f), new Vector2(180f, 300f));
        var basuri = root.gameObject.AddComponent<BasuriControl>();
        // Only the owned groups are shown; the list closes the gaps between them.
        var stack = root.gameObject.AddComponent<VerticalLayoutGroup>();
        // Rows are created with a zero offset because this group places them in child order. The
        // order of creation below is thus the order on screen: free horns first, then the six
        // groups, and the buy button last.
        stack.spacing = 6f;
        stack.fitHeight = false;
        // First row: the six free horns of the simple horn player.
        var row0 = UiParts.Rect("Telolet", root.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(180f, 40f));
        var src = row0.gameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.spatialBlend = 0f;
        var telolet = row0.gameObject.AddComponent<Telolet>();
        var clips = new AudioClip?[6];
        // The clip names count from 1 while the array counts from 0, so index 0 loads Telolet1 and
        // index 5 loads Telolet6.
        for (int k = 0; k < 6; k++) clips[k] = Resources.Load<AudioClip>("Telolet/Telolet" + (k + 1));
        (telolet.Telolet1, telolet.Telolet2, telolet.Telolet3, telolet.Telolet4, telolet.Telolet5, telolet.Telolet6) =
            (clips[0], clips[1], clips[2], clips[3], clips[4], clips[5]);
        // Listed in the same order as the clips, so that the button labelled k + 1 calls the horn
        // with that number.
        Action[] horns = { telolet.HornTelolet1, telolet.HornTelolet2, telolet.HornTelolet3, telolet.HornTelolet4, telolet.HornTelolet5, telolet.HornTelolet6 };
        for (int k = 0; k < 6; k++)
        {
            // Subtracting 2.5 centres six buttons on the row: k = 0 gives x = -75 and k = 5 gives
            // 75. At 28 wide and 30 apart they leave gaps of 2 and reach 89 to either side, just
            // inside the row's 180.
            var b = TextButton("HornTelolet" + (k + 1), row0.transform, UiParts.Centre, new Vector2((k - 2.5f) * 30f, 0f), new Vector2(28f, 38f), sprite,
                (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Color(0.85f, 0.65f, 0.15f));
            b.GetComponent<Button>()!.onClick.AddPersistentListener(horns[k]);
        }
        // The colours, labels, methods and BasuriControl.GroupKeys are all read with the same
        // index g, so they must keep one order and have at least six entries. Reordering one of
        // them alone would put the wrong label or action on a group.
        var colors = new[] { new Color(0.2f, 0.4f, 0.9f), new Color(0.6f, 0.3f, 0.8f), new Color(0.75f, 0.3f, 0.6f), new Color(0.9f, 0.4f, 0.2f), new Color(0.9f, 0.4f, 0.2f), new Color(0.9f, 0.4f, 0.2f) };
        string[] labels = { "S", "V3-", "V4-", "VIRAL 1", "VIRAL 2", "VIRAL 3" };
        string[] methods = { nameof(BasuriControl.TombolSirene), nameof(BasuriControl.TombolTeloletV3), nameof(BasuriControl.TombolTeloletV4),
            nameof(BasuriControl.TombolTeloletViral), nameof(BasuriControl.TombolTeloletViral), nameof(BasuriControl.TombolTeloletViral) };
        var groups = new GameObject[6];
        for (int g = 0; g < 6; g++)
        {
            var row = UiParts.Rect(BasuriControl.GroupKeys[g], root.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(180f, 46f));
            groups[g] = row.gameObject;
            // Groups 0 to 2 hold three numbered buttons each; groups 3 to 5 hold one wide button
            // each.
            bool viral = g >= 3;
            int count = viral ? 1 : 3;
            for (int k = 0; k < count; k++)
            {
                // The number passed to the horn method. Normal groups pass the button's place, 1
                // to 3. The three viral groups call one shared method, so the number tells them
                // apart: g = 3, 4 and 5 give 1, 2 and 3.
                int nomor = viral ? g - 2 : k + 1;
                float w = viral ? 176f : 56f;
                // Three buttons sit at -60, 0 and 60. At 56 wide they leave gaps of 4 and reach 88
                // to either side within the 180 row.
                float x = viral ? 0f : (k - 1) * 60f;
                var b = TextButton("Tombol" + (k + 1), row.transform, UiParts.Centre, new Vector2(x, 0f), new Vector2(w, 44f), sprite,
                    viral ? labels[g] : labels[g] + (k + 1), colors[g]);
                // This overload takes the target, the method's name and the number to pass. The
                // names come from nameof, so renaming a method without updating the table fails at
                // compile time.
                b.GetComponent<Button>()!.onClick.AddPersistentListener(basuri, methods[g], nomor);
            }
        }
        // Under the owned groups: the button that buys the next horn set for this bus.
        var buy = TextButton("BeliTelolet", root.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(180f, 40f), sprite, "+", new Color(0.2f, 0.5f, 0.35f));
        buy.GetComponent<Button>()!.onClick.AddPersistentListener(basuri.BeliTelolet);
        basuri.buyButton = buy;
        basuri.buyLabel = buy.GetComponentInChildren<Text>(true);
        // The indexes follow the table order above: 0 to 2 are the three-button groups and 3 to 5
        // the viral ones.
        basuri.Sirene = groups[0];
        basuri.TeloletV3 = groups[1];
        basuri.TeloletV4 = groups[2];
        basuri.TeloletViral1 = groups[3];
        basuri.TeloletViral2 = groups[4];
        basuri.TeloletViral3 = groups[5];
        return basuri;
    }

    // The pause panel: resume and garage, with a rating prompt or promoted games beside them.
    static void BuildPausePanel(DrivingHud hud, Transform canvas, Sprite rect)
    {
        // The holder carries the promotion manager and is a sibling of the pause panel, not its
        // parent or child. It stays active when the panel is switched off, so the manager is not
        // switched off along with the panel it shows and hides.
        var holder = Panel("PauseHolder", canvas);
        var dim = holder.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0f);
        // The holder covers the whole canvas while driving, so its invisible image must not catch
        // touches meant for the controls.
        dim.raycastTarget = false;
        hud.PausePanel = Panel("PausePanel", canvas);
        var shade = hud.PausePanel.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.45f);
        var box = UiParts.Image("Box", hud.PausePanel.transform, UiParts.Centre, Vector2.Zero, new Vector2(760f, 380f), Dark, rect);
        var title = UiParts.Label("Title", box.transform, UiParts.Centre, new Vector2(-190f, 130f), new Vector2(340f, 50f), 30, "Paused");
        title.color = Color.white;
        title.fontStyle = FontStyle.Bold;
        hud.resume = TextButton("Resume", box.transform, UiParts.Centre, new Vector2(-190f, 30f), new Vector2(260f, 64f), rect, "Resume", new Color(0.15f, 0.6f, 0.3f)).GetComponent<Button>()!;
        hud.garage = TextButton("Garage", box.transform, UiParts.Centre, new Vector2(-190f, -60f), new Vector2(260f, 64f), rect, "Garage", new Color(0.3f, 0.35f, 0.5f)).GetComponent<Button>()!;

        var side = UiParts.Rect("Side", box.transform, UiParts.Centre, new Vector2(185f, 0f), new Vector2(370f, 340f));
        var promo = UiParts.Image("CrossPromo", side.transform, UiParts.Centre, Vector2.Zero, new Vector2(370f, 340f), new Color(1f, 1f, 1f, 0.06f), rect);
        var promoTitle = UiParts.Label("Title", promo.transform, UiParts.Centre, new Vector2(0f, 130f), new Vector2(340f, 40f), 22, "More games");
        promoTitle.color = Color.white;
        var tiles = UiParts.Rect("Tiles", promo.transform, UiParts.Centre, new Vector2(0f, -25f), new Vector2(330f, 260f));
        var layout = tiles.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10f;
        layout.fitHeight = false;
        // The tile template is a child of the promotion panel and not of the list, so the list
        // does not lay it out as an entry of its own.
        var template = UiParts.Image("Tile", promo.transform, UiParts.Centre, Vector2.Zero, new Vector2(330f, 78f), new Color(0.2f, 0.23f, 0.3f, 1f), rect);
        var tileIcon = UiParts.Image("Icon", template.transform, new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(64f, 64f), Color.white, null);
        tileIcon.raycastTarget = false;
        var tileTitle = UiParts.Label("Title", template.transform, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(220f, 44f), 20, "", TextAnchor.MiddleLeft);
        tileTitle.color = Color.white;
        tileTitle.raycastTarget = false;
        var tileButton = template.gameObject.AddComponent<CrossPromoButton>();
        tileButton.icon = tileIcon;
        tileButton.title = tileTitle;
        // The listener points at the CrossPromoButton on the same object, so the tile's button and
        // the data it opens stay together.
        template.gameObject.AddComponent<Button>().onClick.AddPersistentListener(tileButton, nameof(CrossPromoButton.OnClick));
        // Hidden because it only serves as the pattern for the manager's buttonPrefab. A copy of
        // an inactive object starts inactive as well and has to be switched on.
        template.gameObject.SetActive(false);

        // Covers the same area as the promotion panel. The manager gets both, as ratePanel and
        // crossPromoPanel, since only one can usefully be seen at a time.
        var rate = UiParts.Image("RatePanel", side.transform, UiParts.Centre, Vector2.Zero, new Vector2(370f, 340f), new Color(1f, 1f, 1f, 0.06f), rect);
        var rateText = UiParts.Label("Text", rate.transform, UiParts.Centre, new Vector2(0f, 60f), new Vector2(340f, 90f), 22, "Enjoying the ride?\nRate Trayek in the store.");
        rateText.color = Color.white;
        var rateButton = TextButton("Rate", rate.transform, UiParts.Centre, new Vector2(0f, -50f), new Vector2(220f, 60f), rect, "Rate now", new Color(0.95f, 0.65f, 0.1f));

        var cross = holder.AddComponent<CrossPromoManager>();
        cross.PanelPause = hud.PausePanel;
        cross.crossPromoPanel = promo.gameObject;
        cross.ratePanel = rate.gameObject;
        cross.buttonParent = tiles.transform;
        cross.buttonPrefab = template.gameObject;
        // Each entry's store link is built from its package name, and its icon is drawn here,
        // which means one new texture per game each time the HUD is built.
        foreach (var (name, package, color) in PromotedGames)
            cross.games.Add(new CrossPromoManager.CrossPromoGame
            {
                gameName = name, packageName = package, storeURL = "market://details?id=" + package,
                icon = ToSprite(PromoIcon(name, color)),
            });
        rateButton.GetComponent<Button>()!.onClick.AddPersistentListener(cross.OpenRate);
        hud.CrossPromo = cross;
        // Only the panel is hidden, and only after its contents are complete; the holder with the
        // manager remains active.
        hud.PausePanel.SetActive(false);
    }

    // A promoted game's icon: a coloured disc with a pale road band.
    static Pixels PromoIcon(string name, Color color)
    {
        // Disc and Ring take pixels, while Rect takes fractions of the picture: 0.2 to 0.8 of 96
        // is about 19 to 77 across. The order matters, since the band and the rim are painted over
        // the disc. A radius of 46 around 48 leaves a margin of 2 pixels.
        var p = new Pixels(96, 96) { Name = "Promo" + name };
        p.Disc(48, 48, 46, color);
        p.Rect(0.2f, 0.42f, 0.8f, 0.58f, new Color(1f, 1f, 1f, 0.85f));
        p.Ring(48, 48, 40, 46, new Color(1f, 1f, 1f, 0.6f));
        return p;
    }

    // Top left: lamp, signal, hazard and door buttons; the lamp panel blinks the signal icons.
    static (Image lamp, Image hazard, Image highBeam) LampPanel(Transform parent, Sprite sprite)
    {
        var icon = LampIcon;
        Button Add(string name, float x, string label) =>
            TextButton(name, parent, new Vector2(0f, 1f), new Vector2(x, -45f), new Vector2(64f, 56f), sprite, label, icon).GetComponent<Button>()!;
        // Buttons are 70 apart and 64 wide, leaving gaps of 6. The step from 325 to 405 is 80,
        // which sets the doors slightly apart from the lamps.
        var lamp = Add("TombolLampu", 45f, "L");
        var kiri = Add("TombolRetingKiri", 115f, "<");
        var kanan = Add("TombolRetingKanan", 185f, ">");
        var hazard = Add("TombolHazard", 255f, "!!");
        var jauh = Add("TombolLampuJauh", 325f, "F");
        var doorL = Add("TombolPintuKiri", 405f, "D1");
        var doorR = Add("TombolPintuKanan", 475f, "D2");
        // The engine hatch and luggage door sit under the two passenger doors.
        Button Below(string name, float x, string label) =>
            TextButton(name, parent, new Vector2(0f, 1f), new Vector2(x, -107f), new Vector2(64f, 56f), sprite, label, icon).GetComponent<Button>()!;
        // The second row reuses the x of the doors above. Its y of -107 is 62 below -45, which
        // leaves a gap of 6 under buttons 56 high.
        var hatch = Below("TombolPintuMesin", 405f, "D3");
        var luggage = Below("TombolPintuBagasi", 475f, "D4");
        // The lamp and door logic lives on its own object under the canvas root, so hiding the
        // driving controls does not deactivate it.
        var panelGo = new GameObject("LampController");
        panelGo.transform.SetParent(parent, false);
        var panel = panelGo.AddComponent<LampController>();
        // The lamp, hazard and high-beam tints are the button manager's; the panel blinks the two signal icons.
        panel.IndRetingKiri = kiri.GetComponent<Image>();
        panel.IndRetingKanan = kanan.GetComponent<Image>();
        var doors = panelGo.AddComponent<Trayek.Game.Driving.Vehicle.DoorController>();
        lamp.onClick.AddPersistentListener(panel.PressLamp);
        kiri.onClick.AddPersistentListener(panel.PressSignalLeft);
        kanan.onClick.AddPersistentListener(panel.PressSignalRight);
        hazard.onClick.AddPersistentListener(panel.PressHazard);
        jauh.onClick.AddPersistentListener(panel.PressHighBeam);
        doorL.onClick.AddPersistentListener(doors.BukaPintuKiri);
        doorR.onClick.AddPersistentListener(doors.BukaPintuKanan);
        hatch.onClick.AddPersistentListener(doors.BukaPintuAtas);
        luggage.onClick.AddPersistentListener(doors.BukaPintuBawah);
        // Only the images tinted by the button manager are returned; the two signal icons already
        // belong to the lamp panel.
        return (lamp.GetComponent<Image>()!, hazard.GetComponent<Image>()!, jauh.GetComponent<Image>()!);
    }

    /// <summary>Connects the buttons to the scene's manager and camera.</summary>
    public void Bind(GameManager manager, CameraController cameraController)
    {
        manager.buttonManager = Buttons;
        Buttons.cameraController = cameraController;
        // The promotion panel animates the pause panel in and out; the game manager stops time and sound.
        var cross = CrossPromo;
        // Listeners run in the order they were added, so the promotion panel reacts to a press
        // before the game manager does. Resume below follows the same order. Each button needs
        // both calls: one moves the panel, the other changes the state of the game.
        pause.onClick.AddPersistentListener(cross.ShowPause);
        pause.onClick.AddPersistentListener(manager.TombolPause);
        resume.onClick.AddPersistentListener(cross.ButtonPause);
        resume.onClick.AddPersistentListener(manager.TombolResume);
        garage.onClick.AddPersistentListener(manager.TombolGarage);
        hide.onClick.AddPersistentListener(manager.ButtonHideControl);
        camera.onClick.AddPersistentListener(cameraController.NextCameraMode);
        cameraController.NoCam = CameraLabel;
        // Written once here so that the label is right before the first press of the camera
        // button.
        CameraLabel.text = cameraController.mode.ToString();
        BindLooks(cameraController);
    }

    // The look buttons turn the scene camera below the rig; the rig shows them in the driver view.
    void BindLooks(CameraController cameraController)
    {
        // Inactive children are searched too, so a camera that is switched off still counts.
        // Without any camera the method stops, leaving the look buttons hidden and without
        // handlers.
        var cam = cameraController.GetComponentInChildren<Camera>(true);
        if (cam == null) return;
        var rotate = cam.GetComponent<CameraRotate>() ?? cam.gameObject.AddComponent<CameraRotate>();
        // Each button pairs a start with a stop action; without the release handler nothing here
        // would end the turn.
        Hold(lookLeft, rotate.KeKiri, rotate.NoKiri);
        Hold(lookRight, rotate.KeKanan, rotate.NoKanan);
        cameraController.CameraLooks = looks;
        // Sets the first state from the current mode, because the rig may already be in the driver
        // view when it is bound.
        looks.SetActive(cameraController.mode == CameraController.Mode.Driver);
    }

    /// <summary>Connects the buttons to the online manager and the camera.</summary>
    public void Bind(Trayek.Game.Modes.Online.OnlineManager manager, CameraController cameraController)
    {
        manager.buttonManager = Buttons;
        Buttons.cameraController = cameraController;
        // Unlike the offline overload, pause and resume go only to the manager here, and the
        // promotion manager gets no listener.
        pause.onClick.AddPersistentListener(manager.TombolPause);
        resume.onClick.AddPersistentListener(manager.TombolResume);
        garage.onClick.AddPersistentListener(manager.TombolGarage);
        hide.onClick.AddPersistentListener(manager.ButtonHideControl);
        camera.onClick.AddPersistentListener(cameraController.NextCameraMode);
        // A label the rig already has is kept; this HUD's label is used only when there is none.
        cameraController.NoCam ??= CameraLabel;
        // The look buttons are wired only when the saved play mode is online; in other modes they
        // stay as Build left them, hidden.
        if (PlayModes.Saved == PlayModes.Online) BindLooks(cameraController);
    }

    /// <summary>
    /// Makes an empty object that fills its parent. The parent is set first because stretching is
    /// relative to it.
    /// </summary>
    static GameObject Panel(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().StretchToParent();
        return go;
    }

    /// <summary>
    /// A held control: the button's look plus a TouchAxis naming an input axis and this control's
    /// value on it. It has no Button component, so click listeners cannot be added as they are for
    /// TextButton's default form.
    /// </summary>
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
        // The text is 40% of the button's height, cut to a whole number and capped at 26: a height
        // of 56 gives 22, and the 210 pedal would give 84 but gets 26.
        int fontSize = (int)MathF.Min(26f, size.Y * 0.4f);
        return addButton ? UiParts.Button(name, parent, anchor, pos, size, label, color, null, fontSize, sprite).gameObject
            : UiParts.LabelledImage(name, parent, anchor, pos, size, label, color, fontSize, sprite).gameObject;
    }

    /// <summary>
    /// Copies the drawn pixels into a new texture of the same size and wraps all of it in a sprite
    /// with a centred pivot. Apply has to follow the load, since it is what uploads the pixels for
    /// drawing. Nothing is cached, so callers should keep a sprite they use more than once.
    /// </summary>
    internal static Sprite ToSprite(Pixels p)
    {
        var tex = new Texture2D(p.Width, p.Height) { name = p.Name };
        tex.LoadRawTextureData(p.Rgba);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, p.Width, p.Height), new Vector2(0.5f, 0.5f));
    }
}
