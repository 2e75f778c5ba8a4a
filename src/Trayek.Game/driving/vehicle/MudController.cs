using System.Collections;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>The body gets dirty inside volumes tagged "Mud" and cleans itself slowly outside them.</summary>
public class MudController : Behaviour
{
    /// <summary>Tag of the mud volumes.</summary>
    public const string MudTag = "Mud";

    /// <summary>The body (the renderer on this object or its first child renderer when unset).</summary>
    public Renderer? vehicleRenderer;
    /// <summary>Rise rate per second.</summary>
    public float mudIncreaseSpeed = 0.1f;
    /// <summary>Cleaning rate per second.</summary>
    public float cleanSpeed = 0.02f;
    /// <summary>The body's shared material; the mud goes into each body renderer's own overrides as "_MudAmount".</summary>
    [NonSerialized] public Material? vehicleMaterial;
    /// <summary>Current dirt.</summary>
    public float mudAmount;

    /// <summary>The body renderers that get the mud (the livery's body list, else <see cref="vehicleRenderer"/>).</summary>
    [NonSerialized] public Renderer[] bodyRenderers = Array.Empty<Renderer>();
    [NonSerialized] MaterialPropertyBlock? block;
    static readonly int MudAmountId = Shader.PropertyToID("_MudAmount");

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!vehicleRenderer.IsAlive()) vehicleRenderer = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>();
        if (vehicleRenderer.IsAlive())
        {
            // The mud goes through each body renderer's own overrides, so the shared body material keeps the livery.
            vehicleMaterial = vehicleRenderer!.sharedMaterial;
            var body = GetComponentInParent<VehicleMod>()?.MeshBodyList;
            var list = new List<Renderer>();
            if (body != null) foreach (var r in body) if (r.IsAlive()) list.Add(r);
            if (list.Count == 0) list.Add(vehicleRenderer);
            bodyRenderers = list.ToArray();
            block = new MaterialPropertyBlock();
        }
        else Debug.LogWarning("MudController: Renderer tidak ditemukan!");
        if (SceneNames.IsMenu(SceneManager.GetActiveScene()?.name ?? "")) CleanImmediately();
    }

    /// <summary>The mud shown now (0 clean .. 1 full), as the body renderers carry it.</summary>
    public float ShownMud => bodyRenderers.Length > 0 && block != null ? ReadShown() : 0f;

    float ReadShown()
    {
        bodyRenderers[0].GetPropertyBlock(block!);
        return block!.GetFloat("_MudAmount");
    }

    /// <summary>Clean at once.</summary>
    public void CleanImmediately()
    {
        mudAmount = 0f;
        Apply();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(MudTag)) return;
        StartCoroutine(Rise());
        Debug.Log("kenalumpur");
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(MudTag)) StartCoroutine(Clean());
    }

    IEnumerator Rise()
    {
        while (mudAmount < 1f)
        {
            mudAmount += Time.deltaTime * mudIncreaseSpeed;
            Apply();
            yield return null;
        }
    }

    IEnumerator Clean()
    {
        while (mudAmount > 0f)
        {
            mudAmount -= Time.deltaTime * cleanSpeed;
            Apply();
            yield return null;
        }
    }

    void Apply()
    {
        if (block == null) return;
        float v = Math.Clamp(mudAmount, 0f, 1f);
        foreach (var r in bodyRenderers)
        {
            if (!r.IsAlive()) continue;
            r.GetPropertyBlock(block);
            block.SetFloat(MudAmountId, v);
            r.SetPropertyBlock(block);
        }
    }
}
