using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.world;
using Duoform.Platform.Weapons;

namespace Duoform.Game.scenes;

/// <summary>
/// What the gameplay scene hands out on the street: the arc weapon's parts, dropped from the air
/// one at a time round the level's start, with their countdown panel and pick label on the HUD,
/// and the health crosses, placed in sets round the start and round the gang's crossing.
/// </summary>
internal static class PickupsBuilder
{
    /// <summary>Seconds of each air-drop countdown (a whole number, so it ends on a shown 0).</summary>
    public const float DropCountdown = 20f;

    private static readonly Color ArcGlow = new(0.45f, 0.85f, 1f);

    /// <summary>
    /// The air drops round <paramref name="arena"/>: three glowing parts and their drop spots (the
    /// first a few steps ahead of the hero's start), the countdown panel and the pick label on the
    /// in-play overlay, and the hero's arc gun, handed over when the third part is picked.
    /// </summary>
    public static AirPropManager AirDrops(CityBuilder.Arena arena, GameplayHud hud, HeroRig hero, IReadOnlyList<Vector3>? levelSpots = null)
    {
        var holder = new GameObject("Air Drop Templates");
        holder.SetActive(false);
        var root = new GameObject("Air Drops");
        var manager = root.AddComponent<AirPropManager>();
        // A fresh copy per build: progress never leaks from one level into the next.
        manager.data = new AirPropData
        {
            pieaces = new[] { Coil(holder), Emitter(holder), Grip(holder) },
            timeToDropWeapon = DropCountdown,
            totalDrops = 3,
        };

        var ahead = Vector3.Transform(Vector3.UnitZ, arena.HeroFacing);
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        var crossing = arena.Crossing;
        var spots = levelSpots?.ToArray() ?? new[]
        {
            arena.HeroStart + ahead * 7f,
            crossing - ahead * 9f + side * 2.5f,
            crossing + side * 15f - ahead * 1.5f,
        };
        manager.dropPositionns = new Transform[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var spot = new GameObject($"Air Drop Spot {i + 1}", root.Transform);
            spot.Transform.SetPositionAndRotation(spots[i] with { Y = 0f }, arena.HeroFacing);
            manager.dropPositionns[i] = spot.Transform;
        }

        CountdownPanel(manager, hud.Play.Transform);
        PickLabel(manager, hud.Play.Transform);

        var arcGo = new GameObject("Hero Arc Gun", hero.Root.Transform);
        arcGo.SetActive(false);
        var arc = arcGo.AddComponent<ArcLightningWeapon>();
        arc.range = 16f;
        var unlock = root.AddComponent<ArcWeaponUnlock>();
        unlock.launcher = hero.Launcher;
        unlock.arc = arc;
        unlock.trigger = hero.Root.GetComponent<HeroGun>();
        manager.weaponComplete.Bind(unlock, nameof(ArcWeaponUnlock.Equip));
        return manager;
    }

    /// <summary>
    /// The health crosses round <paramref name="arena"/>: set 0 along the hero's street near the
    /// start, placed when the level starts; set 1 round the gang's crossing, for the scene's events;
    /// or the level's own sets.
    /// </summary>
    public static HealthDropManager HealthDrops(CityBuilder.Arena arena, LocalGameManager lgm, IReadOnlyList<LevelCatalog.HealthSet>? levelSets = null)
    {
        var holder = new GameObject("Health Templates");
        holder.SetActive(false);
        var root = new GameObject("Health Drops");
        var manager = root.AddComponent<HealthDropManager>();
        manager.healthPrafab = HealthCross(holder);

        var ahead = Vector3.Transform(Vector3.UnitZ, arena.HeroFacing);
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        var crossing = arena.Crossing;
        // Beside the lanes, clear of the hero's own spot: a pickup is a step aside, not under foot.
        manager.dropInfo = levelSets is not null
            ? levelSets.Select((s, i) => Set(root, i, s.Count, s.Spots.ToArray())).ToArray()
            : new[]
        {
            Set(root, 0, 2, arena.HeroStart + ahead * 3f + side * 3.2f, arena.HeroStart - ahead * 5f - side * 3.2f,
                arena.HeroStart + ahead * 13f - side * 3.2f, arena.HeroStart + ahead * 13f + side * 3.2f),
            Set(root, 1, 3, crossing - ahead * 7f + side * 3.2f, crossing - ahead * 7f - side * 3.2f,
                crossing + side * 9f + ahead * 3f, crossing - side * 9f - ahead * 3f, crossing + ahead * 9f),
        };
        lgm.OnStart.Bind(manager, nameof(HealthDropManager.Init));
        return manager;
    }

