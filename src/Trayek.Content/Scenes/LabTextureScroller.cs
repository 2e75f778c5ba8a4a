using Trayek.Engine.Rendering;

namespace Trayek.Content.Scenes;

/// <summary>Scrolls the base texture of the renderer on its object at a constant speed.</summary>
public sealed class LabTextureScroller : Behaviour
{
    /// <summary>Texture-offset units per second.</summary>
    public Vector2 speed = new(0.25f, 0f);

    [NonSerialized] Material? mat;

    /// <inheritdoc/>
    protected override void Start() => mat = GetComponent<MeshRenderer>()?.material;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (mat == null) return;
        var o = mat.mainTextureOffset + speed * Time.deltaTime;
        mat.mainTextureOffset = new Vector2(Mathf.Repeat(o.X, 1f), Mathf.Repeat(o.Y, 1f));
    }
}
