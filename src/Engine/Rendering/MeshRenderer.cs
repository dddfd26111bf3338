namespace Duoform.Engine;

/// <summary>Draws a <see cref="Mesh"/> with its material at the transform's local-to-world pose.</summary>
public class MeshRenderer : Renderer
{
    [SerializeField] private Mesh? _mesh;

    /// <summary>The mesh drawn; a renderer without one draws nothing.</summary>
    public Mesh? Mesh { get => _mesh; set => _mesh = value; }

    public override Bounds LocalBounds => _mesh?.Bounds ?? default;
}
