using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>
/// The two skinned meshes of a figure, made from an outfit: the top (torso and sleeves, drawn in
/// the figure's material) and the body (head with its face and hair, hands, trousers, shoes and
/// props, in vertex colours under a white material). Every vertex follows one bone, indexed by
/// <see cref="FigureBone"/>, in the rest pose of <see cref="FigureSkeleton"/>. Meshes are shared
/// by every figure of the same outfit; a coarser pair (<see cref="Distant"/>) is drawn far away,
/// a coarser one still (<see cref="Far"/>) farther off, and the coarsest (<see cref="Farthest"/>)
/// from the other end of a block.
/// </summary>
public static class FigureMeshes
{
    // Four levels of each outfit in use.
    private const int CacheLimit = 128;
    private static readonly Dictionary<(FigureOutfit, int), (Mesh Top, Mesh Body)> Cache = new();

    /// <summary>The top and body meshes of <paramref name="outfit"/> (made once per distinct outfit).</summary>
    public static (Mesh Top, Mesh Body) For(FigureOutfit outfit) => Made(outfit, 0);

    /// <summary>
    /// The same figure for far away: about half the segments round every part, and no face but
    /// the hair (at that distance a face is a few pixels). Same bones, same rest pose.
    /// </summary>
    public static (Mesh Top, Mesh Body) Distant(FigureOutfit outfit) => Made(outfit, 1);

    /// <summary>
    /// The figure as a handful of pixels deep in the fog: a quarter of the segments, four sides
    /// at least. A software renderer pays for every vertex of a crowd, however small it is drawn.
    /// </summary>
    public static (Mesh Top, Mesh Body) Far(FigureOutfit outfit) => Made(outfit, 2);

    /// <summary>
    /// The figure a dozen pixels tall: the far one with every other ring of each part, so limbs
    /// and skull are a few bands of four sides, and blocky hands.
    /// </summary>
    public static (Mesh Top, Mesh Body) Farthest(FigureOutfit outfit) => Made(outfit, 3);

