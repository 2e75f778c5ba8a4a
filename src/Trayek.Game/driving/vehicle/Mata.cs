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

    IEnumerator BlinkLoop()
    {
        while (true)
        {
            yield return new WaitForSeconds(Random.Range(3, 5));
            yield return Kedip();
        }
    }

    // One blink: a second or two, the lid almost shut for a tenth to a quarter of a second, then open.
    IEnumerator Kedip()
    {
        yield return new WaitForSeconds(Random.Range(1, 3));
        skinnedMeshRenderer!.SetBlendShapeWeight(0, Random.Range(90, 100));
        yield return new WaitForSeconds(Random.Range(0.1f, 0.25f));
        skinnedMeshRenderer.SetBlendShapeWeight(0, 0f);
    }
}
