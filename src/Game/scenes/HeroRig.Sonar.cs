using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;
using Duoform.Platform.Effects;

namespace Duoform.Game.scenes;

internal sealed partial class HeroRig
{
    /// <summary>The sonar: off until the sonar control switches it on.</summary>
    public SonarScript Sonar = null!; // set by BuildSonar

    private const float SonarLength = 9f, SonarRadius = 3.2f;
    private static readonly Color SonarColour = new(0.45f, 0.9f, 1f);

    /// <summary>
    /// The sonar ahead of the hero's chest: a cone-shaped trigger volume with a spot light and a
    /// translucent cone that shows it, and a spray of motes thrown along it that hurt what they hit.
    /// Held on the boost control while on foot (flying, that control boosts).
    /// </summary>
    private void BuildSonar(GameObject root)
    {
        var sonar = new GameObject("Sonar", root.Transform);
        sonar.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.45f);
        var volume = sonar.AddComponent<MeshCollider>();
        volume.IsTrigger = true;
        volume.SetCone(SonarLength, SonarRadius);
        var spot = sonar.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = SonarColour;
        spot.Intensity = 2f;
        spot.Range = SonarLength + 3f;
        spot.SpotAngle = 2f * MathF.Atan2(SonarRadius, SonarLength) * Mathf.Rad2Deg;
        var script = sonar.AddComponent<SonarScript>();

        var cone = new GameObject("Sonar Cone", sonar.Transform);
        var look = cone.AddComponent<MeshRenderer>();
        look.Mesh = ConeMesh(SonarLength, SonarRadius, 24);
        look.SharedMaterial = new Material("Sonar Cone", SonarColour.WithAlpha(0.22f)) { Unlit = true, Emission = SonarColour * 0.5f };
        script.sonarObject = cone;

        var spray = new GameObject("Sonar Spray", sonar.Transform);
        spray.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        ParticleLooks.SonarSpray(spray, 0.8f * MathF.Atan2(SonarRadius, SonarLength) * Mathf.Rad2Deg);
        spray.AddComponent<ParticleSonarCollision>();
        sonar.SetActive(false);

        var controls = AttackControls;
        controls.onSonar.BindSetActive(sonar, true);
        controls.onSonar.Bind(script, nameof(SonarScript.TurnOnOffCollider), true);
        controls.onSonarEnd.Bind(script, nameof(SonarScript.TurnOnOffCollider), false);
        controls.onSonarEnd.BindSetActive(sonar, false);
        Sonar = script;
    }

    /// <summary>An open cone with its apex at the origin opening along +Z, faced both ways so its far side shows through.</summary>
    private static Mesh ConeMesh(float length, float radius, int sides)
    {
        var b = new MeshBuilder();
        var white = new Color32(255, 255, 255, 255);
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides, am = (a0 + a1) * 0.5f;
            var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, length);
            var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, length);
            var n = Vector3.Normalize(new Vector3(MathF.Cos(am) * length, MathF.Sin(am) * length, -radius));
            b.AddTriangle(Vector3.Zero, p1, p0, n, white);
            b.AddTriangle(Vector3.Zero, p0, p1, -n, white);
        }
        return b.ToMesh("Sonar Cone");
    }
}
