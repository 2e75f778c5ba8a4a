namespace Trayek.Content.World;

/// <summary>A plain marker object of a map: a name, a tag and a pose.</summary>
public sealed class MapMarker
{
    /// <summary>Object name.</summary>
    public string Name = "";
    /// <summary>Tag, or "Untagged".</summary>
    public string Tag = "Untagged";
    /// <summary>Position (world).</summary>
    public Vector3 Position;
    /// <summary>Heading about the vertical axis, degrees (0 looks along +z).</summary>
    public float Yaw;
    /// <summary>Pitch, degrees (positive looks down).</summary>
    public float Pitch;
    /// <summary>Folder under "Markers".</summary>
    public string Folder = "Misc";

    /// <summary>A marker.</summary>
    public MapMarker(string name, string tag, Vector3 position, float yaw, string folder, float pitch = 0f)
    {
        Name = name; Tag = tag; Position = position; Yaw = yaw; Folder = folder; Pitch = pitch;
    }
}
