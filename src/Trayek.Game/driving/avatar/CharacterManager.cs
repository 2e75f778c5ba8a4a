using Trayek.Engine.Animation;
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Avatar;

/// <summary>
/// The vehicle's driver: sits in the seat while driving and becomes a walking avatar after getting out
/// (tagged "Player", walker on); getting in puts it back in the seat. Online, the model choice, getting in
/// and out and dancing go to the other players as buffered remote calls.
/// </summary>
public class CharacterManager : Behaviour, IDriverAvatar
{
    /// <summary>Animator flag of the seated pose.</summary>
    public const string DriveFlag = "DriveBike";

    /// <summary>The created avatar model.</summary>
    [NonSerialized] public GameObject? Character;
    /// <summary>Index of the model in <see cref="characters"/>.</summary>
    public int CharacterID;
    /// <summary>All templates in "Character/" in load order.</summary>
    [NonSerialized] public GameObject[] characters = Array.Empty<GameObject>();
    /// <summary>Where the model is created.</summary>
    public Transform? parentObject;
    /// <summary>The vehicle the avatar belongs to.</summary>
    public GameObject? Vehicle;
    /// <summary>True while the avatar sits in the vehicle.</summary>
    public bool Driving = true;
    /// <summary>True while the avatar stands in a door zone tagged "BikeTrigger" (the ride button shows).</summary>
    public bool SensorButtonDriving;
    bool IDriverAvatar.SensorButtonDriving => SensorButtonDriving;
    bool IDriverAvatar.Driving => Driving;
    /// <summary>Name label over the avatar (online).</summary>
    public Text? namePlayer;
    /// <summary>The animator on the avatar object, rebound to the created model.</summary>
    [NonSerialized] public Animator? animator;
    /// <summary>The avatar stream.</summary>
    [NonSerialized] public CharacterNetwork? characterNetwork;
    /// <summary>The walking body.</summary>
    [NonSerialized] public Rigidbody? characterRigidbody;
    /// <summary>The walking body's collider.</summary>
    [NonSerialized] public Collider? characterCollider;
    /// <summary>The walker.</summary>
    [NonSerialized] public CharacterController? characterController;
    /// <summary>The walker's input.</summary>
    [NonSerialized] public CharacterInput? characterInput;
    /// <summary>The vehicle's door zone.</summary>
    public GameObject? DoorSensor;
    /// <summary>Where the avatar stands after getting out.</summary>
    public Transform? PersonPoint;
    /// <summary>Shown only while the avatar walks in an online game.</summary>
    public GameObject? Communicator;
    /// <summary>The local seat pose, taken when the avatar wakes.</summary>
    [NonSerialized] public Vector3 myPosition;
    /// <summary>The local seat rotation, taken when the avatar wakes.</summary>
    [NonSerialized] public Quaternion myRotation = Quaternion.identity;
    /// <summary>Targets of the hands and feet while driving.</summary>
    public Transform? rightHand, leftHand, rightFoot, leftFoot;

    [NonSerialized] NetworkView? networkView;
    [NonSerialized] bool online;

    bool Online => online;

    /// <inheritdoc/>
    protected override void Awake()
    {
        networkView = GetComponent<NetworkView>();
        online = PlayModes.Saved == PlayModes.Online;
        CharacterID = PlayerPrefs.GetInt(SavedKeys.CharacterID, 0);
        characters = Resources.LoadAll<GameObject>("Character");
        animator = GetComponent<Animator>();

        var scene = SceneManager.GetActiveScene()?.name;
        if (string.Equals(scene, SceneNames.Play, StringComparison.OrdinalIgnoreCase))
        {
            if (Online)
            {
                if (networkView == null || networkView.IsMine)
                {
                    CreateModel(CharacterID, fallBack: true);
                    RemoteCalls.Send(networkView, RemoteCalls.Character, CharacterID);
                }
                if (namePlayer != null && networkView != null) namePlayer.text = networkView.OwnerNickName;
            }
            else
            {
                CreateModel(CharacterID, fallBack: true);
            }
        }

        characterNetwork = GetComponent<CharacterNetwork>();
        characterRigidbody = GetComponent<Rigidbody>();
        characterCollider = GetComponent<Collider>();
        characterController = GetComponent<CharacterController>();
        characterInput = GetComponent<CharacterInput>();
        myPosition = transform.localPosition;
        myRotation = transform.localRotation;
        if (Communicator != null) Communicator.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        CharacterComponent(false);
        // The shared controller starts standing; a seated driver starts in the seated pose.
        if (Driving && animator != null) animator.SetBool(DriveFlag, true);
        if (Online)
        {
            if (characterNetwork != null) characterNetwork.enabled = true;
            if (DoorSensor != null) DoorSensor.tag = networkView == null || networkView.IsMine ? Tags.BikeTrigger : Tags.Untagged;
            if (!Driving)
            {
                // A buffered get-out arrived before the first frame.
                CharacterComponent(true);
                if (animator != null) animator.SetBool(DriveFlag, false);
                transform.SetParent(null, true);
            }
        }
        else if (characterNetwork != null)
        {
            characterNetwork.enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!Driving || Vehicle == null) return;
        var seat = Vehicle.transform;
        if (transform.parent != seat) transform.SetParent(seat, false);
        transform.SetLocalPositionAndRotation(myPosition, myRotation);
    }

