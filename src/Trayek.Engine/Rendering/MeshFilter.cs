using Trayek.Engine.Core;

namespace Trayek.Engine.Rendering;

/// <summary>Holds the mesh that a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with other filters.</summary>
    public Mesh? sharedMesh;

    /// <summary>The mesh; same as <see cref="sharedMesh"/>.</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}
