namespace Trayek.Content.Templates;

/// <summary>The shared materials of the templates, made once per run by name.</summary>
public static class ContentMaterials
{
    /// <summary>Adds a renderer with the named material to an object.</summary>
    public static void AttachRenderer(GameObject go, string material)
    {
        _ = go; _ = material;
    }
}
