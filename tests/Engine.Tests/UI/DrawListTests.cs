using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

/// <summary>
/// The UI's draw list is kept between frames and rebuilt only on change: every change that decides
/// what is drawn, or how, must show in it by the time the window draws the frame.
/// </summary>
public sealed class DrawListTests : EngineTest
{
    private sealed class Hud
    {
        public Canvas Main = null!, Top = null!;
        public GameObject Panel = null!;
        public CanvasGroup Group = null!;
        public Image Bar = null!, Icon = null!;
    }

    // Two root canvases; the main one holds a faded panel with a bar and an icon.
    private static Hud Build()
    {
        var h = new Hud();
        Runtime.Batch(() =>
        {
            h.Main = new GameObject("Main").AddComponent<Canvas>();
            h.Top = new GameObject("Top").AddComponent<Canvas>();
            h.Top.SortOrder = 1;
            h.Panel = new GameObject("Panel", h.Main.Transform);
            h.Panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
            h.Group = h.Panel.AddComponent<CanvasGroup>();
            h.Bar = new GameObject("Bar", h.Panel.Transform).AddComponent<Image>();
            h.Icon = new GameObject("Icon", h.Panel.Transform).AddComponent<Image>();
        });
        Runtime.Step(Frame);
        return h;
    }

    // As the window draws: after the frame, from a refreshed list.
    private static string Drawn()
    {
        UIEventSystem.Instance.Refresh();
        return string.Join(",", UIEventSystem.Instance.DrawList.Select(i => $"{i.Graphic.Name}@{i.Canvas.Name}:{i.Alpha:0.##}"));
    }

    public static TheoryData<string, string> Changes => new()
    {
        { "panel hidden", "" },
        { "icon disabled", "Bar@Main:1" },
        { "group faded", "Bar@Main:0.5,Icon@Main:0.5" },
        { "group off", "Bar@Main:1,Icon@Main:1" },
        { "badge added", "Bar@Main:1,Icon@Main:1,Badge@Main:1" },
        { "icon to the top canvas", "Bar@Main:1,Icon@Top:1" },
        { "top canvas below", "Bar@Main:1,Icon@Main:1" },
        { "main canvas off", "" },
        { "icon destroyed", "Bar@Main:1" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void DrawList_ShowsAChange_WhenTheFrameIsDrawn(string change, string expected)
    {
        var h = Build();
        Assert.Equal("Bar@Main:1,Icon@Main:1", Drawn());
        switch (change)
        {
            case "panel hidden": h.Panel.SetActive(false); break;
            case "icon disabled": h.Icon.Enabled = false; break;
            case "group faded": h.Group.Alpha = 0.5f; break;
            case "group off": h.Group.Alpha = 0.5f; Runtime.Step(Frame); h.Group.Enabled = false; break;
            case "badge added": new GameObject("Badge", h.Panel.Transform).AddComponent<Image>(); break;
            case "icon to the top canvas": h.Icon.Transform.SetParent(h.Top.Transform); break;
            case "top canvas below":
                h.Icon.Transform.SetParent(h.Top.Transform);
                Runtime.Step(Frame);
                h.Top.SortOrder = -1;
                expected = "Icon@Top:1,Bar@Main:1";
                break;
            case "main canvas off": h.Main.Enabled = false; break;
            case "icon destroyed": EngineObject.Destroy(h.Icon.GameObject); break;
        }
        Runtime.Step(Frame);
        Assert.Equal(expected, Drawn());
    }

    [Fact]
    public void DrawList_UnchangedFrames_KeepTheList_AndPointerTargetsFollowMovedRects()
    {
        var h = Build();
        var first = Drawn();
        h.Panel.Transform.LocalPosition += new Vector3(40f, 0f, 0f);
        Runtime.Step(Frame);
        Assert.Equal(first, Drawn());
        // The list holds graphics, not places: hit tests read the rects as they are now.
        var bar = h.Bar.RectTransform;
        Assert.Same(h.Icon.GameObject, UIEventSystem.Instance.Raycast(bar.ScreenPosition));
        h.Icon.Enabled = false;
        Runtime.Step(Frame);
        Assert.Same(h.Bar.GameObject, UIEventSystem.Instance.Raycast(bar.ScreenPosition));
    }

    // A masked panel's clip is its mask's rect on screen: the list is kept while the mask stands,
    // and its clip follows the mask when it moves.
    [Fact]
    public void DrawList_MaskedPanel_ClipFollowsTheMaskOnly()
    {
        var h = Build();
        Runtime.Batch(() => h.Panel.AddComponent<RectMask>());
        Runtime.Step(Frame);
        UIEventSystem.Instance.Refresh();
        var clip = UIEventSystem.Instance.DrawList[0].Clip;
        Assert.True(UIEventSystem.Instance.DrawList[0].Clipped);
        h.Bar.RectTransform.Transform.LocalPosition += new Vector3(10f, 0f, 0f);
        Runtime.Step(Frame);
        UIEventSystem.Instance.Refresh();
        Assert.Equal(clip, UIEventSystem.Instance.DrawList[0].Clip);
        h.Panel.Transform.LocalPosition += new Vector3(40f, 0f, 0f);
        Runtime.Step(Frame);
        UIEventSystem.Instance.Refresh();
        var moved = UIEventSystem.Instance.DrawList[0].Clip;
        // The panel is 300 wide: the canvas scale turns its 40 into screen pixels.
        Assert.Equal(clip.X + 40f * clip.Width / 300f, moved.X, 2);
        Assert.Equal(clip.Width, moved.Width, 3);
    }

    // A health bar is set every frame, mostly to the value it already shows: only a new value
    // lays the fill out again, and the list is kept meanwhile.
    [Fact]
    public void DrawList_SliderSetToItsValue_KeepsTheList_ANewValueMovesTheFill()
    {
        var h = Build();
        Slider bar = null!;
        Runtime.Batch(() =>
        {
            bar = h.Panel.AddComponent<Slider>();
            bar.FillRect = h.Bar.RectTransform;
            bar.Value = 0.5f;
        });
        Runtime.Step(Frame);
        var first = Drawn();
        int version = UIEventSystem.StructureVersion;
        var fillPos = h.Bar.RectTransform.Transform.LocalPosition;
        for (int i = 0; i < 3; i++) { bar.Value = 0.5f; Runtime.Step(Frame); }
        Assert.Equal(version, UIEventSystem.StructureVersion);
        Assert.Equal(fillPos, h.Bar.RectTransform.Transform.LocalPosition);
        Assert.Equal(first, Drawn());
        bar.Value = 0.25f;
        Assert.NotEqual(version, UIEventSystem.StructureVersion);
        Assert.Equal(new Vector2(0.25f, 1f), h.Bar.RectTransform.AnchorMax);
    }
}
