using System.Collections;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>A cartoon eyelid: blend shape 0 of its mesh closes the eye; it blinks once every 4 to 6 s.</summary>
public class Mata : Behaviour
{
    /// <summary>The eyelid mesh (taken before the first frame).</summary>
    [NonSerialized] public SkinnedMeshRenderer? skinnedMeshRenderer;

    /// <inheritdoc/>
    protected override void Start()
    {
        skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        if (skinnedMeshRenderer == null)
        {
            Debug.LogWarning("SkinnedMeshRenderer tidak ditemukan!");
            return;
        }
        StartCoroutine(BlinkLoop());
    }

    // Waits count down by frame rather than with a new wait object each time, so blinking allocates nothing.
    IEnumerator BlinkLoop()
    {
        while (true)
        {
            for (float due = Time.time + Random.Range(3, 5); Time.time < due;) yield return null;
            // One blink: a second or two, the lid almost shut for a tenth to a quarter of a second, then open.
            for (float due = Time.time + Random.Range(1, 3); Time.time < due;) yield return null;
            skinnedMeshRenderer!.SetBlendShapeWeight(0, Random.Range(90, 100));
            for (float due = Time.time + Random.Range(0.1f, 0.25f); Time.time < due;) yield return null;
            skinnedMeshRenderer.SetBlendShapeWeight(0, 0f);
        }
    }
}
