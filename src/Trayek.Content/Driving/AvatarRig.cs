using Trayek.Content.Generated;
using Trayek.Content.Templates;
using Trayek.Engine.Animation;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Avatar;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;
using Trayek.Game.World.DayNight;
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
        // Online the avatar's name label shows its owner's nickname; elsewhere it stays empty.
        cm.namePlayer = WorldLabels.Add(go.transform, "NamePlayer", new Vector3(0f, Height + 0.35f, 0f), Quaternion.identity, new Vector2(300f, 50f), 0.01f, 32, Color.white, billboard: true);
    }

    /// <summary>
    /// Getting out and in on one HUD: the avatar camera on the camera rig (off while driving), the walking
    /// hint shown while on foot, and the HUD's links to both cameras and the day/night manager.
    /// </summary>
    public static void BindHud(GameObject canvasRoot, ButtonManager buttons, CameraController cameraController, Behaviour? dayNight)
    {
        var characterCamera = cameraController.GetComponent<CharacterCamera>() ?? cameraController.gameObject.AddComponent<CharacterCamera>();
        characterCamera.enabled = false;
        var walkPanel = new GameObject("WalkPanel");
        walkPanel.transform.SetParent(canvasRoot.transform, false);
        walkPanel.AddComponent<RectTransform>().StretchToParent();
        var hint = UiParts.Label("WalkHint", walkPanel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 32f), 18,
            "WASD / arrows walk, right-drag turns the camera, Tab jumps, G gets in at the door");
        hint.color = Color.white;
        hint.raycastTarget = false;
        hint.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);
        // The on-screen jump button holds the walker's jump while pressed.
        var input = walkPanel.AddComponent<GameInput>();
        var jump = DrivingHud.TextButton("TombolJump", walkPanel.transform, new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(130f, 130f),
            DrivingHud.ToSprite(UiPictures.ButtonRound()), "JUMP", new Color(0.2f, 0.5f, 0.9f), addButton: false);
        DrivingHud.Hold(jump, input.PlayerJump, input.PlayerJumpOff);
        walkPanel.SetActive(false);
        buttons.characterCamera = characterCamera;
        buttons.CharacterController = walkPanel;
        buttons.dayNightManager = dayNight as DayNightManager;
    }

    internal static Sprite ToSprite(Pixels p)
    {
        var tex = new Texture2D(p.Width, p.Height) { name = p.Name };
        tex.LoadRawTextureData(p.Rgba);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, p.Width, p.Height), new Vector2(0.5f, 0.5f));
    }
}
