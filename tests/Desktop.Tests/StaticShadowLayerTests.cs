using System.Numerics;
using Duoform.Engine;
using Duoform.Tests;

namespace Duoform.Desktop.Tests;

/// <summary>
/// The resting shadow casters' layer: what it takes in, when it has to be drawn again, and that
/// each frame's map lines up with it texel for texel.
/// </summary>
public sealed class StaticShadowLayerTests : EngineTest
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
    private readonly StaticShadowLayer _layer = new();
    private readonly ShadowView _view = new();
    private Vector3 _camera = new(0f, 2f, -10f);
    private Quaternion _turn = Quaternion.Identity;

    private static MeshRenderer Box(string name, Vector3 centre, MeshRenderer? kind = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        var r = kind is SkinnedMeshRenderer ? go.AddComponent<SkinnedMeshRenderer>() : go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        r.SharedMaterial = new Material(name);
        return r;
    }

    /// <summary>One frame of the window's shadow pass, without the drawing; true when the layer was laid out again.</summary>
    private bool ShadowFrame()
    {
        _layer.BeginFrame();
        _view.Begin(_camera, _turn, 60f, 16f / 9f, 0.3f, 1000f, Sun, 1024);
        foreach (var r in Renderer.AllEnabled)
            if (r is MeshRenderer mr && ShadowView.CastsShadow(mr)) _layer.Observe(mr, _view.Consider(mr, mr.Bounds));
        if (!_layer.NeedsDrawing(_view)) return false;
        _layer.Lay(_view, _camera);
        Assert.True(_layer.Fits(_view), "a layer just laid out around the camera does not hold its view");
        return true;
    }

    private int ShadowFrames(int n)
    {
        int laid = 0;
        for (int i = 0; i < n; i++) if (ShadowFrame()) laid++;
        return laid;
    }

    [Fact]
    public void RestingCasters_AreTakenInOnce_AndTheLayerServesWhileTheCameraTurnsAndWalks()
    {
        var wall = Box("Wall", new Vector3(0f, 1f, 0f));
        var shed = Box("Shed", new Vector3(4f, 1f, 3f));

        Assert.True(ShadowFrame());
        Assert.False(_layer.InLayer(wall));
        Assert.Equal(1, ShadowFrames(StaticShadowLayer.StillFrames + 5));
        Assert.True(_layer.InLayer(wall) && _layer.InLayer(shed));

        // Turning on the spot and walking a few metres keep the view's box inside the layer.
        for (int i = 0; i < 36; i++)
        {
            _turn = Quaternion.CreateFromYawPitchRoll(i * 10f * Mathf.Deg2Rad, 0f, 0f);
            _camera += new Vector3(0.1f, 0f, 0.1f);
            Assert.False(ShadowFrame());
        }
        // Far off, it has to be drawn again.
        _camera += new Vector3(150f, 0f, 0f);
        Assert.True(ShadowFrame());
    }

    [Theory]
    [InlineData("moves")]
    [InlineData("turns off")]
    [InlineData("is destroyed")]
    [InlineData("changes its mesh")]
    public void AMemberThatChanges_DrawsTheLayerAgain_AndOneThatMovedStaysOut(string change)
    {
        var crate = Box("Crate", new Vector3(1f, 0.5f, 1f));
        Box("Wall", new Vector3(0f, 1f, 0f));
        ShadowFrames(StaticShadowLayer.StillFrames + 2);
        Assert.True(_layer.InLayer(crate));

        switch (change)
        {
            case "moves": crate.Transform.Position += new Vector3(0.3f, 0f, 0f); break;
            case "turns off": crate.GameObject.SetActive(false); break;
            case "is destroyed": EngineObject.DestroyImmediate(crate.GameObject); break;
            case "changes its mesh": crate.Mesh = Mesh.Sphere(); break;
        }
        Assert.True(ShadowFrame());
        Assert.False(_layer.InLayer(crate));
        // Back at rest, it is not taken in again: what moved once is likely to move again.
        Assert.Equal(0, ShadowFrames(3 * StaticShadowLayer.StillFrames));
        Assert.False(_layer.InLayer(crate));
    }

    [Fact]
    public void Figures_AreNeverTakenIn_ButPropsWithCoarserMeshesAre_AndCastTheirFullMesh()
    {
        var figure = Box("Figure", new Vector3(1f, 1f, 0f), new SkinnedMeshRenderer());
        var crate = Box("Crate", new Vector3(-2f, 1f, 0f));
        crate.DistantMesh = Mesh.Sphere(8, 6);
        crate.FarMesh = Mesh.Sphere(4, 2);
        var wall = Box("Wall", new Vector3(0f, 1f, 2f));
        ShadowFrames(StaticShadowLayer.StillFrames + 2);
        Assert.True(_layer.InLayer(wall));
        Assert.False(_layer.InLayer(figure));
        Assert.True(_layer.InLayer(crate));

        // The layer is drawn once for wherever the camera walks in it: the full shape, whatever the distance.
        var far = crate.Transform.Position + new Vector3(0f, 0f, 100f);
        Assert.Same(Mesh.Cube(), StaticShadowLayer.CastingMesh(crate, far, intoLayer: true));
        // A frame's own map takes the shape the view draws there.
        Assert.Same(Mesh.Sphere(4, 2), StaticShadowLayer.CastingMesh(crate, far, intoLayer: false));
        Assert.Same(Mesh.Cube(), StaticShadowLayer.CastingMesh(crate, crate.Transform.Position + new Vector3(0f, 0f, 5f), intoLayer: false));
    }

    [Fact]
    public void EnoughCastersComingToRest_DrawTheLayerAgainToTakeThemIn()
    {
        Box("Wall", new Vector3(0f, 1f, 0f));
        ShadowFrames(StaticShadowLayer.StillFrames + 2);
        // A street's worth of new props appears (a level's set dressing), each a cube of 12 triangles.
        var props = Enumerable.Range(0, StaticShadowLayer.TakeInTriangles / 12 + 1).Select(i => Box($"Prop {i}", new Vector3(i % 20, 0.5f, i / 20))).ToList();
        Assert.Equal(1, ShadowFrames(2 * StaticShadowLayer.StillFrames));
        Assert.All(props, p => Assert.True(_layer.InLayer(p)));
    }

    /// <summary>
    /// One frame of the window's shadow pass as it treats the next layer, which takes
    /// <paramref name="framesToDraw"/> frames to draw; what the frame did to the layers.
    /// </summary>
    private string WalkFrame(ref int drawing, int framesToDraw, int resolution = 1024)
    {
        _layer.BeginFrame();
        _view.Begin(_camera, _turn, 60f, 16f / 9f, 0.3f, 1000f, Sun, resolution);
        foreach (var r in Renderer.AllEnabled)
            if (r is MeshRenderer mr && ShadowView.CastsShadow(mr)) _layer.Observe(mr, _view.Consider(mr, mr.Bounds));
        if (_layer.NeedsDrawing(_view))
        {
            if (_layer.NextServes(_view)) { _layer.TakeNext(); return "finished the next"; }
            _layer.Lay(_view, _camera);
            return "laid";
        }
        if (!_layer.Building && _layer.NearEdge(_view)) { _layer.LayNext(_view); drawing = 0; }
        if (_layer.Building && ++drawing >= framesToDraw) { _layer.TakeNext(); return "took the next"; }
        return "";
    }

    private List<MeshRenderer> Street() =>
        Enumerable.Range(0, 120).Select(i => Box($"Wall {i}", new Vector3(i % 2 == 0 ? -6f : 6f, 1f, i * 2.5f))).ToList();

    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void WalkingOn_TheNextLayerIsDrawnAheadAndTakesOver_SoNoFrameDrawsAWholeLayer(int resolution)
    {
        var walls = Street();
        int drawing = 0;
        for (int f = 0; f < StaticShadowLayer.StillFrames + 2; f++) WalkFrame(ref drawing, framesToDraw: 8, resolution);
        var did = new List<string>();
        for (int f = 0; f < 900; f++)
        {
            _camera += new Vector3(0f, 0f, 0.3f);
            did.Add(WalkFrame(ref drawing, framesToDraw: 8, resolution));
            Assert.True(_layer.Fits(_view), $"frame {f}: the view left the layer");
            var nearest = walls.OrderBy(w => Vector3.Distance(w.Bounds.Center, _camera)).First();
            Assert.True(_layer.InLayer(nearest), $"frame {f}: {nearest.Name} beside the camera is not in the layer");
        }
        Assert.DoesNotContain("laid", did);
        Assert.DoesNotContain("finished the next", did);
        Assert.InRange(did.Count(d => d == "took the next"), 2, 20);
    }

    [Fact]
    public void ACasterOfTheNextLayerThatMoves_DropsIt_AndTheNextIsLaidWithoutIt()
    {
        Street();
        ShadowFrames(StaticShadowLayer.StillFrames + 2);
        int drawing = 0;
        while (!_layer.Building)
        {
            _camera += new Vector3(0f, 0f, 0.3f);
            Assert.Equal("", WalkFrame(ref drawing, framesToDraw: 1000));
        }
        var ahead = _layer.Next.Casters.First(c => !_layer.InLayer(c));
        ahead.Transform.Position += new Vector3(0f, 0f, 0.5f);
        WalkFrame(ref drawing, framesToDraw: 1000);
        Assert.False(_layer.Building && _layer.Next.Casters.Contains(ahead), "the next layer kept a caster that moved");

        // Laid again without it, the next layer goes on to take over.
        string did = "";
        for (int f = 0; f < 50 && did != "took the next"; f++) did = WalkFrame(ref drawing, framesToDraw: 8);
        Assert.Equal("took the next", did);
        Assert.False(_layer.InLayer(ahead));
        Assert.True(_layer.Fits(_view));
    }

    [Fact]
    public void Copying_IsChosenOnlyWhenEnoughOfTheLayersCastersAreInTheMap()
    {
        // A few casters in view (a view from high above): drawing them beats copying the whole map.
        Box("Wall", new Vector3(0f, 1f, 0f));
        ShadowFrames(StaticShadowLayer.StillFrames + 2);
        Assert.True(_layer.Valid);
        Assert.False(_layer.WorthCopying);

        // A street of them: the copy wins.
        for (int i = 0; i < StaticShadowLayer.CopyTriangles / 12 + 1; i++) Box($"Prop {i}", new Vector3(i % 30 - 15, 0.5f, i / 30 - 8));
        ShadowFrames(2 * StaticShadowLayer.StillFrames);
        Assert.True(_layer.WorthCopying);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(7.31f, 0f, -3.2f)]
    [InlineData(-20.5f, 4f, 18.7f)]
    public void TheViewsMap_LinesUpWithTheLayerTexelForTexel(float dx, float dy, float dz)
    {
        Box("Wall", new Vector3(0f, 1f, 0f));
        ShadowFrames(StaticShadowLayer.StillFrames + 2);
        _camera += new Vector3(dx, dy, dz);
        _turn = Quaternion.CreateFromYawPitchRoll(dx, 0.1f, 0f);
        ShadowFrame();
        var (near, far) = _layer.DepthRange;
        _view.Finish(near, far);
        var layerView = _layer.View;
        var (ox, oy) = _layer.Offset(_view);

        // A point of the world lands on the same texel in both maps, the offset apart, at the same depth.
        foreach (var p in new[] { new Vector3(1f, 0f, 3f), new Vector3(-6f, 2f, 9f), _camera + new Vector3(2f, -1f, 5f) })
        {
            var a = Vector4.Transform(new Vector4(p, 1f), _view.ViewProjection);
            var b = Vector4.Transform(new Vector4(p, 1f), layerView.ViewProjection);
            float ax = (a.X * 0.5f + 0.5f) * _view.Texels, ay = (a.Y * 0.5f + 0.5f) * _view.Texels;
            float bx = (b.X * 0.5f + 0.5f) * layerView.Texels, by = (b.Y * 0.5f + 0.5f) * layerView.Texels;
            Assert.Equal(bx, ax + ox, 2);
            Assert.Equal(by, ay + oy, 2);
            Assert.Equal(b.Z, a.Z, 4);
        }
    }
}