    // The model's limb joints, upper to end, for the driving pose: left and right arm, left and right leg.
    [NonSerialized] readonly Transform?[] limbJoints = new Transform?[12];
    [NonSerialized] readonly Quaternion[] limbRest = new Quaternion[12];
    static readonly string[] LimbJointNames =
    {
        "UpperArmL", "ForearmL", "HandL", "UpperArmR", "ForearmR", "HandR",
        "UpperLegL", "LowerLegL", "FootL", "UpperLegR", "LowerLegR", "FootR",
    };

    void FindLimbs()
    {
        var root = Character != null ? Character.transform : null;
        for (int i = 0; i < limbJoints.Length; i++)
        {
            limbJoints[i] = root?.FindDeep(LimbJointNames[i]);
            limbRest[i] = limbJoints[i]?.localRotation ?? Quaternion.identity;
        }
    }

    // Out of the seat the limbs go back to the model's own pose before the walking animation takes them.
    void RestoreLimbs()
    {
        for (int i = 0; i < limbJoints.Length; i++)
            if (limbJoints[i] is { } j) j.localRotation = limbRest[i];
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        // After the animator's pose: hands on the steering wheel, feet on the pedals.
        if (!Driving || Character == null) return;
        Limb(0, leftHand);
        Limb(3, rightHand);
        Limb(6, leftFoot);
        Limb(9, rightFoot);
    }

    void Limb(int first, Transform? goal)
    {
        var a = limbJoints[first];
        var b = limbJoints[first + 1];
        var c = limbJoints[first + 2];
        if (goal == null || a == null || b == null || c == null) return;
        TwoBoneIK.Solve(a, b, c, goal);
    }

    /// <summary>Switches the walking parts (walker, input, body collider) on or off together; the body is kinematic while off.</summary>
    public void CharacterComponent(bool active)
    {
        if (characterController != null) characterController.enabled = active;
        if (characterRigidbody != null) characterRigidbody.isKinematic = !active;
        if (characterCollider != null) characterCollider.enabled = active;
        if (characterInput != null) characterInput.enabled = active;
    }

    /// <summary>Gets in (the HUD's ride button); online also tells the other players.</summary>
    public void naikKendaraan()
    {
        GetIn();
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.NaikKendaraan);
    }

    /// <summary>Gets out at <see cref="PersonPoint"/> (the HUD's walk button); online also tells the other players.</summary>
    public void turunKendaraan()
    {
        GetOut();
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.TurunKendaraan);
    }

    /// <summary>Plays the state "Dance " followed by <paramref name="n"/>; online also tells the other players.</summary>
    public void PlayDancing(int n)
    {
        Dance(n);
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.Dancing, n);
    }

    void GetIn()
    {
        gameObject.tag = Tags.Untagged;
        Driving = true;
        SensorButtonDriving = false;
        CharacterComponent(false);
        if (animator != null) animator.SetBool(DriveFlag, true);
        if (Online && Communicator != null) Communicator.SetActive(false);
    }

    void GetOut()
    {
        gameObject.tag = Tags.Player;
        Driving = false;
        RestoreLimbs();
        CharacterComponent(true);
        if (animator != null) animator.SetBool(DriveFlag, false);
        var t = transform;
        if (PersonPoint != null) t.SetPositionAndRotation(PersonPoint.position, PersonPoint.rotation);
        t.SetParent(null, true);
        t.rotation = Quaternion.Euler(0f, t.eulerAngles.Y, 0f);
        if (characterRigidbody != null && !characterRigidbody.isKinematic) characterRigidbody.velocity = Vector3.Zero;
        if (Online && Communicator != null) Communicator.SetActive(true);
    }

    void Dance(int n)
    {
        if (animator != null) animator.Play("Dance " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Creates model <paramref name="index"/> under <see cref="parentObject"/> and rebinds the animator to it.
    /// An index outside the list is never used: the local choice falls back to model 0, a received one is ignored.
    /// </summary>
    public bool CreateModel(int index, bool fallBack)
    {
        if (index < 0 || index >= characters.Length || characters[index] == null)
        {
            if (!fallBack || characters.Length == 0 || characters[0] == null)
            {
                Debug.LogWarning($"[CharacterManager] Avatar model {index} is not in the list ({characters.Length}); keeping the current model.");
                return false;
            }
            Debug.LogWarning($"[CharacterManager] Avatar model {index} is not in the list ({characters.Length}); using model 0.");
            index = 0;
        }
        if (Character != null) DestroyImmediate(Character);
        var parent = parentObject != null ? parentObject : transform;
        Character = Instantiate(characters[index], parent);
        Character.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.identity);
        Character.SetActive(true);
        animator ??= GetComponent<Animator>();
        animator?.Rebind();
        FindLimbs();
        return true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(Tags.BikeTrigger)) SensorButtonDriving = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.BikeTrigger)) SensorButtonDriving = false;
    }

    [RemoteCall]
    void RPC_Character(int sapi)
    {
        if (CreateModel(sapi, fallBack: false)) CharacterID = sapi;
    }

    [RemoteCall] void RPC_naikKendaraan() => GetIn();

    [RemoteCall] void RPC_turunKendaraan() => GetOut();

    [RemoteCall] void RPC_Dancing(int gerakan) => Dance(gerakan);
}
