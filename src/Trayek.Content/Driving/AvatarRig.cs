using Trayek.Content.Generated;
using Trayek.Content.Templates;
using Trayek.Engine.Animation;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Avatar;
using Trayek.Game.Driving.Cameras;
using Trayek.Platform.Multiplayer;

namespace Trayek.Content.Driving;

/// <summary>The vehicle's driver avatar (on the template's "Driver" object) and the HUD's walk and ride buttons.</summary>
public static class AvatarRig
{
    /// <summary>Walking body: capsule radius and height, m; mass, kg.</summary>
    public const float Radius = 0.3f, Height = 1.8f, Mass = 70f;

    /// <summary>Turns the bus template's "Driver" object into the avatar.</summary>
    public static void Decorate(GameObject bus)
    {
        var t = bus.transform;
        var driver = t.FindDeep("Driver");
        if (driver == null) { Debug.LogWarning($"[AvatarRig] {bus.name} has no Driver; it gets no avatar."); return; }
        var go = driver.gameObject;
        go.layer = ContentLayers.Player;
        go.AddComponent<Animator>().runtimeAnimatorController = AvatarTemplates.Controller;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.isKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = Radius;
        capsule.height = Height;
        capsule.center = new Vector3(0f, Height * 0.5f, 0f);
        capsule.enabled = false;
        go.AddComponent<CharacterController>();
        go.AddComponent<CharacterInput>();
        var net = go.AddComponent<CharacterNetwork>();
        net.enabled = false;
        var view = go.AddComponent<NetworkView>();
        view.ObservedComponents.Add(net);

        var cm = go.AddComponent<CharacterManager>();
        cm.parentObject = driver.Find("Model");
        cm.Vehicle = bus;
        cm.DoorSensor = t.FindDeep("DoorSensor")?.gameObject;
        cm.PersonPoint = t.FindDeep("PersonPoint");
        cm.Communicator = driver.Find("Communicator")?.gameObject;
        cm.leftHand = driver.Find("IK_HandL");
        cm.rightHand = driver.Find("IK_HandR");
        cm.leftFoot = driver.Find("IK_FootL");
        cm.rightFoot = driver.Find("IK_FootR");
    }

    /// <summary>The walk and ride buttons on the driving canvas, and the avatar camera on the camera rig.</summary>
    public static AvatarControls BuildHud(GameObject canvasRoot, GameManager manager, CameraController cameraController, GameObject controlPanel)
    {
        var characterCamera = cameraController.gameObject.AddComponent<CharacterCamera>();
        characterCamera.enabled = false;

        var sprite = ToSprite(UiPictures.Button());
        var walkPanel = new GameObject("WalkPanel");
        walkPanel.transform.SetParent(canvasRoot.transform, false);
        walkPanel.AddComponent<RectTransform>().StretchToParent();
        var hint = UiParts.Label("WalkHint", walkPanel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 32f), 18,
            "WASD / arrows walk, right-drag turns the camera, Tab jumps");
        hint.color = Color.white;
        hint.raycastTarget = false;
        hint.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);

        var controlsGo = new GameObject("AvatarControls");
        controlsGo.transform.SetParent(canvasRoot.transform, false);
        var controls = controlsGo.AddComponent<AvatarControls>();
        controls.gameManager = manager;
        controls.cameraController = cameraController;
        controls.characterCamera = characterCamera;
        controls.dayNightManager = manager.dayNightManager;
        controls.controlPanel = controlPanel;
        controls.walkPanel = walkPanel;
        var walk = Button("TombolTurun", canvasRoot.transform, new Vector2(1f, 0.5f), new Vector2(-80f, 40f), sprite, "TURUN (G)", new Color(0.15f, 0.55f, 0.75f));
        walk.GetComponent<Button>()!.onClick.AddPersistentListener(controls.TombolTurun);
        var ride = Button("TombolNaik", canvasRoot.transform, new Vector2(1f, 0.5f), new Vector2(-80f, 40f), sprite, "NAIK (G)", new Color(0.15f, 0.65f, 0.35f));
        ride.GetComponent<Button>()!.onClick.AddPersistentListener(controls.TombolNaik);
        controls.walkButton = walk;
        controls.rideButton = ride;
        return controls;
    }

    static GameObject Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Sprite sprite, string label, Color color)
        => UiParts.Button(name, parent, anchor, pos, new Vector2(130f, 56f), label, color, null, 20, sprite).gameObject;

    internal static Sprite ToSprite(Pixels p)
    {
        var tex = new Texture2D(p.Width, p.Height) { name = p.Name };
        tex.LoadRawTextureData(p.Rgba);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, p.Width, p.Height), new Vector2(0.5f, 0.5f));
    }
}
