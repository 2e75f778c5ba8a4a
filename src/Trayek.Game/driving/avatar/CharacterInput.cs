using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Avatar;

/// <summary>
/// Reads the walking joystick ("HorizontalJoystick", "VerticalJoystick") and the jump button each physics
/// step and hands them to the walker. Online, only the owner's copy reads; every copy applies (the others
/// apply what the avatar stream wrote). In races and the extreme course it does nothing.
/// </summary>
[ExecutionOrder(-100)]
public class CharacterInput : Behaviour
{
    /// <summary>The walker fed.</summary>
    [NonSerialized] public CharacterController? characterController;
    /// <summary>Play mode read when it starts.</summary>
    [NonSerialized] public string gameType = "";

    [NonSerialized] NetworkView? networkView;

    /// <summary>-1 left .. +1 right.</summary>
    public float Steer { get; set; }
    /// <summary>-1 back .. +1 forward.</summary>
    public float Accell { get; set; }
    /// <summary>Jump request.</summary>
    public bool Jump { get; set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        networkView = GetComponent<NetworkView>();
        characterController = GetComponent<CharacterController>();
        gameType = PlayerPrefs.GetString(SavedKeys.GameType, PlayModes.Offline);
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (gameType == PlayModes.Offline)
        {
            GetInput();
            ApplyInput();
        }
        else if (gameType == PlayModes.Online)
        {
            if (networkView == null || networkView.IsMine) GetInput();
            ApplyInput();
        }
    }

    /// <summary>Reads the joystick axes and the jump button.</summary>
    protected virtual void GetInput()
    {
        Steer = Input.GetAxis("HorizontalJoystick");
        Accell = Input.GetAxis("VerticalJoystick");
        Jump = GameInput.Jump;
    }

    /// <summary>Copies the three values into the walker.</summary>
    protected virtual void ApplyInput()
    {
        var c = characterController;
        if (c == null) return;
        c.steer = Steer;
        c.accel = Accell;
        c.jump = Jump;
    }
}
