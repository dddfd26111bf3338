using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.scenes;

/// <summary>Body parts made of primitive meshes, shared by the hero's and the enemies' rigs.</summary>
internal static class Primitives
{
    /// <summary>An arm or leg hanging from a joint at <paramref name="joint"/>, so it swings from the shoulder or hip.</summary>
    public static Transform Limb(GameObject parent, string name, Material material, Vector3 joint, Vector3 scale)
    {
        var pivot = new GameObject(name + " Joint", parent.Transform);
        pivot.Transform.LocalPosition = joint;
        Part<MeshRenderer>(pivot, name, Mesh.Capsule(), material, new Vector3(0f, -scale.Y, 0f), scale);
        return pivot.Transform;
    }

    /// <summary>A primitive mesh renderer placed and scaled under <paramref name="parent"/>.</summary>
    public static T Part<T>(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale) where T : MeshRenderer, new()
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<T>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
