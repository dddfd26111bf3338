using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// What a screenshot should show, worked out from the scene model at the moment of capture:
/// a few points where only sky is visible and the sky colour there, a point on the ground with
/// its lit colour, and the screen boxes of visible text with the text colour. With shadows drawn
/// from the map, also a point the sun reaches and one in a shadow, found with rays against the
/// drawn triangles, each with its colour. Written beside the PNG as JSON so a check can compare
/// the picture against the scene.
/// </summary>
internal static class ShotManifest
{
    public sealed record Sample(int X, int Y, int R, int G, int B, string? Name = null);
    public sealed record TextBox(int X, int Y, int W, int H, int R, int G, int B, string Value);
    public sealed record Manifest(string Scene, int Width, int Height, int Frame, bool Has3D, List<Sample> Sky, Sample? Ground, List<TextBox> Texts,
        Sample? Sunlit = null, Sample? Shadowed = null);

    private static readonly ConditionalWeakTable<Engine.Texture2D, StrongBox<Vector3>> TextureAverages = new();

    /// <summary>The notes for the frame just drawn; <paramref name="shadows"/> is the sun's view when the frame was shadowed from the map.</summary>
    public static Manifest Build(int width, int height, ShadowView? shadows = null)
    {
        var cam = Engine.Camera.Main;
        var sky = new List<Sample>();
        Sample? ground = null;
        var ui = UIEventSystem.Instance.DrawList;
        bool Covered(Vector2 p)
        {
            for (int i = 0; i < ui.Count; i++)
            {
                var it = ui[i];
                if (it.Alpha * it.Graphic.Color.A < 0.02f) continue;
                var r = it.Graphic.RectTransform.GetScreenRect();
                if (new Rect(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8).Contains(p)) return true;
            }
            return false;
        }
        var renderers = Renderer.AllEnabled.OfType<MeshRenderer>().Where(r => r.Mesh is not null && r.IsActiveAndEnabled).ToList();
        if (cam is not null)
        {
            var lighting = Lighting.Current();
            for (int gy = 0; gy < 6 && sky.Count < 3; gy++)
                for (int gx = 0; gx < 9 && sky.Count < 3; gx++)
                {
                    var p = new Vector2(width * (gx + 0.5f) / 9f, height * 0.02f + height * 0.45f * gy / 6f);
                    if (Covered(p)) continue;
                    var ray = cam.ScreenPointToRay(p);
                    if (renderers.Any(r => SceneRay.EnterBox(ray, r.Bounds, out _) is { } t && t < cam.FarClip)) continue;
                    var c = cam.ClearFlags == CameraClearFlags.Skybox ? Lighting.SkyAt(ray.Direction.Y) : cam.ClearColor;
                    sky.Add(Of(p, c, "sky"));
                }
            var floor = renderers
                .Where(r => r.SharedMaterial is not { IsTransparent: true } && r.Bounds.Max.Y < cam.Transform.Position.Y)
                .OrderByDescending(r => r.Bounds.Size.X * r.Bounds.Size.Z).FirstOrDefault();
            var casters = renderers.Where(r => r.BlobShadow).Select(r => r.Bounds).ToList();
            if (floor is not null)
            {
                for (int gy = 0; gy < 10 && ground is null; gy++)
                    for (int gx = 0; gx < 11 && ground is null; gx++)
                    {
                        int ix = gx % 2 == 0 ? 5 + gx / 2 : 5 - (gx + 1) / 2;
                        var p = new Vector2(width * (ix + 0.5f) / 11f, height * (0.97f - 0.05f * gy));
                        if (Covered(p)) continue;
                        var ray = cam.ScreenPointToRay(p);
                        float? best = null; MeshRenderer? hitR = null; Vector3 normal = default;
                        foreach (var r in renderers)
                            if (SceneRay.EnterBox(ray, r.Bounds, out var n) is { } t && (best is null || t < best)) { best = t; hitR = r; normal = n; }
                        if (hitR != floor || normal != Vector3.UnitY || best is not { } dist || dist > cam.FarClip) continue;
                        var at = ray.GetPoint(dist);
                        if (shadows is null && casters.Any(b => Vector2.Distance(new Vector2(b.Center.X, b.Center.Z), new Vector2(at.X, at.Z)) < MathF.Max(b.Extents.X, b.Extents.Z) * 2f + 0.5f)) continue;
                        if (shadows is not null && SunAt(at, normal, lighting, Casters(renderers, lighting)) != 1f) continue;
                        var mat = floor.SharedMaterial;
                        var baseColor = Lighting.Rgb(mat?.Color ?? Engine.Color.White);
                        if (mat?.MainTexture is { } tex) baseColor *= Average(tex);
                        var shaded = mat is { Unlit: true } ? baseColor : lighting.Shade(baseColor, normal, at, cam.Transform.Position, mat?.Smoothness ?? 0.2f);
                        if (mat is not null) shaded += Lighting.Rgb(mat.Emission);
                        ground = Of(p, new Engine.Color(shaded.X, shaded.Y, shaded.Z), floor.Name);
                    }
            }
        }
        var texts = new List<TextBox>();
        for (int i = 0; i < ui.Count; i++)
        {
            if (ui[i].Graphic is not Text t || t.Value.Trim().Length == 0) continue;
            var c = t.Color * t.Tint;
            if (ui[i].Alpha * c.A < 0.6f) continue;
            var r = t.RectTransform.GetScreenRect();
            var rect = Rect.FromMinMax(Vector2.Max(r.Min, Vector2.Zero), Vector2.Min(r.Max, new Vector2(width, height)));
            if (rect.Width < 4 || rect.Height < 4) continue;
            bool hidden = false;
            for (int j = i + 1; j < ui.Count && !hidden; j++)
                if (ui[j].Graphic is Engine.Image im && ui[j].Alpha * im.Color.A > 0.5f && im.RectTransform.GetScreenRect().Contains(rect.Center)) hidden = true;
            if (hidden) continue;
            Color32 b = c.Clamped;
            texts.Add(new TextBox((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, b.R, b.G, b.B, t.Value));
        }
        Sample? sunlit = null, shadowed = null;
        if (cam is not null && shadows is not null) FindSunAndShade(cam, width, height, renderers, shadows, Covered, out sunlit, out shadowed);
        return new Manifest(SceneManager.ActiveScene.Name, width, height, Time.FrameCount, cam is not null && renderers.Count > 0, sky, ground, texts, sunlit, shadowed);
    }

    /// <summary>
    /// Looks up the screen from the bottom for upward surfaces (untextured, lit) near enough for
    /// full-strength shadows: a spot in a shadow wide enough that map texels and soft edges cannot
    /// blur it (the sun reaches nowhere around it), and a spot of the same surface and colour that
    /// the sun reaches all around (any sunlit spot when there is no shadow in view).
    /// </summary>
    private static void FindSunAndShade(Engine.Camera cam, int width, int height, List<MeshRenderer> renderers, ShadowView shadows,
        Func<Vector2, bool> covered, out Sample? sunlit, out Sample? shadowed)
    {
        sunlit = shadowed = null;
        var lighting = Lighting.Current();
        var opaque = Casters(renderers, lighting);
        float reach = shadows.FadeRange.X * 0.9f;
        var lit = new List<(Sample Sample, MeshRenderer Surface, Vector3 Base)>();
        (MeshRenderer Surface, Vector3 Base)? shade = null;
        for (int gy = 0; gy < 14; gy++)
            for (int gx = 0; gx < 15; gx++)
            {
                var p = new Vector2(width * (gx + 0.5f) / 15f, height * (0.97f - 0.035f * gy));
                if (covered(p)) continue;
                if (!SceneRay.Cast(cam.ScreenPointToRay(p), renderers, reach, out var hit) || hit.Normal.Y < 0.9f) continue;
                var mat = hit.Renderer.SharedMaterial;
                if (mat is { Unlit: true } or { MainTexture: not null } or { IsTransparent: true }) continue;
                var c = Lighting.Rgb(mat?.Color ?? Engine.Color.White) * new Vector3(hit.VertexColor.R, hit.VertexColor.G, hit.VertexColor.B) / 255f;
                // Once the shadow is found, only its own surface's sunlit spot is wanted.
                if (shade is { } sh && (sh.Surface != hit.Renderer || Vector3.Distance(sh.Base, c) > 0.004f)) continue;
                float sun = SunAt(hit.Point, hit.Normal, lighting, opaque);
                if (sun is > 0f and < 1f || (sun == 0f && shadowed is not null)) continue;
                var shaded = lighting.Shade(c, hit.Normal, hit.Point, cam.Transform.Position, mat?.Smoothness ?? 0.2f, sun);
                if (mat is not null) shaded += Lighting.Rgb(mat.Emission);
                var sample = Of(p, new Engine.Color(shaded.X, shaded.Y, shaded.Z), hit.Renderer.Name);
                if (sun == 1f)
                {
                    if (shade is not null) { sunlit = sample; return; }
                    lit.Add((sample, hit.Renderer, c));
                    continue;
                }
                shadowed = sample;
                shade = (hit.Renderer, c);
                foreach (var l in lit)
                    if (l.Surface == hit.Renderer && Vector3.Distance(l.Base, c) <= 0.004f) { sunlit = l.Sample; return; }
            }
        if (shadowed is null && lit.Count > 0) sunlit = lit[0].Sample;
    }

    /// <summary>What the shadow map is drawn from.</summary>
    private static List<MeshRenderer> Casters(List<MeshRenderer> renderers, Lighting lighting) =>
        renderers.Where(r => ShadowView.CastsShadow(r) && !ShadowView.IsGroundSheet(r.Bounds, lighting.SunDir)).ToList();

    /// <summary>How much of a point's surround (the point and four points 0.3 m from it) sees the sun: 1, 0, or a share between.</summary>
    private static float SunAt(Vector3 point, Vector3 normal, Lighting lighting, List<MeshRenderer> casters)
    {
        var toSun = -lighting.SunDir;
        var side = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        var other = Vector3.Cross(normal, side);
        int reached = 0;
        for (int k = 0; k < 5; k++)
        {
            var offset = k switch { 1 => side, 2 => -side, 3 => other, 4 => -other, _ => Vector3.Zero } * 0.3f;
            // The map holds casters this far towards the sun, so the rays go no further.
            if (!SceneRay.Blocked(new Ray(point + offset + normal * 0.02f, toSun), casters, ShadowView.ReachTowardsSun)) reached++;
        }
        return reached / 5f;
    }

    private static Sample Of(Vector2 p, Engine.Color c, string name)
    {
        Color32 b = c.Clamped;
        return new Sample((int)p.X, (int)p.Y, b.R, b.G, b.B, name);
    }

    private static Vector3 Average(Engine.Texture2D tex)
    {
        var box = TextureAverages.GetValue(tex, t =>
        {
            var sum = Vector3.Zero;
            var px = t.Pixels;
            foreach (var c in px) sum += new Vector3(c.R, c.G, c.B) / 255f;
            return new StrongBox<Vector3>(sum / Math.Max(1, px.Length));
        });
        return box.Value;
    }

    public static void Write(string pngPath, Manifest m)
    {
        try { File.WriteAllText(pngPath + ".json", JsonSerializer.Serialize(m, new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) { Log.Warning($"Screenshot notes {pngPath}.json could not be written: {e.Message}"); }
    }
}
