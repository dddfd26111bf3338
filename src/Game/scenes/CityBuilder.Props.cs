/*
 * Builds the city's street furniture, trees, benches and parked cars. BuildFurniture covers the
 * whole street grid and finds the chunk for each prop from its foot, while the helpers that take a
 * Site work within one lot and use that site's chunk. A prop writes its detailed shape to the near
 * meshes, in most cases a coarser one to the far meshes, then a box collider and an entry in
 * layout.Props. Turned shapes are described in a local frame with the foot as origin and +Z as the
 * front, and YawOf converts a direction into the yaw they need. Choices that look random come from
 * Rand or Hash with fixed inputs.
 */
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
        // Poles stand at the kerb's edge, clear of the walking line down the middle of the sidewalk:
        // lamps on the south side of streets and the east side of avenues, hydrants opposite.
        float lampOffset = RoadHalfWidth + KerbSetback;
        // Each value in StreetLines serves twice, as the X of an avenue and as the Z of a street,
        // so one pass places lamps along both. This relies on the grid being the same in both
        // directions.
        foreach (float s in StreetLines)
            for (float t = -Edge + 4f; t <= Edge - 4f; t += 16f)
            {
                // Lamps within 10 of a crossing are left out, which keeps the corners free for the
                // signal poles and signs placed below.
                if (NearCrossing(t, 10f)) continue;
                // The arm sign points back towards the road: this pole stands on the +X side and
                // reaches towards -X, the next stands on the -Z side and reaches towards +Z.
                Lamp(chunks, colliders, layout, new Vector3(s + lampOffset, KerbHeight, t), -1f, true);
                Lamp(chunks, colliders, layout, new Vector3(t, KerbHeight, s - lampOffset), 1f, false);
            }
        foreach (var crossing in layout.Crossings)
        {
            TrafficLights(chunks, colliders, layout, crossing.Centre);
            CornerSigns(chunks, colliders, layout, crossing.Centre);
        }
        ParkedCars(chunks, colliders, layout);
    }

    /// <summary>
    /// The pole stands at the foot and the arm runs along X or Z, with armSign choosing the
    /// direction. The whole lamp goes into the chunk that holds its foot, even where the arm hangs
    /// over a neighbour.
    /// </summary>
    private static void Lamp(ChunkGrid chunks, GameObject colliders, Layout layout, Vector3 foot, float armSign, bool armAlongX)
    {
        var chunk = chunks.At(foot);
        var b = chunk.Solid;
        const float height = 6f;
        Prism(b, foot, 0.1f, height, 6, PoleGrey);
        var arm = armAlongX ? new Vector3(armSign, 0, 0) : new Vector3(0, 0, armSign);
        var armSize = armAlongX ? new Vector2(1.6f, 0.12f) : new Vector2(0.12f, 1.6f);
        // The arm is 1.6 long and centred 0.8 out, so it begins at the pole's axis. In this
        // Vector2 and in head, Y holds the world's Z.
        var armCentre = new Vector2(foot.X + arm.X * 0.8f, foot.Z + arm.Z * 0.8f);
        Solid(b, armCentre - armSize * 0.5f, armCentre + armSize * 0.5f, foot.Y + height - 0.06f, foot.Y + height + 0.06f, PoleGrey);
        // The head is centred at 1.5 and reaches 0.25 further each way, so it covers the arm's end
        // at 1.6.
        var head = new Vector2(foot.X + arm.X * 1.5f, foot.Z + arm.Z * 1.5f);
        Solid(b, head - new Vector2(0.25f), head + new Vector2(0.25f), foot.Y + height - 0.19f, foot.Y + height - 0.01f, PoleGrey);
        var far = chunk.FarSolid;
        // A radius of 0.087 is about 0.1 * cos 30 degrees, the distance from the axis to a flat
        // side of the six-sided near pole. The far pole's corners therefore hardly reach past the
        // near one's sides.
        Prism(far, foot, 0.087f, height, 4, PoleGrey, cap: false);
        // Arm and head merge into one box around both. Min and Max are needed because the arm may
        // point either way along its axis.
        Solid(far, Vector2.Min(armCentre - armSize * 0.5f, head - new Vector2(0.25f)), Vector2.Max(armCentre + armSize * 0.5f, head + new Vector2(0.25f)),
            foot.Y + height - 0.12f, foot.Y + height + 0.06f, PoleGrey);
        // The bulb's underside faces down, lit by itself.
        foreach (var l in chunk.Glows)
            l.AddQuad(new Vector3(head.X - 0.18f, foot.Y + height - 0.2f, head.Y - 0.18f), new Vector3(head.X + 0.18f, foot.Y + height - 0.2f, head.Y - 0.18f),
                new Vector3(head.X + 0.18f, foot.Y + height - 0.2f, head.Y + 0.18f), new Vector3(head.X - 0.18f, foot.Y + height - 0.2f, head.Y + 0.18f), -Vector3.UnitY, new Color32(255, 236, 190, 255));
        // The collider follows the pole alone; arm and head have none.
        StaticBox(colliders, "Lamp", foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.25f, height, 0.25f));
        // The yaw is what YawOf would give for the arm: 90 or -90 along X, 0 or 180 along Z.
        layout.Props.Add(new Prop(PropKind.Lamp, foot, armAlongX ? 90f * armSign : (armSign > 0 ? 0f : 180f), layout.DistrictAt(foot)));
    }

    /// <summary>
    /// All measures grow with scale from the foot up, so a tree of scale 1 is 6.1 high. Park
    /// layouts pass collider false where another collider already covers the trunk.
    /// </summary>
    private static void Tree(Site s, Vector3 foot, float scale, bool collider = true)
    {
        var b = s.Chunk.Solid;
        // The trunk ends at 2.8 while the lower crown begins at 3.9 - 1.6 = 2.3, so its open top
        // is hidden in the leaves.
        Prism(b, foot, 0.18f * scale, 2.8f * scale, 6, Bark, cap: false);
        Blob(b, foot + new Vector3(0, 3.9f * scale, 0), new Vector3(1.7f, 1.6f, 1.7f) * scale, Leaves);
        Blob(b, foot + new Vector3(0.6f * scale, 5f * scale, 0.3f * scale), new Vector3(1.2f, 1.1f, 1.2f) * scale, LeavesLight);
        // From afar: one coarse crown round both, a third of the triangles.
        var far = s.Chunk.FarSolid;
        Prism(far, foot, 0.18f * scale, 2.8f * scale, 4, Bark, cap: false);
        // The top of this crown, 4.25 + 1.85 = 6.1, equals that of the upper near crown, 5 + 1.1,
        // so the tree keeps its height from afar.
        Blob(far, foot + new Vector3(0.1f * scale, 4.25f * scale, 0f), new Vector3(1.7f, 1.85f, 1.7f) * scale, Leaves, segments: 6, rings: 4);
        // The box encloses the trunk up to 2.8 and leaves the crown without a collider.
        if (collider) StaticBox(s.Colliders, "Tree", foot + new Vector3(0, 1.4f * scale, 0), new Vector3(0.5f * scale, 2.8f * scale, 0.5f * scale));
        // The tree is listed as a prop even when it has no collider of its own.
        s.Layout.Props.Add(new Prop(PropKind.Tree, foot, 0f, s.District));
    }

    /// <summary>
    /// The yaw is in degrees. The backrest sits on the local +Z side, so a person on the bench
    /// looks towards local -Z.
    /// </summary>
    private static void Bench(Site s, Vector3 foot, float yaw)
    {
        var b = s.Chunk.Solid;
        var wood = new Color32(150, 98, 56, 255);
        var iron = new Color32(40, 40, 44, 255);
        TurnedBox(b, foot, yaw, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), wood);
        TurnedBox(b, foot, yaw, new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.4f, 0.06f), wood);
        TurnedBox(b, foot, yaw, new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f), iron);
        TurnedBox(b, foot, yaw, new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f), iron);
        // From afar a block the bench's size: its seat on legs is a pixel or two.
        TurnedBox(s.Chunk.FarSolid, foot, yaw, new Vector3(0, 0.5f, 0.05f), new Vector3(1.8f, 0.98f, 0.4f), wood);
        // The offset is straight up, so turning about the vertical leaves it as it is, and only
        // the box itself needs the rotation.
        StaticBox(s.Colliders, "Bench", foot + new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.6f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad));
        s.Layout.Props.Add(new Prop(PropKind.Bench, foot, yaw, s.District));
    }

    // ----- traffic lights and signs at the crossings -----

    private static readonly Color32 SignalBox = new(30, 32, 34, 255);

    /// <summary>
    /// Two signal poles on opposite corners of a crossing: each has a mast arm with a head over the
    /// avenue's incoming lane and a head on the pole for the street's. The avenues show green.
    /// </summary>
    private static void TrafficLights(ChunkGrid chunks, GameObject colliders, Layout layout, Vector3 c)
    {
        // The same offset as for the lamps, so the poles stand in line with them along the kerb.
        float d = RoadHalfWidth + KerbSetback;
        // The south-west pole serves northbound avenue traffic, which drives on the +X side: its
        // mast head hangs over that lane and faces -Z, towards the oncoming drivers. The pole's
        // own head faces -X, towards eastbound traffic. The second call is the same arrangement
        // turned by half a circle.
        SignalPole(chunks, colliders, layout, new Vector3(c.X - d, KerbHeight, c.Z - d), +1f, c.X + LaneOffset, -Vector3.UnitZ, -Vector3.UnitX);
        SignalPole(chunks, colliders, layout, new Vector3(c.X + d, KerbHeight, c.Z + d), -1f, c.X - LaneOffset, Vector3.UnitZ, Vector3.UnitX);
    }

    /// <summary>
    /// The mast runs from the pole to headX, and armFaces and poleFaces are the directions in which
    /// the two heads shine. Both should be level unit vectors, since they also serve as offsets
    /// from the pole.
    /// </summary>
    private static void SignalPole(ChunkGrid chunks, GameObject colliders, Layout layout, Vector3 foot, float armSign, float headX, Vector3 armFaces, Vector3 poleFaces)
    {
        var chunk = chunks.At(foot);
        var b = chunk.Solid;
        const float armY = 5.4f;
        Prism(b, foot, 0.12f, armY + 0.2f, 6, PoleGrey);
        Prism(chunk.FarSolid, foot, 0.104f, armY + 0.2f, 4, PoleGrey, cap: false);
        // The head may lie on either side of the pole, so the ends are sorted to give Solid its
        // smaller corner first.
        float x0 = MathF.Min(foot.X, headX), x1 = MathF.Max(foot.X, headX);
        foreach (var sb in chunk.Solids)
            Solid(sb, new Vector2(x0, foot.Z - 0.06f), new Vector2(x1 + 0.1f, foot.Z + 0.06f), foot.Y + armY - 0.06f, foot.Y + armY + 0.06f, PoleGrey);
        SignalHead(chunk, new Vector3(headX, foot.Y + armY - 0.6f, foot.Z), armFaces, green: true);
        // The shift of 0.3 brings the head in front of the pole: the box is 0.28 deep, so its back
        // stays 0.16 from the axis while the pole's radius is 0.12.
        SignalHead(chunk, foot + new Vector3(0f, 3f, 0f) + poleFaces * 0.3f, poleFaces, green: false);
        // The street's name on a plate under the head.
        Plate(b, foot + new Vector3(0f, 2.3f, 0f) + poleFaces * 0.16f, poleFaces, 4, 0.42f, 45f, new Color32(40, 120, 70, 255), new Color32(90, 94, 100, 255), 2.2f);
        StaticBox(colliders, "Traffic Light", foot + new Vector3(0f, (armY + 0.2f) * 0.5f, 0f), new Vector3(0.3f, armY + 0.2f, 0.3f));
        // The recorded yaw is that of the mast head, not of the head on the pole.
        layout.Props.Add(new Prop(PropKind.TrafficLight, foot, YawOf(armFaces), layout.DistrictAt(foot)));
    }

    /// <summary>A signal head: a dark box with red, amber and green lamps on its face; one of red or green is lit.</summary>
    private static void SignalHead(Chunk chunk, Vector3 centre, Vector3 faces, bool green)
    {
        float yaw = YawOf(faces);
        foreach (var b in chunk.Solids) TurnedBox(b, centre, yaw, new Vector3(0f, -0.5f, 0f), new Vector3(0.36f, 1f, 0.28f), SignalBox);
        // The housing's front lies at half its depth, 0.14. Lamps at 0.15 are 1 cm in front of it
        // and are not hidden.
        var face = centre + faces * 0.15f;
        // Red and green swap between a bright and a dark colour according to the flag, and amber
        // stays dark in both cases. The far dot reuses the chosen bright colour.
        var (red, amber, go) = (green ? new Color32(70, 16, 14, 255) : new Color32(255, 40, 30, 255), new Color32(80, 60, 14, 255), green ? new Color32(60, 255, 120, 255) : new Color32(14, 60, 30, 255));
        Plate(chunk.Lights, face + new Vector3(0f, 0.3f, 0f), faces, 8, 0.11f, 0f, red, SignalBox);
        Plate(chunk.Lights, face, faces, 8, 0.11f, 0f, amber, SignalBox);
        Plate(chunk.Lights, face - new Vector3(0f, 0.3f, 0f), faces, 8, 0.11f, 0f, go, SignalBox);
        // From afar only the lit lamp shows, a dot of its colour.
        Dot(chunk.FarLights, green ? face - new Vector3(0f, 0.3f, 0f) : face + new Vector3(0f, 0.3f, 0f), faces, 0.1f, green ? go : red);
    }

    /// <summary>
    /// A sign on the other two corners of every crossing, in the district's kind: a stop sign among
    /// the houses, a parking sign downtown, a warning diamond at the docks, a park board.
    /// </summary>
    private static void CornerSigns(ChunkGrid chunks, GameObject colliders, Layout layout, Vector3 c)
    {
        float d = RoadHalfWidth + KerbSetback;
        // Signal poles hold the south-west and north-east corners, so signs take the north-west
        // and south-east. Each faces the avenue traffic on its own side: the north-west sign looks
        // towards +Z, at cars driving south.
        foreach (var (foot, faces) in new[] { (new Vector3(c.X - d, KerbHeight, c.Z + d), Vector3.UnitZ), (new Vector3(c.X + d, KerbHeight, c.Z - d), -Vector3.UnitZ) })
        {
            // The district is looked up for each corner, so one crossing on a border can carry two
            // different signs.
            var district = layout.DistrictAt(foot);
            var chunk = chunks.At(foot);
            var b = chunk.Solid;
            Prism(b, foot, 0.05f, 2.7f, 5, new Color32(150, 154, 158, 255));
            // The pole's radius is 0.05 and Plate puts the back 0.01 behind its centre, so at 0.07
            // both faces clear the pole.
            var plate = foot + new Vector3(0f, 2.35f, 0f) + faces * 0.07f;
            var back = new Color32(120, 124, 128, 255);
            // From afar the sign is its plate on a pole, the plate's outline and main colour.
            var (farSides, farRadius, farTurn, farColour, farWide) = district switch
            {
                world.CityDistrict.Residential => (8, 0.38f, 22.5f, new Color32(200, 30, 30, 255), 1f),
                world.CityDistrict.Downtown => (4, 0.4f, 45f, new Color32(30, 80, 170, 255), 1f),
                world.CityDistrict.Docks => (4, 0.44f, 0f, new Color32(240, 196, 30, 255), 1f),
                _ => (4, 0.5f, 45f, new Color32(110, 72, 40, 255), 1.6f),
            };
            Prism(chunk.FarSolid, foot, 0.05f, 2.7f, 3, new Color32(150, 154, 158, 255), cap: false);
            // Sides, radius, turn, colour and width repeat the first near plate of the matching
            // case below. Change the two together, or the sign will alter its outline with
            // distance.
            Plate(chunk.FarSolid, plate, faces, farSides, farRadius, farTurn, farColour, back, farWide);
            switch (district)
            {
                case world.CityDistrict.Residential:
                    // Turning an octagon by 22.5 degrees, half of its 45 degree step, puts flat
                    // edges at the top and bottom instead of corners.
                    Plate(b, plate, faces, 8, 0.38f, 22.5f, new Color32(200, 30, 30, 255), back);
                    Plate(b, plate + faces * 0.012f, faces, 8, 0.3f, 22.5f, new Color32(200, 30, 30, 255), back);
                    Solid(b, new Vector2(plate.X - 0.2f, plate.Z - 0.01f), new Vector2(plate.X + 0.2f, plate.Z + 0.01f), plate.Y - 0.05f, plate.Y + 0.05f, LaneWhite);
                    break;
                case world.CityDistrict.Downtown:
                    Plate(b, plate, faces, 4, 0.4f, 45f, new Color32(30, 80, 170, 255), back);
                    // Stacked plates are 0.012 apart while a plate is 0.01 thick, so the upper
                    // one's back still lies 2 mm in front of the lower one's face.
                    Plate(b, plate + faces * 0.012f, faces, 4, 0.16f, 45f, LaneWhite, back);
                    break;
                case world.CityDistrict.Docks:
                    // Without a turn the four corners point right, up, left and down, which makes
                    // the diamond. The black plate shows only as a band between radius 0.34 and
                    // 0.28, because a smaller yellow one covers its middle.
                    Plate(b, plate, faces, 4, 0.44f, 0f, new Color32(240, 196, 30, 255), back);
                    Plate(b, plate + faces * 0.012f, faces, 4, 0.34f, 0f, new Color32(30, 30, 30, 255), back);
                    Plate(b, plate + faces * 0.024f, faces, 4, 0.28f, 0f, new Color32(240, 196, 30, 255), back);
                    break;
                default:
                    // The park board is also the fallback for a district not named above.
                    Plate(b, plate, faces, 4, 0.5f, 45f, new Color32(110, 72, 40, 255), back, 1.6f);
                    Plate(b, plate + faces * 0.012f, faces, 4, 0.36f, 45f, new Color32(70, 130, 60, 255), back, 1.6f);
                    break;
            }
            StaticBox(colliders, "Sign", foot + new Vector3(0f, 1.35f, 0f), new Vector3(0.2f, 2.7f, 0.2f));
            layout.Props.Add(new Prop(PropKind.Sign, foot, YawOf(faces), district));
        }
    }

    // ----- on the sidewalks of each block -----

    /// <summary>A hydrant at the kerb of the block's south and east sides, a bin at the inner edge of its north and west sides.</summary>
    private static void SidewalkProps(Site s)
    {
        // The bin's lid reaches 0.26 from its centre, so an inset of 0.28 keeps it 2 cm within the
        // sidewalk's inner edge.
        float k = KerbSetback, inner = SidewalkWidth - 0.28f;
        // A block's south side is the north side of its street, across from the lamps. The inputs
        // 800 and 801 give the two hydrants separate draws for their place along the kerb.
        Hydrant(s, new Vector3(s.X0 + 10f + s.Rand(800) * 8f, KerbHeight, s.Z0 + k));
        Hydrant(s, new Vector3(s.X1 - k, KerbHeight, s.Z0 + 10f + s.Rand(801) * 8f));
        // Bins share the block's north and west sides with the lamps, but stand at the inner edge
        // while the lamps keep to the kerb.
        Bin(s, new Vector3(s.X0 + 8f, KerbHeight, s.Z1 - inner));
        Bin(s, new Vector3(s.X0 + inner, KerbHeight, s.Z1 - 8f));
    }

    /// <summary>
    /// The parts stack without gaps: body to 0.62, collar to 0.7, cone to 0.8, which is also the
    /// collider's height. Nothing is written to the far mesh, so a hydrant shows only near by.
    /// </summary>
    private static void Hydrant(Site s, Vector3 foot)
    {
        var b = s.Chunk.Solid;
        var red = new Color32(196, 36, 30, 255);
        Prism(b, foot, 0.14f, 0.62f, 7, red);
        Prism(b, foot + new Vector3(0f, 0.62f, 0f), 0.17f, 0.08f, 7, Scale(red, 0.8f));
        Cone(b, foot + new Vector3(0f, 0.7f, 0f), 0.12f, 0.1f, 7, red);
        Solid(b, new Vector2(foot.X - 0.24f, foot.Z - 0.05f), new Vector2(foot.X + 0.24f, foot.Z + 0.05f), foot.Y + 0.4f, foot.Y + 0.5f, Scale(red, 0.8f));
        StaticBox(s.Colliders, "Hydrant", foot + new Vector3(0f, 0.4f, 0f), new Vector3(0.35f, 0.8f, 0.35f));
        s.Layout.Props.Add(new Prop(PropKind.Hydrant, foot, 0f, s.District));
    }

    private static void Bin(Site s, Vector3 foot)
    {
        var b = s.Chunk.Solid;
        var colour = s.District switch
        {
            world.CityDistrict.Park => new Color32(40, 90, 50, 255),
            world.CityDistrict.Downtown => new Color32(120, 124, 130, 255),
            world.CityDistrict.Residential => new Color32(40, 70, 140, 255),
            _ => new Color32(220, 170, 30, 255),
        };
        Solid(b, new Vector2(foot.X - 0.24f, foot.Z - 0.24f), new Vector2(foot.X + 0.24f, foot.Z + 0.24f), foot.Y, foot.Y + 0.82f, colour, Scale(colour, 0.7f));
        Solid(b, new Vector2(foot.X - 0.26f, foot.Z - 0.26f), new Vector2(foot.X + 0.26f, foot.Z + 0.26f), foot.Y + 0.82f, foot.Y + 0.9f, Scale(colour, 0.8f));
        // One box takes the place of body and lid, with the full height of 0.9 and a half width of
        // 0.25, between the body's 0.24 and the lid's 0.26.
        Solid(s.Chunk.FarSolid, new Vector2(foot.X - 0.25f, foot.Z - 0.25f), new Vector2(foot.X + 0.25f, foot.Z + 0.25f), foot.Y, foot.Y + 0.9f, colour, Scale(colour, 0.7f));
        StaticBox(s.Colliders, "Bin", foot + new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f));
        s.Layout.Props.Add(new Prop(PropKind.Bin, foot, 0f, s.District));
    }

    // ----- parked cars at the kerbs -----

    private static readonly Color32[] CarPaint =
    {
        new(200, 40, 40, 255), new(230, 230, 226, 255), new(40, 44, 50, 255), new(50, 90, 170, 255), new(150, 150, 156, 255),
        new(230, 190, 50, 255), new(60, 120, 80, 255), new(120, 40, 60, 255),
    };

    /// <summary>
    /// Cars parked along the kerbs between the crossings (the docks park vans), each facing the way
    /// its side of the street drives, each a box collider a fighter can hide behind.
    /// </summary>
    private static void ParkedCars(ChunkGrid chunks, GameObject colliders, Layout layout)
    {
        // The salt counts parking slots, not cars. It steps in the loop header, so a skipped slot
        // uses up a number too, and changing a density or a start position leaves the draws of the
        // other slots alone. Changing the spacing or the street list shifts them.
        int salt = 0;
        foreach (var street in layout.Streets)
            for (int i = 0; i + 1 < StreetLines.Length; i++)
                foreach (int side in new[] { -1, 1 })
                {
                    float from = StreetLines[i] + 12f, to = StreetLines[i + 1] - 12f;
                    // The first centre lies half a van's length (2.6) into the span, and the step
                    // of 5.6 leaves 0.4 between two vans 5.2 long. From 12 to 48 the centres are
                    // 14.6, 20.2, 25.8, 31.4, 37 and 42.6; the next, 48.2, is past the limit of
                    // 46.
                    for (float t = from + 2.6f; t < to - 2f; t += 5.6f, salt++)
                    {
                        // Height 0 instead of KerbHeight, because cars stand on the road. The side
                        // moves the car across the street, while t runs along it.
                        var centre = street.AlongX
                            ? new Vector3(t, 0f, street.From.Z + side * ParkingOffset)
                            : new Vector3(street.From.X + side * ParkingOffset, 0f, t);
                        // The kerbs round a level's start stay free, so the opening view is the street ahead.
                        if (layout.Arenas.Values.Any(a => Vector3.DistanceSquared(a.HeroStart, centre) < 14f * 14f)) continue;
                        var district = layout.DistrictAt(centre);
                        float density = district switch
                        {
                            world.CityDistrict.Residential => 0.6f,
                            world.CityDistrict.Downtown => 0.45f,
                            world.CityDistrict.Docks => 0.3f,
                            _ => 0.2f,
                        };
                        // A higher density lets more slots through. The second inputs 977, 31 and
                        // 5 separate the draws for presence, van and paint, so one does not decide
                        // the other.
                        if (Hash(salt, 977) >= density) continue;
                        // Right-hand traffic: a car on the right of the street's direction faces along it.
                        var along = street.Direction * (side * (street.AlongX ? -1f : 1f));
                        var chunk = chunks.At(centre);
                        bool van = district == world.CityDistrict.Docks && Hash(salt, 31) < 0.6f;
                        // These sizes feed the collider only and follow the shapes drawn in Van
                        // and Car by hand, so a change to either model needs one here as well.
                        var size = van ? new Vector3(2.1f, 2.6f, 5.2f) : new Vector3(1.8f, 1.5f, 4.2f);
                        if (van) Van(chunk, centre, YawOf(along), Pick(CarPaint, Hash(salt, 5)));
                        else Car(chunk, centre, YawOf(along), Pick(CarPaint, Hash(salt, 5)));
                        // The box is raised by half its height to rest on the road. Its rotation
                        // comes from the same direction as the model's yaw, which keeps the long
                        // sides together.
                        StaticBox(colliders, "Parked Car", centre + new Vector3(0f, size.Y * 0.5f, 0f), size, Rotations.LookRotation(along));
                        layout.Props.Add(new Prop(PropKind.ParkedCar, centre, YawOf(along), district));
                    }
                }
    }

    /// <summary>
    /// The foot is the point on the road under the middle of the car. Body, glass and roof stack
    /// exactly: 0.35 to 1.05, 1.05 to 1.61 and 1.61 to 1.67, so raising one means moving those
    /// above.
    /// </summary>
    private static void Car(Chunk chunk, Vector3 foot, float yaw, Color32 paint)
    {
        TurnedBox(chunk.Solid, foot, yaw, new Vector3(0f, 0.7f, 0f), new Vector3(1.8f, 0.7f, 4.2f), paint);
        TurnedBox(chunk.Glass, foot, yaw, new Vector3(0f, 1.33f, -0.2f), new Vector3(1.6f, 0.56f, 2.2f), new Color32(96, 120, 140, 255));
        TurnedBox(chunk.Solid, foot, yaw, new Vector3(0f, 1.64f, -0.2f), new Vector3(1.64f, 0.06f, 2.1f), paint);
        foreach (var (x, z) in new[] { (-0.86f, 1.35f), (0.86f, 1.35f), (-0.86f, -1.35f), (0.86f, -1.35f) })
            Wheel(chunk.Solid, foot, yaw, new Vector3(x, 0.33f, z), 0.33f, 0.24f);
        // The pale lamps at +Z mark the front and the red ones at -Z the rear. Each strip is
        // centred on the body's end at 2.1 and is 0.02 thick, so 1 cm stands out.
        TurnedBox(chunk.Lights, foot, yaw, new Vector3(0f, 0.82f, 2.1f), new Vector3(1.4f, 0.14f, 0.02f), new Color32(250, 246, 220, 255));
        TurnedBox(chunk.Lights, foot, yaw, new Vector3(0f, 0.82f, -2.1f), new Vector3(1.4f, 0.14f, 0.02f), new Color32(190, 30, 30, 255));
        // From afar: body, glass and roof, and a dark block where the wheels are; lamps a pixel high left out.
        TurnedBox(chunk.FarSolid, foot, yaw, new Vector3(0f, 0.7f, 0f), new Vector3(1.8f, 0.7f, 4.2f), paint);
        TurnedBox(chunk.FarGlass, foot, yaw, new Vector3(0f, 1.33f, -0.2f), new Vector3(1.6f, 0.56f, 2.2f), new Color32(96, 120, 140, 255));
        TurnedBox(chunk.FarSolid, foot, yaw, new Vector3(0f, 1.64f, -0.2f), new Vector3(1.64f, 0.06f, 2.1f), paint);
        // The block spans 0.05 to 0.35 and so meets the underside of the body, filling the space
        // where the near car has its wheels.
        TurnedBox(chunk.FarSolid, foot, yaw, new Vector3(0f, 0.2f, 0f), new Vector3(1.7f, 0.3f, 3.3f), Tyre);
    }

    private static void Van(Chunk chunk, Vector3 foot, float yaw, Color32 paint)
    {
        TurnedBox(chunk.Solid, foot, yaw, new Vector3(0f, 1.5f, -0.6f), new Vector3(2.1f, 2.4f, 4f), new Color32(226, 226, 222, 255));
        // The cab begins at z 1.35 and the load box ends at 1.4, so they overlap by 5 cm and no
        // seam opens between them.
        TurnedBox(chunk.Solid, foot, yaw, new Vector3(0f, 1.05f, 1.95f), new Vector3(2.0f, 1.5f, 1.2f), paint);
        // The glass ends at z 2.56, 1 cm ahead of the cab's front at 2.55, and rises 5 cm above
        // its roof. It is narrower than the cab, so its lower part shows only at the front.
        TurnedBox(chunk.Glass, foot, yaw, new Vector3(0f, 1.55f, 2.2f), new Vector3(1.9f, 0.6f, 0.72f), new Color32(96, 120, 140, 255));
        foreach (var (x, z) in new[] { (-0.98f, 1.8f), (0.98f, 1.8f), (-0.98f, -1.6f), (0.98f, -1.6f) })
            Wheel(chunk.Solid, foot, yaw, new Vector3(x, 0.4f, z), 0.4f, 0.28f);
        TurnedBox(chunk.FarSolid, foot, yaw, new Vector3(0f, 1.5f, -0.6f), new Vector3(2.1f, 2.4f, 4f), new Color32(226, 226, 222, 255));
        TurnedBox(chunk.FarSolid, foot, yaw, new Vector3(0f, 1.05f, 1.95f), new Vector3(2.0f, 1.5f, 1.2f), paint);
        TurnedBox(chunk.FarGlass, foot, yaw, new Vector3(0f, 1.55f, 2.2f), new Vector3(1.9f, 0.6f, 0.72f), new Color32(96, 120, 140, 255));
        TurnedBox(chunk.FarSolid, foot, yaw, new Vector3(0f, 0.25f, 0.1f), new Vector3(2.0f, 0.3f, 4.4f), Tyre);
    }

    /// <summary>
    /// Shared by the wheels and the dark blocks under the far vehicles, so both keep the same tone.
    /// </summary>
    private static readonly Color32 Tyre = new(26, 26, 28, 255);

    /// <summary>A wheel: a short six-sided drum whose axle runs across the car.</summary>
    private static void Wheel(MeshBuilder b, Vector3 foot, float yaw, Vector3 local, float radius, float width)
    {
        // The yaw turns the wheel's place and its shape together about the vehicle's foot, so
        // local can be given in the unturned car's frame.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        var tyre = Tyre;
        const int sides = 6;
        for (int k = 0; k < sides; k++)
        {
            // The middle angle am gives the tread normal, one for the whole face, so each of the
            // six sides is shaded flat. The first side spans 0 to 60 degrees and its normal points
            // at 30.
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides, am = (a0 + a1) * 0.5f;
            Vector3 R(float a, float x) => foot + Vector3.Transform(local + new Vector3(x, MathF.Cos(a) * radius, MathF.Sin(a) * radius), rot);
            var n = Vector3.Transform(new Vector3(0f, MathF.Cos(am), MathF.Sin(am)), rot);
            b.AddQuad(R(a0, -width * 0.5f), R(a1, -width * 0.5f), R(a1, width * 0.5f), R(a0, width * 0.5f), n, tyre);
            // Only the side away from the car gets a hub face. The sign of local.X selects it: a
            // wheel at -0.86 with width 0.24 has its outer face at -0.98, clear of the body's side
            // at -0.9. The inner side stays open.
            float outer = local.X < 0f ? -width * 0.5f : width * 0.5f;
            var side = Vector3.Transform(new Vector3(MathF.Sign(outer), 0f, 0f), rot);
            b.AddTriangle(foot + Vector3.Transform(local + new Vector3(outer, 0f, 0f), rot), R(a0, outer), R(a1, outer), side, new Color32(90, 92, 96, 255));
        }
    }

    // ----- shapes -----

    /// <summary>
    /// A flat sign plate standing upright, a regular polygon of <paramref name="sides"/> corners turned
    /// <paramref name="turn"/> degrees, its front facing <paramref name="faces"/> and its back the other way.
    /// <paramref name="wide"/> stretches it sideways (a board).
    /// </summary>
    private static void Plate(MeshBuilder b, Vector3 centre, Vector3 faces, int sides, float radius, float turn, Color32 front, Color32 back, float wide = 1f)
    {
        // The direction must be level and of unit length: a vertical one would make this product
        // zero and collapse the plate. For +Z the result is +X.
        var right = Vector3.Cross(Vector3.UnitY, faces);
        // Each face is a fan: the centre is vertex first, the corners follow it, and the remainder
        // wraps the last triangle round to the first corner. With four sides the last triangle
        // joins corners first + 4 and first + 1.
        void Face(Vector3 c, Vector3 normal, Color32 colour)
        {
            int first = b.VertexCount;
            b.AddVertex(c, normal, Vector2.Zero, colour);
            for (int k = 0; k < sides; k++)
            {
                // Corners start at turn and go round in equal steps. Four sides at 45 degrees give
                // an upright rectangle: radius 0.42 with wide 2.2 makes a street plate about 1.31
                // wide and 0.59 high.
                float a = (turn + 360f * k / sides) * Mathf.Deg2Rad;
                b.AddVertex(c + right * (MathF.Cos(a) * radius * wide) + Vector3.UnitY * (MathF.Sin(a) * radius), normal, Vector2.Zero, colour);
            }
            for (int k = 0; k < sides; k++) b.AddTriangle(first, first + 1 + k, first + 1 + (k + 1) % sides);
        }
        Face(centre, faces, front);
        // The back lies 1 cm behind the front, so plates laid on each other have to be more than
        // that apart.
        Face(centre - faces * 0.01f, -faces, back);
    }

    /// <summary>A small square facing <paramref name="faces"/> only: a lamp seen from afar.</summary>
    private static void Dot(MeshBuilder b, Vector3 centre, Vector3 faces, float half, Color32 colour)
    {
        // Both axes are scaled by half, so the square's side is twice that value. As in Plate, the
        // direction must be level.
        var right = Vector3.Cross(Vector3.UnitY, faces) * half;
        var up = Vector3.UnitY * half;
        b.AddQuad(centre - right - up, centre + right - up, centre + right + up, centre - right + up, faces, colour);
    }

    /// <summary>The turn about up, in degrees, that faces +Z towards <paramref name="direction"/>.</summary>
    private static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg;
}
