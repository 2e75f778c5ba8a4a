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
    /// <summary>The body's own material; carries "_MudAmount".</summary>
    [NonSerialized] public Material? vehicleMaterial;
    /// <summary>Current dirt.</summary>
    public float mudAmount;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!vehicleRenderer.IsAlive()) vehicleRenderer = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>();
        if (vehicleRenderer.IsAlive()) vehicleMaterial = vehicleRenderer!.material;
        else Debug.LogWarning("MudController: Renderer tidak ditemukan!");
        if (SceneNames.IsMenu(SceneManager.GetActiveScene().name)) CleanImmediately();
    }

    /// <summary>Clean at once.</summary>
    public void CleanImmediately()
    {
        mudAmount = 0f;
        vehicleMaterial?.SetFloat("_MudAmount", 0f);
    }

    /// <inheritdoc/>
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

    void Apply() => vehicleMaterial?.SetFloat("_MudAmount", Math.Clamp(mudAmount, 0f, 1f));
}
