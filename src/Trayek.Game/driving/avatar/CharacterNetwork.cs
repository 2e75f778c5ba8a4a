using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Avatar;

/// <summary>
/// The walking avatar's stream (online only): the owner writes its input and pose; the other copies put
/// the input into their <see cref="CharacterInput"/> and follow the pose by the shared correction rule.
/// </summary>
public class CharacterNetwork : Behaviour, INetworkObserved
{
    /// <summary>The input written from the stream.</summary>
    [NonSerialized] public CharacterInput? characterInput;
    /// <summary>Received position (the copy's own until something arrives).</summary>
    [NonSerialized] public Vector3 correctPlayerPos;
    /// <summary>Received rotation.</summary>
    [NonSerialized] public Quaternion correctPlayerRot = Quaternion.identity;

    [NonSerialized] NetworkView? networkView;

    /// <inheritdoc/>
    protected override void Awake()
    {
        networkView = GetComponent<NetworkView>();
        characterInput = GetComponent<CharacterInput>();
        correctPlayerPos = transform.position;
        correctPlayerRot = transform.rotation;
    }

    /// <inheritdoc/>
    public void OnStreamWrite(WireWriter writer)
    {
        var rec = new AvatarStreamRecord
        {
            Steer = characterInput?.Steer ?? 0f,
            Accell = characterInput?.Accell ?? 0f,
            Jump = characterInput?.Jump ?? false,
            Position = transform.position,
            Rotation = transform.rotation,
        };
        AvatarStreamCodec.Write(writer, rec);
    }

    /// <inheritdoc/>
    public void OnStreamRead(ref WireReader reader)
    {
        var rec = AvatarStreamCodec.Read(ref reader);
        if (characterInput != null)
        {
            characterInput.Steer = rec.Steer;
            characterInput.Accell = rec.Accell;
            characterInput.Jump = rec.Jump;
        }
        correctPlayerPos = rec.Position;
        correctPlayerRot = rec.Rotation;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (networkView == null || networkView.IsMine) return;
        PoseCorrection.Apply(transform, correctPlayerPos, correctPlayerRot, Time.fixedDeltaTime);
    }
}
