/*
 * Sets up seven lamps round a camera at the origin looking along +Z and checks which of them
 * SceneRenderer.PickPointLights returns, and in what order, for several limits. Each rejected lamp
 * breaks one condition only, so a failure points at the rule that changed. The lamps are found
 * through Light.AllEnabled, so creating them is enough to enter them.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Tests;

namespace Duoform.Desktop.Tests;

/// <summary>Which point lights the lighting shader gets: lit ones that reach into the view, nearest first, up to the renderer's limit.</summary>
public sealed class PointLightTests : EngineTest
{
    private static Light Lamp(string name, Vector3 at, float range, float intensity = 1f, LightType type = LightType.Point)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        l.Type = type;
        l.Range = range;
        l.Intensity = intensity;
        return l;
    }

    [Theory]
    [InlineData(4, new[] { "Near", "Behind, reaching in", "Far ahead" })]
    [InlineData(2, new[] { "Near", "Behind, reaching in" })]
    [InlineData(0, new string[0])]
    public void Picked_AreTheLitOnesReachingIntoTheView_NearestFirst_UpToTheLimit(int limit, string[] expected)
    {
        // Created first though it is expected last, so creation order can't pass for sorting.
        Lamp("Far ahead", new Vector3(0f, 0f, 60f), 5f);
        Lamp("Behind, out of reach", new Vector3(0f, 0f, -20f), 5f);
        // Its range of 8 from z = -4 reaches to z = 4, past the near plane.
        Lamp("Behind, reaching in", new Vector3(0f, 0f, -4f), 8f);
        Lamp("Off to the side", new Vector3(80f, 0f, 10f), 5f);
        Lamp("Near", new Vector3(1f, 0f, 3f), 4f);
        // Nearer than every expected lamp, so it would come first if intensity were not checked.
        Lamp("Dark", new Vector3(0f, 0f, 2f), 4f, intensity: 0f);
        Lamp("Sun", new Vector3(0f, 10f, 5f), 100f, type: LightType.Directional);
        // Half of a 60 degree vertical view; the width follows from 16:9, about 10.3 to each side
        // at depth 10, far short of the lamp at x = 80.
        float ty = MathF.Tan(30f * Mathf.Deg2Rad);
        var view = new SceneRenderer.Frustum(Vector3.Zero, Quaternion.Identity, ty * 16f / 9f, ty, 0.3f, 200f);
        var picked = new List<Light>();

        // Squared distance from the origin serves as distance from the camera only because the
        // camera stands there.
        int n = SceneRenderer.PickPointLights(Light.AllEnabled, view, limit, picked,
            (a, b) => a.Transform.Position.LengthSquared().CompareTo(b.Transform.Position.LengthSquared()));

        Assert.Equal(expected, picked.Take(n).Select(l => l.GameObject.Name));
    }
}
