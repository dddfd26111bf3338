using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Effects;
using Duoform.Platform.Figures;

namespace Duoform.Game.scenes;

internal sealed partial class HeroRig
{
    /// <summary>What shows only in flight (jets, trails, glow) and only on the ground (pilot lights), for the weapon controller.</summary>
    public GameObject[] FlightEffects = Array.Empty<GameObject>(), GroundEffects = Array.Empty<GameObject>();

    private static readonly Color32 PackShell = new(58, 62, 70, 255);
    private static readonly Color32 PackTrim = new(196, 150, 48, 255);
    private static readonly Color32 Nozzle = new(36, 36, 40, 255);

    /// <summary>
    /// The jet pack on the hero's back: two nozzles whose pilot lights glow on the ground and whose
    /// flames, smoke trails and glow burn while the hero flies.
    /// </summary>
    private void BuildFlight(Figure figure)
    {
        var chest = figure.Bone(FigureBone.Chest);
        var pack = new GameObject("Jet Pack", chest);
        pack.Transform.LocalPosition = new Vector3(0f, 0.02f, -0.17f);
        var b = new MeshBuilder();
        MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.3f, 0.36f, 0.12f), PackShell);
        MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.32f, 0.04f, 0.13f) * Matrix4x4.CreateTranslation(0f, 0.12f, 0f), PackTrim);
        foreach (float x in new[] { -0.08f, 0.08f })
            MeshParts.Cylinder(b, new Vector3(x, -0.26f, -0.01f), 0.05f, 0.1f, Nozzle);
        var shell = pack.AddComponent<MeshRenderer>();
        shell.Mesh = b.ToMesh("Jet Pack");
        shell.SharedMaterial = new Material("Jet Pack", Color.White) { Smoothness = 0.55f };

        var flying = new List<GameObject>();
        var grounded = new List<GameObject>();
        // Both pilot lights in one mesh: the ground-only part is one draw. Each is a few pixels
        // across behind the hero, so an eight-sided one is as round as a sixteen.
        var pilots = new MeshBuilder();
        var pilot = new GameObject("Pilot Lights", pack.Transform);
        foreach (var (x, side) in new[] { (-0.08f, "Left"), (0.08f, "Right") })
        {
            var exit = new Vector3(x, -0.27f, -0.01f);
            MeshParts.Append(pilots, Mesh.Sphere(8, 6), Matrix4x4.CreateScale(0.06f, 0.02f, 0.06f) * Matrix4x4.CreateTranslation(exit), new Color32(255, 255, 255, 255));

            // Down and a little back, so the flames clear the legs.
            var jet = new GameObject($"{side} Jet", pack.Transform);
            jet.Transform.LocalPosition = exit;
            jet.Transform.LocalRotation = Rotations.Euler(105f, 0f, 0f);
            ParticleLooks.Jet(jet);
            var trail = new GameObject($"{side} Jet Trail", jet.Transform);
            trail.Transform.LocalPosition = new Vector3(0f, 0f, 0.25f);
            ParticleLooks.Trail(trail);
            jet.SetActive(false);
            flying.Add(jet);
        }
        var glow = pilot.AddComponent<MeshRenderer>();
        glow.Mesh = pilots.ToMesh("Pilot Lights");
        glow.SharedMaterial = new Material("Pilot Light", new Color(0.35f, 0.7f, 1f)) { Unlit = true, Emission = new Color(0.3f, 0.6f, 1f) };
        grounded.Add(pilot);
        var light = new GameObject("Jet Glow", pack.Transform);
        light.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.6f, 0.25f);
        l.Intensity = 1.6f;
        l.Range = 4f;
        light.SetActive(false);
        flying.Add(light);

        FlightEffects = flying.ToArray();
        GroundEffects = grounded.ToArray();
    }
}
