using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Renders the rear-view mirror camera by hand at most <see cref="targetFPS"/> times a second.</summary>
public class MobileMirrorCamera : Behaviour
{
    /// <summary>The mirror camera.</summary>
    public Camera? mirrorCam;
    /// <summary>Renders per second.</summary>
    public int targetFPS = 30;
    /// <summary>Seconds between renders.</summary>
    public float interval;
    /// <summary>Engine time of the next render.</summary>
    public float nextUpdateTime;

    /// <summary>Renders done so far.</summary>
    [NonSerialized] public int RenderCount;

    /// <inheritdoc/>
    protected override void Start()
    {
        interval = 1f / Math.Max(1, targetFPS);
        if (mirrorCam.IsAlive()) mirrorCam!.enabled = false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // A little slack so a frame landing on the tick by rounding still renders.
        float now = Time.time;
        if (!mirrorCam.IsAlive() || now + interval * 0.01f < nextUpdateTime) return;
        // The camera rides on the mirror: while the mirror is hidden (any camera mode but the driver's seat)
        // nobody sees its picture, so the schedule ticks on without drawing it.
        if (mirrorCam!.gameObject.activeInHierarchy)
        {
            mirrorCam.Render();
            RenderCount++;
        }
        // Step the schedule by whole intervals so the rate holds at 30 a second; after a stall, start afresh.
        nextUpdateTime += interval;
        if (nextUpdateTime <= now) nextUpdateTime = now + interval;
    }
}
