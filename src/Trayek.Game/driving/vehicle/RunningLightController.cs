using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Scrolls the emission map of a lamp strip sideways so the light seems to run along it.</summary>
public class RunningLightController : Behaviour
{
    /// <summary>The strip (the renderer on the same object when unset).</summary>
    public Renderer? lightRenderer;
    /// <summary>Scroll direction.</summary>
    public bool isRight = true;
    /// <summary>Texture-offset units per second.</summary>
    public float speed = 2f;
    /// <summary>Scrolling on.</summary>
    public bool isActive;
    /// <summary>The strip's own material instance.</summary>
    [NonSerialized] public Material? matInstance;
    /// <summary>Current horizontal offset.</summary>
    public float offset;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!lightRenderer.IsAlive()) lightRenderer = GetComponent<Renderer>();
        matInstance = lightRenderer.IsAlive() ? lightRenderer!.material : null;
        matInstance?.EnableKeyword("_EMISSION");
    }

    /// <summary>Turns scrolling on or off; off returns the strip to offset 0.</summary>
    public void SetActive(bool active)
    {
        isActive = active;
        if (active) return;
        offset = 0f;
        matInstance?.SetTextureOffset("_EmissionMap", Vector2.Zero);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isActive || matInstance == null) return;
        offset += isRight ? Time.deltaTime * speed : -Time.deltaTime * speed;
        matInstance.SetTextureOffset("_EmissionMap", new Vector2(offset, 0f));
    }
}
