namespace Trayek.Game.World.Gps;

/// <summary>Spins an object at constant speeds, in degrees per second, each physics step.</summary>
[NotInScene("the minimap markers turn upright themselves; no icon in our scenes spins")]
public sealed class RotateIcon : Behaviour
{
    /// <summary>Speed about x, degrees per second.</summary>
    public float rot_speed_x;
    /// <summary>Speed about y, degrees per second.</summary>
    public float rot_speed_y;
    /// <summary>Speed about z, degrees per second.</summary>
    public float rot_speed_z;
    /// <summary>Turn about the object's own axes rather than the world's.</summary>
    public bool local;

    protected override void FixedUpdate()
    {
        var step = new Vector3(rot_speed_x, rot_speed_y, rot_speed_z) * Time.fixedDeltaTime;
        var q = Quaternion.Euler(step);
        transform.rotation = local ? transform.rotation * q : q * transform.rotation;
    }
}
