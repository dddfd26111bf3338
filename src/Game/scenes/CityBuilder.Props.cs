using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    /// <summary>How far in from the kerb line poles, hydrants and the like stand.</summary>
    private const float KerbSetback = 0.3f;

    private static readonly Color32 PoleGrey = new(44, 48, 54, 255);
    private static readonly Color32 Bark = new(104, 74, 50, 255);
    private static readonly Color32 Leaves = new(58, 122, 54, 255);
    private static readonly Color32 LeavesLight = new(72, 142, 62, 255);

    // ----- street furniture along every street -----

    private static void BuildFurniture(ChunkGrid chunks, GameObject colliders, Layout layout)
    {
        // Poles stand at the kerb's edge, clear of the walking line down the middle of the sidewalk.
        float lampOffset = RoadHalfWidth + KerbSetback;
        foreach (float s in StreetLines)
            for (float t = -Edge + 4f; t <= Edge - 4f; t += 16f)
            {
                if (NearCrossing(t, 10f)) continue;
                Lamp(chunks, colliders, layout, new Vector3(s + lampOffset, KerbHeight, t), -1f, true);
                Lamp(chunks, colliders, layout, new Vector3(t, KerbHeight, s - lampOffset), 1f, false);
            }
    }

    private static void Lamp(ChunkGrid chunks, GameObject colliders, Layout layout, Vector3 foot, float armSign, bool armAlongX)
    {
        var chunk = chunks.At(foot);
        var b = chunk.Solid;
        const float height = 6f;
        Prism(b, foot, 0.1f, height, 6, PoleGrey);
        var arm = armAlongX ? new Vector3(armSign, 0, 0) : new Vector3(0, 0, armSign);
        var armSize = armAlongX ? new Vector2(1.6f, 0.12f) : new Vector2(0.12f, 1.6f);
        var armCentre = new Vector2(foot.X + arm.X * 0.8f, foot.Z + arm.Z * 0.8f);
        Solid(b, armCentre - armSize * 0.5f, armCentre + armSize * 0.5f, foot.Y + height - 0.06f, foot.Y + height + 0.06f, PoleGrey);
        var head = new Vector2(foot.X + arm.X * 1.5f, foot.Z + arm.Z * 1.5f);
        Solid(b, head - new Vector2(0.25f), head + new Vector2(0.25f), foot.Y + height - 0.19f, foot.Y + height - 0.01f, PoleGrey);
        // The bulb's underside faces down, lit by itself.
        chunk.Lights.AddQuad(new Vector3(head.X - 0.18f, foot.Y + height - 0.2f, head.Y - 0.18f), new Vector3(head.X + 0.18f, foot.Y + height - 0.2f, head.Y - 0.18f),
            new Vector3(head.X + 0.18f, foot.Y + height - 0.2f, head.Y + 0.18f), new Vector3(head.X - 0.18f, foot.Y + height - 0.2f, head.Y + 0.18f), -Vector3.UnitY, new Color32(255, 236, 190, 255));
        StaticBox(colliders, "Lamp", foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.25f, height, 0.25f));
        layout.Props.Add(new Prop(PropKind.Lamp, foot, armAlongX ? 90f * armSign : (armSign > 0 ? 0f : 180f), layout.DistrictAt(foot)));
    }

    private static void Tree(Site s, Vector3 foot, float scale, bool collider = true)
    {
        var b = s.Chunk.Solid;
        Prism(b, foot, 0.18f * scale, 2.8f * scale, 6, Bark, cap: false);
        Blob(b, foot + new Vector3(0, 3.9f * scale, 0), new Vector3(1.7f, 1.6f, 1.7f) * scale, Leaves);
        Blob(b, foot + new Vector3(0.6f * scale, 5f * scale, 0.3f * scale), new Vector3(1.2f, 1.1f, 1.2f) * scale, LeavesLight);
        if (collider) StaticBox(s.Colliders, "Tree", foot + new Vector3(0, 1.4f * scale, 0), new Vector3(0.5f * scale, 2.8f * scale, 0.5f * scale));
        s.Layout.Props.Add(new Prop(PropKind.Tree, foot, 0f, s.District));
    }

    private static void Bench(Site s, Vector3 foot, float yaw)
    {
        var b = s.Chunk.Solid;
        var wood = new Color32(150, 98, 56, 255);
        var iron = new Color32(40, 40, 44, 255);
        TurnedBox(b, foot, yaw, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), wood);
        TurnedBox(b, foot, yaw, new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.4f, 0.06f), wood);
        TurnedBox(b, foot, yaw, new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f), iron);
        TurnedBox(b, foot, yaw, new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f), iron);
        StaticBox(s.Colliders, "Bench", foot + new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.6f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad));
        s.Layout.Props.Add(new Prop(PropKind.Bench, foot, yaw, s.District));
    }
}
