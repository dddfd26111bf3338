namespace Duoform.Engine;

/// <summary>Draws a <see cref="Mesh"/> with its material at the transform's local-to-world pose.</summary>
public class MeshRenderer : Renderer
{
    [SerializeField] private Mesh? _mesh;

    /// <summary>The mesh drawn; a renderer without one draws nothing.</summary>
    public Mesh? Mesh { get => _mesh; set => _mesh = value; }

    /// <summary>A coarser mesh drawn instead from <see cref="DistantFrom"/> metres away (null: the full one at every distance).</summary>
    public Mesh? DistantMesh;

    /// <summary>Distance from the camera, in metres, at which <see cref="DistantMesh"/> takes over.</summary>
    public float DistantFrom = 14f;

    /// <summary>A coarser mesh still, drawn from <see cref="FarFrom"/> metres away (null: the distant one on to the fog).</summary>
    public Mesh? FarMesh;

    /// <summary>Distance from the camera, in metres, at which <see cref="FarMesh"/> takes over.</summary>
    public float FarFrom = 40f;

    /// <summary>The coarsest mesh, drawn from <see cref="FarthestFrom"/> metres away (null: the far one on to the fog).</summary>
    public Mesh? FarthestMesh;

    /// <summary>Distance from the camera, in metres, at which <see cref="FarthestMesh"/> takes over.</summary>
    public float FarthestFrom = 60f;

    /// <summary>The mesh to draw seen from <paramref name="distance"/> metres.</summary>
    public Mesh? MeshAt(float distance) =>
        FarthestMesh is not null && distance >= FarthestFrom ? FarthestMesh
        : FarMesh is not null && distance >= FarFrom ? FarMesh
        : DistantMesh is not null && distance >= DistantFrom ? DistantMesh
        : _mesh;

    public override Bounds LocalBounds => _mesh?.Bounds ?? default;
}
