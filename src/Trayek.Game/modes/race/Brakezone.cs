namespace Trayek.Game.Modes.Race;

/// <summary>A trigger volume that asks race opponents inside it for a target speed.</summary>
public class Brakezone : Behaviour
{
    /// <summary>Target speed in the physics speed unit (m/s).</summary>
    public float targetSpeed = 50f;
}
