using Trayek.Engine.Audio;
using Trayek.Engine.Physics;

namespace Trayek.Game.World.Signals;

/// <summary>Honks at something close ahead: three rays (left, straight, right), then waits 2 to 5 s.</summary>
public class hornSensor : Behaviour
{
    /// <summary>The transform the rays start from.</summary>
    public Transform? raycastPoint;
    /// <summary>Layers the rays hit.</summary>
    public int layerMask = Physics.DefaultRaycastLayers;
    /// <summary>The horn.</summary>
    public AudioSource? horn;
    /// <summary>Seconds left before the next honk.</summary>
    public float waitingTime;
    /// <summary>Ray length, m.</summary>
    public float lentgh = 8f;
    /// <summary>The current ray's side offset and direction (-1, 0 or 1).</summary>
    public float rotate, posisi;

    const float LookInterval = 1f / 15f;
    [NonSerialized] Traffic.SensorCadence cadence;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (waitingTime > 0f) waitingTime = MathF.Max(0f, waitingTime - Time.deltaTime);
        // Rays only matter when the horn is free to honk, and 15 looks a second are enough, cars out of step.
        if (!cadence.Due(Time.deltaTime, LookInterval, gameObject.name, out _, kind: 1) || raycastPoint == null || waitingTime > 0f) return;
        for (int k = -1; k <= 1 && waitingTime == 0f; k++)
        {
            rotate = posisi = k;
            var origin = raycastPoint.TransformPoint(new Vector3(k, 0f, 0f));
            var dir = raycastPoint.TransformDirection(new Vector3(k, 0f, lentgh));
            if (dir.LengthSquared() < 1e-10f) continue;
            dir = Vector3.Normalize(dir);
            if (Physics.Raycast(origin, dir, out var hit, lentgh, layerMask) && hit.distance < 8f && waitingTime == 0f)
            {
                waitingTime = Random.Range(2f, 5f);
                horn?.Play();
            }
        }
    }
}
