namespace Trayek.Game.Driving.Vehicle;

/// <summary>A cartoon eyeball that looks around: eases its local x toward a new random target every 1 to 3 s.</summary>
public class BolaMata : Behaviour
{
    /// <summary>Current target, speed and time left before a new target.</summary>
    public float randomTarget, randomSpeed, moveTimer;

    /// <inheritdoc/>
    protected override void Start() => Draw();

    void Draw()
    {
        randomTarget = Random.Range(-0.05f, 0.05f);
        randomSpeed = Random.Range(4f, 6f);
        moveTimer = Random.Range(1f, 3f);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        moveTimer -= Time.deltaTime;
        if (moveTimer <= 0f) Draw();
        var p = transform.localPosition;
        p.X += (randomTarget - p.X) * Math.Clamp(Time.deltaTime * randomSpeed, 0f, 1f);
        transform.localPosition = p;
    }
}