    private static HealthDropPoints Set(GameObject root, int index, int count, params Vector3[] points)
    {
        var set = new HealthDropPoints { totalHealthToSpawn = count };
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject($"Health Set {index} Point {i + 1}", root.Transform);
            p.Transform.Position = points[i] with { Y = 0f };
            set.dropPoints.Add(p.Transform);
        }
        return set;
    }

    // A red cross on a white one, glowing a little, turning over a trigger that heals the hero in either form.
    private static GameObject HealthCross(GameObject holder)
    {
        var cross = new GameObject("Health Cross", holder.Transform);
        var trigger = cross.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1.1f;
        trigger.Center = new Vector3(0f, 1f, 0f);
        cross.AddComponent<HealthUpScript>().healthUp = 100;
        var look = new GameObject("Health Cross Look", cross.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        look.Transform.LocalScale = new Vector3(1.5f);
        var turn = cross.AddComponent<PickupTurn>();
        turn.look = look.Transform;
        turn.degreesPerSecond = 110f;
        var red = new Color(0.92f, 0.12f, 0.14f);
        var face = new Material("Health Cross Red", red) { Emission = new Color(0.45f, 0.03f, 0.04f) };
        var back = new Material("Health Cross White", new Color(0.96f, 0.96f, 0.96f)) { Emission = new Color(0.25f, 0.25f, 0.25f) };
        Piece(look.Transform, "Cross Back Bar", Mesh.Cube(), back, Vector3.Zero, new Vector3(0.86f, 0.34f, 0.14f));
        Piece(look.Transform, "Cross Back Post", Mesh.Cube(), back, Vector3.Zero, new Vector3(0.34f, 0.86f, 0.14f));
        Piece(look.Transform, "Cross Bar", Mesh.Cube(), face, Vector3.Zero, new Vector3(0.7f, 0.2f, 0.2f));
        Piece(look.Transform, "Cross Post", Mesh.Cube(), face, Vector3.Zero, new Vector3(0.2f, 0.7f, 0.2f));
        return cross;
    }

    // The countdown panel under the status bars: caption, the seconds (then the drop message), and the parts picked so far.
    private static void CountdownPanel(AirPropManager manager, Transform play)
    {
        var panel = UiKit.Box("Air Drop Panel", play, UiKit.TopLeft, new Vector2(186, 166), new Vector2(340, 100), UiKit.PanelDark, 14f);
        UiKit.Box("Air Drop Accent", panel.Transform, UiKit.TopLeft, new Vector2(8, 50), new Vector2(6, 80), ArcGlow, 3f);
        UiKit.Label("Air Drop Caption", panel.Transform, "ARC WEAPON PART", 17, UiKit.Top, new Vector2(6, 17), new Vector2(300, 22),
            color: ArcGlow, bold: true);
        var txt = UiKit.Label("Air Drop Text", panel.Transform, "", 34, UiKit.Center, new Vector2(6, 2), new Vector2(300, 46), bold: true);
        txt.Wrap = true;
        txt.BestFit = true;
        manager.txt = txt;
        manager.textreference = UiKit.Label("Air Drop Progress", panel.Transform, "", 16, UiKit.Bottom, new Vector2(6, -14), new Vector2(300, 20),
            color: new Color(0.8f, 0.85f, 0.9f));
        manager.gm = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    // The pop-up that tells the count where the part was picked up.
    private static void PickLabel(AirPropManager manager, Transform play)
    {
        var label = UiKit.Box("Pick Label", play, UiKit.Center, Vector2.Zero, new Vector2(320, 52), UiKit.PanelDark, 14f);
        var popup = label.GameObject.AddComponent<ObjectMovementUp>();
        popup.txt = UiKit.Label("Pick Label Text", label.Transform, "", 28, UiKit.Center, Vector2.Zero, new Vector2(300, 44), color: UiKit.Accent, bold: true);
        popup.txt.OutlineColor = new Color(0f, 0f, 0f, 0.9f);
        manager.textRefrenceImage = label.GameObject;
        label.GameObject.SetActive(false);
    }

    // ----- the parts: each a floating, turning, glowing piece with a beam of light over it -----

    private static GameObject Coil(GameObject holder)
    {
        var (part, look) = Part(holder, "Arc Coil");
        var glow = Glow();
        var copper = new Material("Arc Coil Copper", new Color(0.72f, 0.42f, 0.2f)) { Smoothness = 0.7f };
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Piece(look, "Coil Core", Mesh.Cylinder(), copper, Vector3.Zero, new Vector3(0.34f, 0.42f, 0.34f), lying);
        for (int i = -1; i <= 1; i++)
            Piece(look, "Coil Ring", Mesh.Cylinder(), glow, new Vector3(i * 0.24f, 0f, 0f), new Vector3(0.44f, 0.03f, 0.44f), lying);
        return part;
    }

    private static GameObject Emitter(GameObject holder)
    {
        var (part, look) = Part(holder, "Arc Emitter");
        var glow = Glow();
        var steel = new Material("Arc Emitter Steel", new Color(0.28f, 0.3f, 0.34f)) { Smoothness = 0.8f };
        Piece(look, "Emitter Base", Mesh.Cylinder(), steel, new Vector3(0f, -0.2f, 0f), new Vector3(0.5f, 0.1f, 0.5f));
        Piece(look, "Emitter Stem", Mesh.Cylinder(), steel, new Vector3(0f, -0.02f, 0f), new Vector3(0.12f, 0.14f, 0.12f));
        Piece(look, "Emitter Orb", Mesh.Sphere(), glow, new Vector3(0f, 0.2f, 0f), new Vector3(0.34f));
        Piece(look, "Emitter Halo", Mesh.Cylinder(), glow, new Vector3(0f, 0.2f, 0f), new Vector3(0.56f, 0.02f, 0.56f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        return part;
    }

    private static GameObject Grip(GameObject holder)
    {
        var (part, look) = Part(holder, "Arc Grip");
        var glow = Glow();
        var dark = new Material("Arc Grip Body", new Color(0.12f, 0.13f, 0.16f)) { Smoothness = 0.5f };
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        Piece(look, "Grip Body", Mesh.Cube(), dark, new Vector3(0f, 0.08f, 0f), new Vector3(0.16f, 0.18f, 0.62f));
        Piece(look, "Grip Handle", Mesh.Cube(), dark, new Vector3(0f, -0.14f, -0.16f), new Vector3(0.14f, 0.34f, 0.16f), tilt);
        for (int i = 0; i < 3; i++)
            Piece(look, "Grip Stripe", Mesh.Cube(), glow, new Vector3(0f, 0.18f, -0.18f + i * 0.18f), new Vector3(0.18f, 0.03f, 0.06f));
        return part;
    }

    /// <summary>A part's root (its trigger, the pickup and the turn) with an empty look to fill, a light and a beam over it.</summary>
    private static (GameObject Part, Transform Look) Part(GameObject holder, string name)
    {
        var part = new GameObject(name, holder.Transform);
        var trigger = part.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1.4f;
        trigger.Center = new Vector3(0f, 1f, 0f);
        part.AddComponent<AirPropObject>();
        var look = new GameObject(name + " Look", part.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        look.Transform.LocalScale = new Vector3(1.8f);
        var turn = part.AddComponent<PickupTurn>();
        turn.look = look.Transform;
        turn.degreesPerSecond = 80f;
        // Dropped from the air: the part falls in over its spot.
        turn.dropHeight = 14f;
        turn.dropSeconds = 1.2f;

        var light = new GameObject(name + " Light", part.Transform);
        light.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = ArcGlow;
        l.Intensity = 2.5f;
        l.Range = 7f;
        var beam = new Material(name + " Beam", new Color(ArcGlow.R, ArcGlow.G, ArcGlow.B, 0.28f)) { Unlit = true };
        Piece(part.Transform, name + " Beam", Mesh.Cylinder(), beam, new Vector3(0f, 5f, 0f), new Vector3(0.16f, 5f, 0.16f));
        return (part, look.Transform);
    }

    private static Material Glow() => new("Arc Glow", ArcGlow) { Emission = ArcGlow, Unlit = true };

    private static void Piece(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 scale, Quaternion? turn = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        if (turn is { } q) go.Transform.LocalRotation = q;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}
