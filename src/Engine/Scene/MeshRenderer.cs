// Draws a mesh at its node's world transform with one material.
namespace Engine;

public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Shown or hidden without touching the node's active flag.</summary>
    public bool Visible { get; set; } = true;
    public bool CastShadows { get; set; } = true;
}
