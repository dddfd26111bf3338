using Duoform.Engine;

namespace Duoform.Game.scenes;

/// <summary>
/// A prop's mesh as made and two coarser ones for seeing it from the other side of a street and
/// deep in the fog, with the same bounds: a software renderer pays for every triangle of a crate
/// a few pixels high. Level 0 is the full mesh, 1 the distant one, 2 the far one.
/// </summary>
internal readonly record struct PropMeshes(Mesh Near, Mesh Distant, Mesh Far)
{
    /// <summary>Metres from the camera at which the distant mesh takes over: a frame's relief of a few centimetres is under a pixel there.</summary>
    public const float DistantFrom = 15f;

    /// <summary>Metres from the camera at which the far mesh takes over: a prop is a dozen pixels there.</summary>
    public const float FarFrom = 40f;

    public static PropMeshes Make(Func<int, Mesh> level) => new(level(0), level(1), level(2));

    /// <summary>The name of a prop's mesh at a level: "Crate", "Crate (distant)", "Crate (far)".</summary>
    public static string Name(string name, int level) => level switch { 0 => name, 1 => name + " (distant)", _ => name + " (far)" };

    /// <summary>A prop with nothing to take away: the same mesh at every distance.</summary>
    public static PropMeshes Only(Mesh mesh) => new(mesh, mesh, mesh);

    /// <summary>Sets the renderer's meshes to these, each from its distance.</summary>
    public void Put(MeshRenderer r)
    {
        r.Mesh = Near;
        r.DistantMesh = ReferenceEquals(Distant, Near) ? null : Distant;
        r.DistantFrom = DistantFrom;
        r.FarMesh = ReferenceEquals(Far, Near) ? null : Far;
        r.FarFrom = FarFrom;
    }
}
