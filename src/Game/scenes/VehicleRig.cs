/*
 * Assembles the player's car in code and hands it, together with the hero, to the form switcher.
 * Build runs in a fixed order: the model comes first because it fills the wheel, turret and barrel
 * transforms that the drive and weapon steps then read. Health follows the weapons it refers to,
 * and the HUD comes after both because it reads them from the half-filled rig. Only then are the
 * switcher's groups filled. The root is made inactive before any component is added, and nothing
 * here activates it.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Characters;
using Duoform.Platform.Vehicles;
using Duoform.Platform.Weapons;

namespace Duoform.Game.scenes;

/// <summary>
/// The hero's vehicle form ("bat"): an armed car with a gun turret, a rocket pod and an arc emitter,
/// parked out of sight until the first transformation. Also wires both forms into the form switcher:
/// the HUD groups, the camera framing of each form, the transformation flash and the minimap with its marker.
/// </summary>
internal sealed class VehicleRig
{
    public GameObject Root = null!;     // all set by Build
    public VehicleController Drive = null!;
    public PlayerCarHealth Health = null!;
    public VehicleWeaponController Weapons = null!;
    public WeaponLauncher RocketPod = null!;
    public ArcLightningWeapon Arc = null!;
    public TurretAim Turret = null!;
    public GameObject MinimapPlayer = null!;
    public VehicleHud Hud = null!;

    /// <summary>
    /// Front pair first, left before right, in the root's space (+Z is the nose, -X the left).
    /// Build steers the indices below 2, and _wheels holds exactly four entries, so reordering or
    /// adding spots means changing both.
    /// </summary>
    private static readonly Vector3[] WheelSpots =
    {
        new(-0.86f, 0.3f, 1.38f), new(0.86f, 0.3f, 1.38f), new(-0.86f, 0.3f, -1.32f), new(0.86f, 0.3f, -1.32f),
    };

    /// <summary>Builds the vehicle and wires both forms into <paramref name="forms"/>.</summary>
    public static VehicleRig Build(CityBuilder.Layout city, CityBuilder.Arena opening, HeroRig hero, ThirdPersonCamera follow, TransformerManager forms, GameplayHud hud)
    {
        VehicleInputs.Map();
        var rig = new VehicleRig();
        var root = new GameObject("Bat") { Tag = "Player" };
        // Built parked: the form switcher shows it on the first transformation.
        root.SetActive(false);
        // Starts 0.6 above the hero's starting point because the wheels are drawn below the root's
        // origin.
        root.Transform.SetPositionAndRotation(opening.HeroStart + new Vector3(0f, 0.6f, 0f), opening.HeroFacing);
        rig.Root = root;

        // Must come before the wheel loop and BuildWeapons: it fills _wheels, _turret and _barrels
        // on the rig.
        var model = BuildModel(rig, root);

        // Two boxes approximate the shape. This one spans heights -0.21 to 0.65, and the cabin box
        // 0.64 to 1.26, so they overlap by 0.01 and leave no gap between them. The second reaches
        // over the turret head, whose top is at 1.21.
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(2.04f, 0.86f, 4.4f);
        body.Center = new Vector3(0f, 0.22f, 0f);
        var cabin = new GameObject("Cabin Collider", root.Transform);
        var cabinBox = cabin.AddComponent<BoxCollider>();
        cabinBox.Size = new Vector3(1.7f, 0.62f, 2.1f);
        cabinBox.Center = new Vector3(0f, 0.95f, -0.35f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.6f;

        var drive = root.AddComponent<VehicleController>();
        drive.visualRoot = model.Transform;
        // Pairs each wheel's drive data with the mesh transform of the same index. Only indices 0
        // and 1, the front wheels, steer; all four are driven.
        for (int i = 0; i < WheelSpots.Length; i++)
            drive.wheels.Add(new VehicleWheel(WheelSpots[i], 0.4f, steers: i < 2, driven: true) { visual = rig._wheels[i] });
        rig.Drive = drive;

        BuildWeapons(rig, root);
        // Comes after BuildWeapons, since it takes rig.Weapons, and before the HUD, which stores
        // its armour bar in this component.
        var health = root.AddComponent<PlayerCarHealth>();
        health.totalHealth = health.currentHealth = 100f;
        health.weaponL = rig.Weapons;
        rig.Health = health;
        root.AddComponent<CarHitDamage>();
        // The car owns the pointer while it is the active form (the character's HUD does on foot).
        root.AddComponent<HideMouse>();

        // Each form frames the camera its own way: close over the shoulder on foot, high and behind in the car.
        var heroView = hero.Root.AddComponent<FollowView>();
        // The on-foot framing is copied from the camera's values at this moment, so the camera
        // must already hold them when Build is called. Later changes to the camera do not reach
        // this copy.
        heroView.followCamera = follow;
        (heroView.distance, heroView.height, heroView.rightOffset) = (follow.distance, follow.height, follow.rightOffset);
        var carView = root.AddComponent<FollowView>();
        carView.followCamera = follow;
        carView.distance = 8.5f;
        carView.height = 2.7f;
        carView.rightOffset = 0f;
        carView.followHeading = 2.2f;
        carView.mouseOrbitNeedsRightButton = true;
        hero.Root.AddComponent<HeroHealthUp>();

        rig.MinimapPlayer = new GameObject("Minimap Player Marker", hero.Root.Transform);
        MinimapHud.Build(hud.Play.Transform, city, rig.MinimapPlayer.Transform);

        // Reads rig.Health, rig.RocketPod and rig.Arc to wire the bar and the action stick, so all
        // three must be set by now.
        var vehicleHud = VehicleHud.Build(hud, rig);
        rig.Hud = vehicleHud;
        // Mind the names: car is the hero on foot and bat is the vehicle. Likewise carStuff holds
        // the on-foot controls and batStuff the vehicle's.
        forms.car = hero.Root;
        forms.bat = root;
        forms.minimapPlayer = rig.MinimapPlayer;
        forms.fadeInOutObject = vehicleHud.Flash;
        forms.carStuff.Add(hud.CharacterControls);
        // Listed separately because the drive button hangs directly under the play group. The walk
        // button needs no entry: it is a child of VehicleControls and is shown and hidden with it.
        forms.carStuff.Add(vehicleHud.DriveButton);
        forms.batStuff.Add(vehicleHud.VehicleControls);
        var key = hud.Play.AddComponent<TransformKey>();
        key.buttons = new[] { vehicleHud.DriveButton, vehicleHud.WalkButton };
        return rig;
    }

    /// <summary>Missions that seat the hero on a car hide the transform button (and so the key) while riding.</summary>
    public void WireMissions(IEnumerable<Duoform.Game.level.MissionParent> missions)
    {
        // Needs Hud, so call this on a rig returned by Build. Every mission gets the same on-foot
        // button; the walk button is not passed on.
        foreach (var m in missions) m.transformerButton = Hud.DriveButton;
    }

    /// <summary>
    /// Same order as WheelSpots: front left, front right, rear left, rear right.
    /// </summary>
    private readonly Transform[] _wheels = new Transform[4];

    private static readonly Color32 Paint = new(34, 36, 44, 255);
    private static readonly Color32 Stripe = new(255, 188, 30, 255);
    private static readonly Color32 Glass = new(40, 62, 82, 255);
    private static readonly Color32 Trim = new(16, 16, 18, 255);
    private static readonly Color32 Metal = new(108, 112, 122, 255);
    private static readonly Color32 Rubber = new(20, 20, 22, 255);
    private static readonly Color32 Head = new(255, 246, 214, 255);
    private static readonly Color32 Tail = new(235, 24, 18, 255);
    private static readonly Color32 ArcBlue = new(150, 220, 255, 255);

    /// <summary>The model: one merged body, one mesh of lights, four wheels on their springs and the turret (turning and tilting).</summary>
    private static GameObject BuildModel(VehicleRig rig, GameObject root)
    {
        // Both materials are white because each box or cylinder brings its own colour to the mesh.
        // That lets one material serve many colours in a single merged mesh.
        var paint = new Material("Vehicle Paint", Color.White) { Smoothness = 0.6f };
        // Lights glow whatever the sun does.
        var lamps = new Material("Vehicle Lights", Color.White) { Unlit = true };

        var model = new GameObject("Vehicle Model", root.Transform);
        var body = new MeshBuilder();
        body.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(2f, 0.52f, 4.3f), Paint);
        body.AddBox(new Vector3(0f, 0.42f, 1.3f), new Vector3(1.86f, 0.16f, 1.5f), Paint);
        body.AddBox(new Vector3(0f, 0.62f, -0.35f), new Vector3(1.7f, 0.44f, 2.0f), Glass);
        body.AddBox(new Vector3(0f, 0.88f, -0.42f), new Vector3(1.62f, 0.1f, 1.7f), Paint);
        // Trim is sunk slightly into the surface it decorates, so the faces never coincide and
        // flicker. Here the stripe runs from 0.995 to 1.015 while the body's side is at 1.0.
        foreach (float x in new[] { -1.005f, 1.005f }) body.AddBox(new Vector3(x, 0.18f, 0f), new Vector3(0.02f, 0.1f, 4.1f), Stripe);
        body.AddBox(new Vector3(0f, 0.505f, 1.3f), new Vector3(0.36f, 0.02f, 1.5f), Stripe);
        foreach (float z in new[] { -2.2f, 2.2f }) body.AddBox(new Vector3(0f, -0.05f, z), new Vector3(2.06f, 0.26f, 0.22f), Trim);
        body.AddBox(new Vector3(0f, 0.2f, 2.16f), new Vector3(0.9f, 0.2f, 0.04f), Trim);
        // The arches sit a little outside the wheels: 0.86 * 1.08 is about 0.93, and with half the
        // 0.28 width the outer edge reaches about 1.07, just past the body's side.
        foreach (var spot in WheelSpots) body.AddBox(new Vector3(spot.X * 1.08f, 0.3f, spot.Z), new Vector3(0.28f, 0.1f, 1.05f), Trim);
        var bodyRenderer = Part(model, "Vehicle Body", body.ToMesh("Vehicle Body"), paint);
        bodyRenderer.BlobShadow = true;
        bodyRenderer.BlobShadowRadius = 2.4f;

        var lights = new MeshBuilder();
        foreach (float x in new[] { -0.68f, 0.68f })
        {
            lights.AddBox(new Vector3(x, 0.22f, 2.17f), new Vector3(0.4f, 0.14f, 0.04f), Head);
            lights.AddBox(new Vector3(x, 0.24f, -2.17f), new Vector3(0.42f, 0.12f, 0.04f), Tail);
        }
        Part(model, "Vehicle Lights", lights.ToMesh("Vehicle Lights"), lamps);

        // The wheels hang on their springs; the drive controller turns and spins them.
        var wheelMesh = WheelMesh();
        // All four wheels share one mesh, but each has its own object so that it can turn and move
        // by itself.
        for (int i = 0; i < WheelSpots.Length; i++)
        {
            var spot = WheelSpots[i];
            string side = (spot.Z > 0 ? "Front " : "Rear ") + (spot.X < 0 ? "Left" : "Right");
            var wheel = Part(model, $"Vehicle {side} Wheel", wheelMesh, paint);
            // Drawn 0.42 below the mounting spot, at height 0.3 - 0.42 = -0.12.
            wheel.Transform.LocalPosition = spot - new Vector3(0f, 0.42f, 0f);
            rig._wheels[i] = wheel.Transform;
        }

        // The turret on the roof: twin gun barrels, a rocket pod each side, the arc emitter on top.
        var ring = new MeshBuilder();
        // The ring belongs to the model, not the turret, so it stays still while the turret turns
        // above it. Both are centred at z -0.45, which keeps the turret over the ring.
        MeshParts.Cylinder(ring, new Vector3(0f, 0.93f, -0.45f), 0.42f, 0.08f, Metal);
        Part(model, "Turret Ring", ring.ToMesh("Turret Ring"), paint);
        var turret = new GameObject("Turret", model.Transform);
        turret.Transform.LocalPosition = new Vector3(0f, 1.08f, -0.45f);
        var head = new MeshBuilder();
        head.AddBox(Vector3.Zero, new Vector3(0.7f, 0.26f, 0.8f), Paint);
        head.AddBox(new Vector3(0f, 0.135f, 0f), new Vector3(0.2f, 0.01f, 0.8f), Stripe);
        Part(turret, "Turret Head", head.ToMesh("Turret Head"), paint);
        // A child of the turret with its own pivot, so the guns follow the turret's turn and can
        // tilt without the head. The muzzles are hung here too.
        var barrels = new GameObject("Turret Barrels", turret.Transform);
        barrels.Transform.LocalPosition = new Vector3(0f, 0.04f, 0.3f);
        var guns = new MeshBuilder();
        // A quarter turn about X lays the upright cylinder along Z, the firing direction. Matrices
        // apply left to right: scale, then turn, then move, so the 0.42 stretches the barrel's
        // length.
        var along = Matrix4x4.CreateRotationX(MathF.PI * 0.5f);
        foreach (float x in new[] { -0.1f, 0.1f })
            MeshParts.Append(guns, Mesh.Cylinder(), Matrix4x4.CreateScale(0.08f, 0.42f, 0.08f) * along * Matrix4x4.CreateTranslation(x, 0f, 0.45f), Metal);
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            guns.AddBox(new Vector3(x, 0f, 0.05f), new Vector3(0.26f, 0.24f, 0.62f), Trim);
            guns.AddBox(new Vector3(x, 0f, 0.37f), new Vector3(0.18f, 0.16f, 0.03f), Tail);
        }
        Part(barrels, "Turret Guns", guns.ToMesh("Turret Guns"), paint);
        var emitter = new MeshBuilder();
        MeshParts.Append(emitter, Mesh.Sphere(), Matrix4x4.CreateScale(0.18f) * Matrix4x4.CreateTranslation(0f, 0.2f, 0.25f), ArcBlue);
        Part(barrels, "Arc Emitter", emitter.ToMesh("Arc Emitter"), lamps);
        rig._turret = turret.Transform;
        rig._barrels = barrels.Transform;
        return model;
    }

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var r = new GameObject(name, parent.Transform).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    // A tyre with a light hub and a dark bar across each face, so its turning shows.
    private static Mesh WheelMesh()
    {
        var b = new MeshBuilder();
        // A quarter turn about Z lays the cylinder along X, the axle. The hub is scaled 0.165
        // along it against the tyre's 0.16, so it shows on both faces.
        var axle = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f);
        MeshParts.Append(b, Mesh.Cylinder(), Matrix4x4.CreateScale(0.8f, 0.16f, 0.8f) * axle, Rubber);
        MeshParts.Append(b, Mesh.Cylinder(), Matrix4x4.CreateScale(0.44f, 0.165f, 0.44f) * axle, Metal);
        foreach (float side in new[] { -1f, 1f }) b.AddBox(new Vector3(side * 0.168f, 0f, 0f), new Vector3(0.01f, 0.42f, 0.08f), Trim);
        return b.ToMesh("Vehicle Wheel");
    }

    private Transform _turret = null!, _barrels = null!;

    private static void BuildWeapons(VehicleRig rig, GameObject root)
    {
        var barrels = rig._barrels;
        Transform Muzzle(string name, Vector3 at)
        {
            // Positions are in the barrels' space, so a muzzle turns and tilts with the guns.
            var go = new GameObject(name, barrels);
            go.Transform.LocalPosition = at;
            return go.Transform;
        }

        // One muzzle serves both barrels: it sits midway between them, at x 0, ahead of the gun
        // meshes' centres.
        var gunMuzzle = Muzzle("Gun Muzzle", new Vector3(0f, 0f, 0.95f));
        var weapons = rig._turret.GameObject.AddComponent<VehicleWeaponController>();
        weapons.owner = root;
        weapons.muzzle = gunMuzzle;
        var gun = rig._turret.GameObject.AddComponent<GunWeapon>();
        gun.fireRate = 9f;
        gun.damage = 20;
        gun.spread = 1.2f;
        gun.range = 120f;
        gun.impactForce = 8f;
        weapons.weapons.Add(gun);

        var pod = new GameObject("Rocket Pod Launcher", barrels);
        var rocketLauncher = pod.AddComponent<WeaponLauncher>();
        rocketLauncher.owner = root;
        // Rockets leave from the right pod only. The muzzle is at z 0.45, clear of the pod's front
        // face, which ends at 0.385.
        rocketLauncher.muzzle = Muzzle("Rocket Muzzle", new Vector3(0.5f, 0f, 0.45f));
        var rockets = pod.AddComponent<RocketWeapon>();
        rockets.fireRate = 2f;
        rockets.speed = 45f;
        rockets.radius = 6f;
        rockets.damage = 100;
        rockets.explosionForce = 14f;
        rocketLauncher.weapons.Add(rockets);

        var arcGo = new GameObject("Arc Gun", barrels);
        arcGo.Transform.LocalPosition = new Vector3(0f, 0.2f, 0.35f);
        var arc = arcGo.AddComponent<ArcLightningWeapon>();
        arc.range = 18f;
        arc.coneAngle = 50f;
        arc.damagePerSecond = 120f;
        arc.beamWidth = 0.2f;

        weapons.rockets = rocketLauncher;
        weapons.arc = arc;
        rig.Weapons = weapons;
        rig.RocketPod = rocketLauncher;
        rig.Arc = arc;

        var aim = root.AddComponent<TurretAim>();
        aim.turret = rig._turret;
        aim.barrels = barrels;
        // Built last, because it collects the gun, rocket and arc points created above; neither
        // launcher's muzzle may still be null here.
        aim.muzzles = new[] { weapons.muzzle!, rocketLauncher.muzzle!, arcGo.Transform };
        rig.Turret = aim;
    }
}