    private static (Mesh Top, Mesh Body) Made(FigureOutfit outfit, int level)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((outfit, level), out var both)) return both;
            // Crowds of random outfits must not grow this without end.
            if (Cache.Count >= CacheLimit) Cache.Clear();
            var d = new Detail(level);
            both = (Top(outfit, d), Body(outfit, d));
            if (level > 0)
            {
                string tag = level switch { 1 => " (distant)", 2 => " (far)", _ => " (farthest)" };
                both.Top.Name += tag;
                both.Body.Name += tag;
            }
            Cache[(outfit, level)] = both;
            return both;
        }
    }

    /// <summary>
    /// How finely the parts are made: near, as given; distant, about half the segments; far, about
    /// a quarter; farthest, as far with every other ring of a loft (<see cref="Step"/>).
    /// </summary>
    private readonly record struct Detail(int Level)
    {
        public bool Near => Level == 0;
        public bool Farthest => Level >= 3;
        public int Sides(int n) => Level switch { 0 => n, 1 => Math.Max(6, n / 2), _ => Math.Max(4, n / 4) };
        public int Rings(int n) => Level switch { 0 => n, 1 => Math.Max(3, (n + 1) / 2), 2 => Math.Max(2, (n + 2) / 4), _ => 2 };
        public int Step => Farthest ? 2 : 1;
    }

    /// <summary>Where each bone stands at rest, in the figure's model space.</summary>
    public static Vector3[] RestJoints(FigureBody body)
    {
        var joints = new Vector3[FigureSkeleton.BoneCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var bone = (FigureBone)i;
            int p = FigureSkeleton.Parent(bone);
            joints[i] = (p < 0 ? Vector3.Zero : joints[p]) + FigureSkeleton.RestOffset(bone, body);
        }
        return joints;
    }

    private static readonly Color32 White = new(255, 255, 255, 255);

    private static Color32 C(Color c, float shade = 1f) => new Color(c.R * shade, c.G * shade, c.B * shade, 1f);

    private static Mesh Top(FigureOutfit o, Detail d)
    {
        var b = new MeshBuilder();
        var body = o.Body;
        var j = RestJoints(body);
        Vector3 J(FigureBone bone) => j[(int)bone];
        float h = body.Height, g = body.Girth, sw = body.ShoulderWidth;
        var trim = new Color32(205, 205, 205, 255);

        // Belly and chest overlap, so bending the spine opens no gap.
        b.Bone = (int)FigureBone.Spine;
        float waist = (body.Feminine ? 0.128f : 0.148f) * g;
        var belly = Shapes.At(J(FigureBone.Spine));
        Shapes.Loft(b, belly, stackalloc Ring[]
        {
            new(-0.13f * h, 0f, 0f),
            new(-0.12f * h, 0.15f * g, 0.098f * g),
            new(-0.07f * h, 0.152f * g, 0.1f * g),
            new(0.02f * h, waist, 0.095f * g),
            new(0.15f * h, 0.152f * g, 0.1f * g),
            new(0.17f * h, 0f, 0f),
        }, d.Sides(12), White, step: d.Step);

        b.Bone = (int)FigureBone.Chest;
        var chest = Shapes.At(J(FigureBone.Chest));
        Shapes.Loft(b, chest, stackalloc Ring[]
        {
            new(-0.06f * h, 0f, 0f),
            new(-0.05f * h, 0.15f * g, 0.1f * g),
            new(0.05f * h, 0.165f * g * sw, 0.112f * g),
            new(0.13f * h, 0.185f * sw, 0.112f * g, 0f, -0.005f),
            new(0.17f * h, 0.19f * sw, 0.095f * g, 0f, -0.01f),
            // The slope of the shoulders up to the neck, higher at the back.
            new(0.2f * h, 0.135f * sw, 0.08f * g, 0f, -0.014f),
            new(0.225f * h, 0.07f, 0.055f, 0f, -0.02f),
            new(0.232f * h, 0f, 0f, 0f, -0.02f),
        }, d.Sides(12), White, step: d.Step);
        if (body.Feminine)
            for (int side = -1; side <= 1; side += 2)
                Shapes.Ellipsoid(b, Shapes.At(J(FigureBone.Chest) + new Vector3(side * 0.065f * g, 0.075f * h, 0.075f * g)), new Vector3(0.06f, 0.055f, 0.05f) * g, d.Sides(8), d.Rings(5), White);

        switch (o.Top)
        {
            case FigureTop.Jacket:
                // The collar stands round the neck, a shade darker than the cloth.
                Shapes.Loft(b, Shapes.At(J(FigureBone.Neck) + new Vector3(0f, -0.035f * h, -0.008f)), stackalloc Ring[]
                {
                    new(0f, 0.085f, 0.068f),
                    new(0.045f * h, 0.078f, 0.064f, 0f, -0.008f),
                    new(0.05f * h, 0.06f, 0.05f, 0f, -0.008f),
                }, d.Sides(10), trim, p => p.Z < 0.03f, step: d.Step);
                break;
            case FigureTop.Hoodie:
                // The hood lies folded behind the neck; a pouch pocket on the belly.
                Shapes.Ellipsoid(b, Shapes.At(J(FigureBone.Neck) + new Vector3(0f, -0.005f * h, -0.075f * h), -20f), new Vector3(0.11f, 0.06f, 0.065f) * h, d.Sides(10), d.Rings(5), trim);
                Shapes.Box(b, Shapes.At(J(FigureBone.Spine) + new Vector3(0f, -0.03f * h, 0.095f * g), -6f), new Vector3(0.17f * g, 0.09f * h, 0.02f), trim);
                break;
            case FigureTop.Uniform:
                for (int side = -1; side <= 1; side += 2)
                    Shapes.Box(b, Shapes.At(J(FigureBone.Chest) + new Vector3(side * 0.075f * g, 0.09f * h, 0.108f * g), -4f), new Vector3(0.06f, 0.05f, 0.012f), trim);
                break;
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var upper = side < 0 ? FigureBone.LeftUpperArm : FigureBone.RightUpperArm;
            var fore = side < 0 ? FigureBone.LeftForearm : FigureBone.RightForearm;
            var hand = side < 0 ? FigureBone.LeftHand : FigureBone.RightHand;
            b.Bone = (int)upper;
            float sleeveEnd = o.Top == FigureTop.TShirt ? 0.45f : 1f;
            var elbow = J(fore);
            var shoulder = J(upper) + new Vector3(-side * 0.008f, -0.012f, 0f);
            Shapes.Limb(b, shoulder, Vector3.Lerp(shoulder, elbow, sleeveEnd), 0.056f * g, o.Top == FigureTop.TShirt ? 0.054f * g : 0.046f * g, d.Sides(9), White, step: d.Step);
            if (o.Top == FigureTop.TShirt) continue;
            b.Bone = (int)fore;
            var wrist = J(hand) + new Vector3(0f, 0.015f, 0f);
            Shapes.Limb(b, elbow, wrist, 0.047f * g, 0.038f * g, d.Sides(9), White, step: d.Step);
            // A cuff at the wrist (under a pixel from the other end of a block).
            if (!d.Farthest) Shapes.Limb(b, wrist + new Vector3(0f, 0.025f, 0f), wrist, 0.042f * g, 0.042f * g, d.Sides(9), trim, step: d.Step);
        }
        return b.ToMesh(o.Name + " Top");
    }

    private static Mesh Body(FigureOutfit o, Detail d)
    {
        var b = new MeshBuilder();
        var body = o.Body;
        var j = RestJoints(body);
        Vector3 J(FigureBone bone) => j[(int)bone];
        float h = body.Height, g = body.Girth, w = body.HipWidth;
        var skin = C(o.Skin);

        Head(b, o, J(FigureBone.Head), h, d);

        b.Bone = (int)FigureBone.Neck;
        Shapes.Limb(b, J(FigureBone.Neck) + new Vector3(0f, -0.03f, -0.005f), J(FigureBone.Head) + new Vector3(0f, 0.04f, 0f), 0.047f * g, 0.043f * g, d.Sides(10), skin, step: d.Step);

        if (o.Top == FigureTop.Jacket)
        {
            // The shirt shows where the jacket hangs open.
            b.Bone = (int)FigureBone.Chest;
            Shapes.Box(b, Shapes.At(J(FigureBone.Chest) + new Vector3(0f, 0.07f * h, 0.103f * g), -3f), new Vector3(0.075f * g, 0.2f * h, 0.02f), C(o.Shirt));
            b.Bone = (int)FigureBone.Spine;
            Shapes.Box(b, Shapes.At(J(FigureBone.Spine) + new Vector3(0f, 0.04f * h, 0.092f * g), 4f), new Vector3(0.07f * g, 0.16f * h, 0.02f), C(o.Shirt));
        }
        // A hoodie's strings and a uniform's badge are under a pixel from the other end of a block.
        else if (o.Top == FigureTop.Hoodie && !d.Farthest)
        {
            b.Bone = (int)FigureBone.Chest;
            for (int side = -1; side <= 1; side += 2)
                Shapes.Box(b, Shapes.At(J(FigureBone.Chest) + new Vector3(side * 0.03f, 0.09f * h, 0.114f * g), -4f), new Vector3(0.008f, 0.09f, 0.008f), C(o.Shirt));
        }
        else if (o.Top == FigureTop.Uniform && !d.Farthest)
        {
            b.Bone = (int)FigureBone.Chest;
            Shapes.Box(b, Shapes.At(J(FigureBone.Chest) + new Vector3(-0.075f * g, 0.135f * h, 0.112f * g), -4f), new Vector3(0.035f, 0.04f, 0.01f), C(o.Shirt));
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var fore = side < 0 ? FigureBone.LeftForearm : FigureBone.RightForearm;
            var hand = side < 0 ? FigureBone.LeftHand : FigureBone.RightHand;
            if (o.Top == FigureTop.TShirt)
            {
                b.Bone = (int)fore;
                Shapes.Limb(b, J(fore) + new Vector3(0f, 0.09f, 0f), J(hand) + new Vector3(0f, 0.01f, 0f), 0.046f * g, 0.034f * g, d.Sides(9), skin, step: d.Step);
            }
            b.Bone = (int)hand;
            Hand(b, J(hand), side, h, skin, d);
        }

        // Trousers: the seat, then each leg.
        b.Bone = (int)FigureBone.Hips;
        var hips = J(FigureBone.Hips);
        var trousers = C(o.Trousers);
        Shapes.Loft(b, Shapes.At(hips), stackalloc Ring[]
        {
            new(-0.14f * h, 0f, 0f),
            new(-0.125f * h, 0.12f * w, 0.085f * g),
            new(-0.08f * h, 0.158f * w, 0.102f * g),
            new(0.02f * h, 0.156f * w, 0.1f * g),
            new(0.08f * h, 0.148f * g, 0.096f * g),
            new(0.095f * h, 0f, 0f),
        }, d.Sides(12), trousers, step: d.Step);
        Shapes.Loft(b, Shapes.At(hips + new Vector3(0f, 0.055f * h, 0f)), stackalloc Ring[]
        {
            new(0f, 0.153f * g, 0.1f * g),
            new(0.03f * h, 0.151f * g, 0.099f * g),
        }, d.Sides(12), C(o.Accent), _ => true, step: d.Step);
        for (int side = -1; side <= 1; side += 2)
        {
            var thigh = side < 0 ? FigureBone.LeftThigh : FigureBone.RightThigh;
            var shin = side < 0 ? FigureBone.LeftShin : FigureBone.RightShin;
            var foot = side < 0 ? FigureBone.LeftFoot : FigureBone.RightFoot;
            b.Bone = (int)thigh;
            Shapes.Limb(b, J(thigh) + new Vector3(0f, 0.03f, 0f), J(shin), 0.088f * w, 0.063f, d.Sides(10), trousers, step: d.Step);
            b.Bone = (int)shin;
            Shapes.Limb(b, J(shin), J(foot) + new Vector3(0f, 0.03f, 0f), 0.063f, 0.048f, d.Sides(10), trousers, step: d.Step);
            b.Bone = (int)foot;
            Shoe(b, J(foot), C(o.Shoes), d);
        }

        if (o.Prop == FigureProp.Pistol)
        {
            // Held low, the barrel runs down along the arm: raising the arm to the front aims it.
            b.Bone = (int)FigureBone.RightHand;
            var grip = J(FigureBone.RightHand) + PistolGrip(h);
            var metal = new Color32(46, 48, 55, 255);
            Shapes.Box(b, Shapes.At(grip + new Vector3(0f, -0.06f, 0.036f)), new Vector3(0.026f, 0.19f, 0.036f), metal);
            Shapes.Box(b, Shapes.At(grip + new Vector3(0f, 0.01f, -0.005f), -12f), new Vector3(0.024f, 0.034f, 0.09f), new Color32(30, 30, 34, 255));
        }
        return b.ToMesh(o.Name + " Body");
    }

    private static Vector3 PistolGrip(float h) => new(0f, -0.085f * h, 0f);

    /// <summary>Where the pistol's barrel ends, on the right hand (in its bone's space at rest): the barrel points down the arm, which is forward once aimed.</summary>
    public static Vector3 PistolMuzzle(FigureBody body) => PistolGrip(body.Height) + new Vector3(0f, -0.16f, 0.036f);

    private static void Head(MeshBuilder b, FigureOutfit o, Vector3 headJoint, float h, Detail d)
    {
        b.Bone = (int)FigureBone.Head;
        var skin = C(o.Skin);
        var c = headJoint + new Vector3(0f, 0.105f * h, 0.01f * h);
        var radii = new Vector3(0.098f, 0.123f, 0.11f) * h;
        // An egg narrowing to the chin.
        Span<Ring> skull = stackalloc Ring[11];
        for (int k = 0; k <= 10; k++)
        {
            float t = MathF.PI * k / 10f;
            float y = -MathF.Cos(t) * radii.Y, s = MathF.Sin(t);
            float chin = y < 0f ? 1f - 0.28f * (-y / radii.Y) * (-y / radii.Y) : 1f;
            float jaw = y < 0f ? 0.012f * (-y / radii.Y) : 0f;
            skull[k] = k == 0 || k == 10 ? new Ring(y, 0f, 0f, 0f, jaw) : new Ring(y, s * radii.X * chin, s * radii.Z * (0.92f + 0.08f * chin), 0f, jaw);
        }
        Shapes.Loft(b, Shapes.At(c), skull, d.Sides(14), skin, step: d.Step);

        var face = c;
        for (int side = -1; side <= 1 && d.Near; side += 2)
        {
            float x = side * 0.037f * h;
            Shapes.Ellipsoid(b, Shapes.At(face + new Vector3(side * 0.097f * h, -0.005f * h, -0.008f)), new Vector3(0.016f, 0.03f, 0.022f) * h, d.Sides(6), d.Rings(4), C(o.Skin, 0.93f));
            Shapes.Ellipsoid(b, Shapes.At(face + new Vector3(x, 0.012f * h, 0.094f * h), 0f, side * 22f), new Vector3(0.0165f, 0.0115f, 0.009f) * h, d.Sides(8), d.Rings(4), new Color32(245, 245, 240, 255));
            Shapes.Ellipsoid(b, Shapes.At(face + new Vector3(x * 0.97f, 0.011f * h, 0.1015f * h), 0f, side * 22f), new Vector3(0.0085f, 0.0095f, 0.004f) * h, d.Sides(6), d.Rings(3), C(o.Eyes));
            Shapes.Box(b, Shapes.At(face + new Vector3(side * 0.039f * h, 0.04f * h, 0.098f * h), 0f, side * -8f, side * -9f), new Vector3(0.042f, 0.009f, 0.014f) * h, C(o.Hair, 0.85f));
        }
        if (d.Near) Shapes.Ellipsoid(b, Shapes.At(face + new Vector3(0f, -0.016f * h, 0.106f * h), -18f), new Vector3(0.012f, 0.024f, 0.017f) * h, d.Sides(6), d.Rings(4), C(o.Skin, 0.93f));
        if (d.Near) Shapes.Box(b, Shapes.At(face + new Vector3(0f, -0.055f * h, 0.094f * h), -10f), new Vector3(0.046f, 0.011f, 0.014f) * h, C(o.Lips));

        var hair = C(o.Hair);
        // The hair line: low at the back, up at the forehead.
        bool HairLine(Vector3 p, float front) => p.Y > Mathf.Lerp(-0.08f * h, front * h, Smooth(-0.35f, 0.75f, p.Z / radii.Z));
        switch (o.HairStyle)
        {
            case FigureHair.Short:
            case FigureHair.Ponytail:
                Shapes.Ellipsoid(b, Shapes.At(c + new Vector3(0f, 0.012f * h, -0.006f * h)), radii + new Vector3(0.014f, 0.016f, 0.016f) * h, d.Sides(14), d.Rings(9), hair, p => HairLine(p, 0.038f));
                if (o.HairStyle == FigureHair.Ponytail)
                    Shapes.Limb(b, c + new Vector3(0f, 0.05f * h, -0.115f * h), c + new Vector3(0f, -0.13f * h, -0.15f * h), 0.035f * h, 0.018f * h, d.Sides(8), hair, step: d.Step);
                break;
            case FigureHair.Buzz:
                Shapes.Ellipsoid(b, Shapes.At(c + new Vector3(0f, 0.006f * h, -0.003f * h)), radii + new Vector3(0.005f, 0.006f, 0.006f) * h, d.Sides(14), d.Rings(9), hair, p => HairLine(p, 0.05f));
                break;
        }
        var accent = C(o.Accent);
        switch (o.Headwear)
        {
            case FigureHeadwear.Bandana:
                Shapes.Loft(b, Shapes.At(c + new Vector3(0f, 0.035f * h, -0.004f * h), 8f), stackalloc Ring[]
                {
                    new(0f, radii.X + 0.006f, radii.Z + 0.01f),
                    new(0.04f * h, radii.X + 0.004f, radii.Z + 0.008f),
                }, d.Sides(14), accent, _ => true, step: d.Step);
                Shapes.Ellipsoid(b, Shapes.At(c + new Vector3(0f, 0.05f * h, -0.125f * h)), new Vector3(0.025f, 0.02f, 0.018f) * h, d.Sides(6), d.Rings(4), accent);
                Shapes.Box(b, Shapes.At(c + new Vector3(0.015f, 0.0f, -0.128f * h), 0f, 0f, 20f), new Vector3(0.02f, 0.07f, 0.008f) * h, accent);
                break;
            case FigureHeadwear.Cap:
                Shapes.Ellipsoid(b, Shapes.At(c + new Vector3(0f, 0.04f * h, -0.004f * h)), radii + new Vector3(0.015f, 0.0f, 0.015f) * h, d.Sides(14), d.Rings(8), accent, p => p.Y > 0.005f * h);
                Shapes.Box(b, Shapes.At(c + new Vector3(0f, 0.055f * h, 0.125f * h), -8f), new Vector3(0.17f, 0.012f, 0.09f) * h, accent);
                break;
        }
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Mathf.Clamp01((x - from) / (to - from));
        return t * t * (3f - 2f * t);
    }

    private static void Hand(MeshBuilder b, Vector3 wrist, int side, float h, Color32 skin, Detail d)
    {
        // A loose fist: the palm faces the thigh, the thumb lies in front.
        var palm = wrist + new Vector3(0f, -0.05f * h, 0.004f);
        if (!d.Near)
        {
            Shapes.Ellipsoid(b, Shapes.At(palm + new Vector3(0f, -0.02f * h, 0.005f)), new Vector3(0.027f, 0.065f, 0.045f) * h, d.Farthest ? 4 : 6, d.Farthest ? 2 : 3, skin);
            return;
        }
        Shapes.Ellipsoid(b, Shapes.At(palm), new Vector3(0.024f, 0.048f, 0.042f) * h, d.Sides(8), d.Rings(5), skin);
        Shapes.Ellipsoid(b, Shapes.At(palm + new Vector3(-side * 0.006f, -0.048f * h, 0.004f), 12f), new Vector3(0.027f, 0.032f, 0.04f) * h, d.Sides(8), d.Rings(5), skin);
        Shapes.Ellipsoid(b, Shapes.At(palm + new Vector3(-side * 0.012f, -0.022f * h, 0.04f * h), -25f), new Vector3(0.014f, 0.03f, 0.014f) * h, d.Sides(6), d.Rings(4), skin);
    }

    private static void Shoe(MeshBuilder b, Vector3 ankle, Color32 colour, Detail d)
    {
        var floor = ankle with { Y = 0f };
        if (d.Farthest)
        {
            // Sole and upper as one block.
            Shapes.Box(b, Shapes.At(floor + new Vector3(0f, 0.035f, 0.045f)), new Vector3(0.095f, 0.07f, 0.23f), colour);
            return;
        }
        Shapes.Box(b, Shapes.At(floor + new Vector3(0f, 0.011f, 0.045f)), new Vector3(0.095f, 0.022f, 0.23f), new Color32(40, 40, 44, 255));
        Shapes.Ellipsoid(b, Shapes.At(floor + new Vector3(0f, 0.045f, 0.045f)), new Vector3(0.05f, 0.05f, 0.115f), d.Sides(10), d.Rings(6), colour, p => p.Y > -0.03f);
    }
}
