using Trayek.Engine.Core;

namespace Trayek.Engine.Physics;

/// <summary>Base of all collision shapes.</summary>
[ExecutionOrder(-30000)]
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool isTrigger;
}
