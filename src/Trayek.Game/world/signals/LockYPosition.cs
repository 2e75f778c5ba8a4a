using Trayek.Engine.Physics;

namespace Trayek.Game.World.Signals;

/// <summary>Keeps a physics object from sinking below a height.</summary>
public class LockYPosition : Behaviour
{
    /// <summary>The lowest height, m.</summary>
    public float minY;
    /// <summary>Lift the object when it falls below <see cref="minY"/>.</summary>
    public bool autoAdjust = true;
    /// <summary>The object's rigid body.</summary>
    public Rigidbody? rb;

    /// <inheritdoc/>
    protected override void Awake() => rb = GetComponent<Rigidbody>();

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!autoAdjust) return;
        var p = transform.position;
        if (p.Y < minY) transform.position = new Vector3(p.X, minY, p.Z);
    }
}
