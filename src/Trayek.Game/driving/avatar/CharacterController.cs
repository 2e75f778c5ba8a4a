using Trayek.Engine.Animation;
using Trayek.Engine.Audio;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Avatar;

/// <summary>
/// The walking avatar's own rigid-body walker: turns toward the wanted direction relative to the camera,
/// walks forward, feeds the animator, jumps when grounded and plays footsteps.
/// </summary>
[ExecutionOrder(-90)]
public class CharacterController : Behaviour
{
    /// <summary>Length of the ground ray below the feet, m.</summary>
    public const float GroundRayLength = 0.4f;

    /// <summary>The main camera (taken before the first frame).</summary>
    [NonSerialized] public Transform? mainCamera;
    /// <summary>Camera forward flattened to the ground.</summary>
    [NonSerialized] public Vector3 camForward;
    /// <summary>Wanted move in world space.</summary>
    [NonSerialized] public Vector3 m_Move;
    /// <summary>Turn rate factor at full forward speed, degrees per second per radian of turn.</summary>
    public float m_MovingTurnSpeed = 360f;
    /// <summary>Turn rate factor when not moving forward.</summary>
    public float m_StationaryTurnSpeed = 180f;
    /// <summary>Walking speed at full input, m/s.</summary>
    public float speed = 4f;
    /// <summary>Upward speed given by a jump, m/s.</summary>
    public float jumpPower = 3f;
    /// <summary>x = last turn amount, z = last forward amount.</summary>
    [NonSerialized] public Vector3 input;
    /// <summary>Velocity used to move the body.</summary>
    [NonSerialized] public Vector3 move;
    /// <summary>Extra yaw per frame, degrees.</summary>
    public float turn;
    /// <summary>Own transform.</summary>
    [NonSerialized] public Transform? player;
    /// <summary>The avatar animator (found in the children when not set).</summary>
    public Animator? animator;
    /// <summary>Written by the input; replaced by the turn amount of the last physics step (radians).</summary>
    [NonSerialized] public float steer;
    /// <summary>Written by the input; replaced by the forward amount of the last physics step.</summary>
    [NonSerialized] public float accel;
    /// <summary>Own body, rotation frozen.</summary>
    [NonSerialized] public Rigidbody? rigidbody;
    /// <summary>Jump request from the input.</summary>
    [NonSerialized] public bool jump;
    /// <summary>Standing on ground.</summary>
    [NonSerialized] public bool Grounded;
    /// <summary>Last ground normal.</summary>
    [NonSerialized] public Vector3 m_GroundNormal = Vector3.UnitY;
    /// <summary>Footstep source.</summary>
    [NonSerialized] public AudioSource? audioSource;
    /// <summary>Footstep spacing.</summary>
    public float m_StepInterval = 1f;
    /// <summary>Footstep clips; at least two are needed.</summary>
    public AudioClip[] m_FootstepSounds = Array.Empty<AudioClip>();
    /// <summary>Footstep phase.</summary>
    [NonSerialized] public float m_StepCycle, m_NextStep;

    [NonSerialized] HashSet<Rigidbody>? self;

    /// <inheritdoc/>
    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>();
        if (rigidbody != null)
        {
            rigidbody.constraints = RigidbodyConstraints.FreezeRotation;
            self = new HashSet<Rigidbody> { rigidbody };
        }
        audioSource = GetComponent<AudioSource>();
        player = transform;
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        m_NextStep = m_StepCycle * 0.5f;
        mainCamera = Camera.main != null ? Camera.main.transform : null;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (mainCamera.IsAlive())
        {
            var f = mainCamera!.forward;
            camForward = new Vector3(f.X, 0f, f.Z);
            float len = camForward.Length();
            camForward = len > 0.00001f ? camForward / len : Vector3.Zero;
            m_Move = camForward * accel + mainCamera.right * steer;
        }
        Move(m_Move);
        if (rigidbody != null)
        {
            // A resting body is asleep and would not carry the placement back to the avatar.
            if (move != Vector3.Zero && rigidbody.IsSleeping()) rigidbody.WakeUp();
            rigidbody.MovePosition(rigidbody.position + move * Time.deltaTime);
        }
        ProgressStepCycle();
    }

    /// <summary>Turns toward a wanted world-space move; keeps the turn and forward amounts in <see cref="steer"/> and <see cref="accel"/>.</summary>
    public void Move(Vector3 wanted)
    {
        if (wanted.Length() > 1f) wanted = Vector3.Normalize(wanted);
        var l = transform.InverseTransformDirection(wanted);
        CheckGroundStatus();
        steer = MathF.Atan2(l.X, l.Z);
        accel = l.Z;
        float rate = m_StationaryTurnSpeed + Mathf.Clamp01(l.Z) * (m_MovingTurnSpeed - m_StationaryTurnSpeed);
        float angle = Time.deltaTime * steer * rate;
        // Through the body inside a physics step: a direct transform write would cancel the step's placement.
        if (Time.inFixedTimeStep && rigidbody != null && !rigidbody.isKinematic)
            rigidbody.MoveRotation(transform.rotation * Quaternion.Euler(0f, angle, 0f));
        else
            transform.Rotate(0f, angle, 0f);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        input = new Vector3(steer, 0f, accel);
        if (accel >= 0f) move = transform.forward * accel * speed;
        if (animator != null)
        {
            animator.SetFloat("speed", accel);
            animator.SetFloat("steer", steer);
        }
        if (Grounded && (Input.GetKeyDown(KeyCode.Tab) || jump))
        {
            animator?.SetBool("jump", true);
            if (rigidbody != null)
            {
                var v = rigidbody.velocity;
                rigidbody.velocity = new Vector3(v.X, jumpPower, v.Z);
            }
        }
        if (animator != null && animator.GetBool("jump") && animator.IsInState("Jump")) animator.SetBool("jump", false);
        if (turn != 0f) transform.Rotate(new Vector3(0f, turn, 0f), worldSpace: true);
        CheckGroundStatus();
    }

    void ProgressStepCycle()
    {
        float amount = accel > 0f ? accel : accel < 0f ? 0.5f : 0f;
        if (amount == 0f) return;
        m_StepCycle += Time.fixedDeltaTime * amount;
        if (m_StepCycle <= m_NextStep) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        if (Grounded) PlayFootStepAudio();
    }

    void PlayFootStepAudio()
    {
        var clips = m_FootstepSounds;
        if (audioSource == null || clips.Length < 2) return;
        int n = Random.Range(1, clips.Length);
        audioSource.PlayOneShot(clips[n]);
        (clips[n], clips[0]) = (clips[0], clips[n]);
    }

    /// <summary>A short ray down from just above the feet decides <see cref="Grounded"/>; triggers and the own body do not count.</summary>
    public void CheckGroundStatus()
    {
        var origin = transform.position + Vector3.UnitY * 0.1f;
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, GroundRayLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, self))
        {
            m_GroundNormal = hit.normal;
            Grounded = true;
            if (animator != null) animator.applyRootMotion = true;
        }
        else
        {
            Grounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (animator != null) animator.applyRootMotion = false;
        }
    }
}
