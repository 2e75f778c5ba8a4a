using System.Collections;

namespace Trayek.Game.Driving.Cameras;

/// <summary>Turns the driver's view to look left or right, 2 degrees a frame, and back.</summary>
public class CameraRotate : Behaviour
{
    /// <summary>True while a turn runs.</summary>
    public bool isRotating;
    [NonSerialized] Coroutine? running;

    const float Step = 2f;
    const int Steps = 20;

    /// <summary>Look right.</summary>
    public void KeKanan() => Run(Turn(Step));
    /// <summary>Look left.</summary>
    public void KeKiri() => Run(Turn(-Step));
    /// <summary>Return from the right.</summary>
    public void NoKanan() => Run(Back(-Step));
    /// <summary>Return from the left.</summary>
    public void NoKiri() => Run(Back(Step));

    // One turn at a time: a new one stops the old, so two never fight over the yaw.
    void Run(IEnumerator routine)
    {
        if (running != null) StopCoroutine(running);
        running = StartCoroutine(routine);
    }

    IEnumerator Turn(float step)
    {
        isRotating = true;
        for (int i = 0; i < Steps; i++)
        {
            transform.Rotate(0f, step, 0f);
            yield return null;
        }
        isRotating = false;
        running = null;
    }

    IEnumerator Back(float step)
    {
        isRotating = true;
        for (int i = 0; i < Steps; i++)
        {
            if ((int)transform.localEulerAngles.Y == 0) break;
            transform.Rotate(0f, step, 0f);
            yield return null;
        }
        isRotating = false;
        running = null;
    }
}
