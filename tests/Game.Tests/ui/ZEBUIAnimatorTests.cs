/*
 * Builds panels through PanelFixture, lets one frame place and hide them, then shows, hides,
 * resets or resizes them and reads their state, position, scale and alpha. A panel goes from idle
 * through animatingIn to showing, and back through animatingOut to idle. A move takes about a
 * second: the tests find it unfinished after 0.9 seconds and finished after 1.1, and their waits
 * depend on this. A finishing shake, if asked for, starts after arrival, so tests of it wait
 * longer.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.ui;
using static Duoform.Game.Tests.ui.PanelFixture;

namespace Duoform.Game.Tests.ui;

/// <summary>Where message panels wait and rest on screen, how they move there, and what ends their moves.</summary>
public sealed class ZEBUIAnimatorTests : GameTest
{
    /// <summary>
    /// Makes a canvas and one panel on it. The placements and offsets are set in the setup
    /// callback, before the first frame runs, because the panel works out its hidden and resting
    /// places when it starts. Offsets are given as shares of the canvas, designedAt in canvas units
    /// from its centre.
    /// </summary>
    private static ProbePanel Make(PlacementLocation initial, PlacementLocation final, float xOffset = 0f, float yOffset = 0f,
        Vector2 designedAt = default, Action<ProbePanel>? more = null)
    {
        var canvas = Canvas();
        var p = Panel<ProbePanel>(canvas.Transform, "Panel", x =>
        {
            x.initialPlacement = initial;
            x.finalPlacement = final;
            x.xOffset = xOffset;
            x.yOffset = yOffset;
            more?.Invoke(x);
        }, designedAt);
        Frames(1); // start: placed and hidden
        return p;
    }

    // 1280×720 screen, 200×100 panel; engine UI space has its origin at the top-left with Y down.
    [Theory]
    [InlineData(PlacementLocation.Top, 640, -50, 640, 50)]
    [InlineData(PlacementLocation.TopLeft, 100, -50, 100, 50)]
    [InlineData(PlacementLocation.TopRight, 1180, -50, 1180, 50)]
    [InlineData(PlacementLocation.MiddleLeft, -100, 360, 100, 360)]
    [InlineData(PlacementLocation.MiddleRight, 1380, 360, 1180, 360)]
    [InlineData(PlacementLocation.Middle, 640, 360, 640, 360)]
    [InlineData(PlacementLocation.Bottom, 640, 770, 640, 670)]
    [InlineData(PlacementLocation.BottomLeft, 100, 770, 100, 670)]
    [InlineData(PlacementLocation.BottomRight, 1180, 770, 1180, 670)]
    [InlineData(PlacementLocation.none, 670, 340, 670, 340)]
    public void Placement_HidesBeyondItsEdge_AndRestsInsideIt(PlacementLocation where, float hx, float hy, float rx, float ry)
    {
        // Edge placements hide half a panel beyond the edge and rest half a panel inside it: for
        // Top, y goes from -50 to 50. The designed offset affects just the none row, where the
        // panel hides and rests at (640 + 30, 360 - 20) = (670, 340).
        var p = Make(where, where, designedAt: new Vector2(30, -20));

        Assert.Equal(ZEBMessageState.idle, p.messageState);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(hx, hy), At(p));

        p.Show();
        Seconds(1.1f);

        Assert.Equal(ZEBMessageState.showing, p.messageState);
        Assert.Equal(new Vector2(rx, ry), At(p));
        Assert.Equal(0f, p.Transform.Position.Z);
    }

    // Offsets are shares of the canvas; a negative yOffset moves the resting place down, as on the designer's screen.
    [Theory]
    [InlineData(PlacementLocation.Top, 0f, -0.1f, 640, 122)]
    [InlineData(PlacementLocation.Bottom, 0f, 0.1f, 640, 598)]
    [InlineData(PlacementLocation.Middle, 0.25f, 0f, 960, 360)]
    [InlineData(PlacementLocation.none, -0.1f, 0.1f, 542, 268)]
    public void Offset_MovesTheRestingPlace_InScreenShares(PlacementLocation final, float x, float y, float rx, float ry)
    {
        var p = Make(PlacementLocation.Top, final, x, y, designedAt: new Vector2(30, -20));

        // The y share is subtracted because Y runs down. Top rests at 50, so -0.1 gives 50 + 72 =
        // 122. With none, (670, 340) becomes (670 - 128, 340 - 72) = (542, 268).
        Assert.Equal(new Vector2(rx, ry), p.RestingPosition);
        // After start the fields hold canvas units, no longer shares: 0.25 has become 320. A share
        // written to them later would be taken for a distance of less than one unit.
        Assert.Equal(x * 1280f, p.xOffset, 3);
        Assert.Equal(y * 720f, p.yOffset, 3);
    }

    [Fact]
    public void Placement_FollowsTheCanvasScale_OnALargerWindow()
    {
        // The new window size counts from the next frame, so a frame runs before the panel is
        // built.
        Screen(1920, 1080);
        Frames(1);
        var p = Make(PlacementLocation.Top, PlacementLocation.Top, yOffset: -0.1f);

        // The window is 1.5 times the reference size, so the panel measures 300×150 and hides at
        // half its height, -75. The offset is 0.1 × 1080 = 108 pixels below the usual resting
        // place.
        Assert.Equal(new Vector2(300, 150), p.imageRect.Size);
        Assert.Equal(new Vector2(960, -75), p.HiddenPosition);
        Assert.Equal(new Vector2(960, 75 + 108), p.RestingPosition);
    }

    [Fact]
    public void Resize_PlacesRestingIdleAndMovingPanels_ForTheNewWindow()
    {
        var resting = Make(PlacementLocation.Top, PlacementLocation.Top);
        var idle = Panel<ProbePanel>(resting.Transform.Parent!, "Idle", x => { x.initialPlacement = PlacementLocation.MiddleRight; x.finalPlacement = PlacementLocation.Middle; });
        var moving = Panel<ProbePanel>(resting.Transform.Parent!, "Moving", x => { x.initialPlacement = PlacementLocation.Bottom; x.finalPlacement = PlacementLocation.BottomRight; });
        Frames(1);
        resting.Show();
        Seconds(1.1f);
        moving.Show();
        // Stops part way through the move, so the resize catches one panel at rest, one hidden and
        // one travelling.
        Seconds(0.4f);

        Screen(1920, 1080);
        Frames(2);
        Assert.Equal(new Vector2(960, 75), At(resting));
        idle.Show();
        Frames(1);
        // The idle panel was hidden while the window changed; when shown, it must start from
        // beyond the new right edge, not the old one.
        Assert.Equal(new Vector2(1920 + 150, 540), idle.HiddenPosition);
        Seconds(1.1f);

        Assert.Equal(new Vector2(960, 540), At(idle));
        // The travelling panel arrives at the corner of the new window, so its target was replaced
        // during the move.
        Assert.Equal(new Vector2(1920 - 150, 1080 - 75), At(moving));
        Assert.Equal(ZEBMessageState.showing, moving.messageState);
    }

    [Fact]
    public void Show_MovesInRealTime_WhileTheGameStandsStill()
    {
        var p = Make(PlacementLocation.Bottom, PlacementLocation.Middle);
        // Game time is set to stand still, so the panel can arrive only if its move runs on real
        // time.
        Time.TimeScale = LocalGameManager.StandStill;

        p.Show();
        Seconds(0.5f);
        Assert.Equal(ZEBMessageState.animatingIn, p.messageState);
        float y = At(p).Y;
        Assert.True(y < 770 && y > 360, $"half way up, at {y}");
        Assert.Equal(MathF.Round(y), y); // the move snaps to whole pixels
        Seconds(0.6f);

        Assert.Equal(ZEBMessageState.showing, p.messageState);
        Assert.Equal(new Vector2(640, 360), At(p));
    }

    [Fact]
    public void ScaleAndAlpha_GrowAndFadeIn_ShrinkAndFadeOut()
    {
        var p = Make(PlacementLocation.Top, PlacementLocation.Top, more: x =>
        {
            x.initialScale = 0f; x.endScale = 1f; x.startAlpha = 0f; x.endAlpha = 1f;
        });
        var group = p.GetComponent<CanvasGroup>()!;
        // Start already applies the initial scale and alpha, before anything is shown.
        Assert.Equal((0f, 0f), (p.Transform.LocalScale.X, group.Alpha));

        p.Show();
        Seconds(0.5f);
        Assert.InRange(p.Transform.LocalScale.X, 0.1f, 0.99f);
        Assert.InRange(group.Alpha, 0.1f, 0.99f);
        Seconds(0.6f);
        Assert.Equal((1f, 1f), (p.Transform.LocalScale.X, group.Alpha));

        p.hidePanel();
        Seconds(1.1f);
        Assert.Equal((0f, 0f), (p.Transform.LocalScale.X, group.Alpha));
        Assert.False(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reset_WhileShown_KeepsScaleAndAlpha_AndTheNextShowStartsFromTheHiddenPlace()
    {
        var p = Make(PlacementLocation.Top, PlacementLocation.Middle, more: x => { x.initialScale = 0f; x.startAlpha = 0f; });
        p.Show();
        Seconds(1.1f);

        p.resetPanel();
        // Reset puts the panel back at its hidden place at once, without a move, but leaves scale
        // and alpha at 1 although their initial values are 0.
        Assert.Equal(new Vector2(640, -50), At(p));
        Assert.Equal((1f, 1f), (p.Transform.LocalScale.X, p.GetComponent<CanvasGroup>()!.Alpha));
        p.Show();
        Frames(1);

        // One frame into a move from -50 to 360 the panel must still be near the top; starting
        // from the old resting place would put it far below 40.
        Assert.True(At(p).Y < 40f, $"starts near the top edge, at {At(p)}");
    }

    [Fact]
    public void Reset_DuringAShow_StaysIdle_WhenTheOldMoveWouldHaveArrived()
    {
        var p = Make(PlacementLocation.Top, PlacementLocation.Middle);
        p.Show(ShowAnimationType.shake);
        Seconds(0.3f);

        p.resetPanel();
        // Two seconds is well past the old arrival time. A move left running would by then have
        // set the state to showing and begun the shake, which the state and rotation checks would
        // reveal.
        Seconds(2f);

        Assert.Equal(ZEBMessageState.idle, p.messageState);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(640, -50), At(p));
        Assert.Equal(Quaternion.Identity, p.Transform.LocalRotation);
    }

    /// <summary>
    /// The animations that disturb the panel after arrival. The value none is kept out because the
    /// hide test needs a shake to interrupt; the arrival test adds it as a separate row.
    /// </summary>
    public static TheoryData<ShowAnimationType> Shakes => new() { ShowAnimationType.shake, ShowAnimationType.scale, ShowAnimationType.position };

    [Theory]
    [MemberData(nameof(Shakes))]
    [InlineData(ShowAnimationType.none)]
    public void FinishingAnimation_PlaysOnlyAfterArrival(ShowAnimationType anim)
    {
        var p = Make(PlacementLocation.MiddleLeft, PlacementLocation.Middle);
        var rest = new Vector3(640, 360, 0);
        int movedWhileComingIn = 0, movedAfter = 0;
        // Tells whether the panel is off its normal pose. Position counts just while showing,
        // since it changes anyway on the way in; a turn or change of scale counts in any state.
        bool Moved() => p.Transform.LocalRotation != Quaternion.Identity || p.Transform.LocalScale != Vector3.One
            || (p.messageState == ZEBMessageState.showing && p.Transform.Position != rest);

        p.Show(anim);
        // Runs long enough for the arrival and the whole shake, so the last check can demand the
        // exact resting place.
        for (int f = 0; f < 60 * 6; f++)
        {
            Frames(1);
            if (p.messageState == ZEBMessageState.animatingIn && Moved()) movedWhileComingIn++;
            if (p.messageState == ZEBMessageState.showing && Moved()) movedAfter++;
            Assert.Equal(0f, p.Transform.Position.Z);
        }

        Assert.Equal(0, movedWhileComingIn);
        if (anim == ShowAnimationType.none) Assert.Equal(0, movedAfter);
        else Assert.True(movedAfter > 60, $"{anim} shook in {movedAfter} frames");
        Assert.Equal(rest, p.Transform.Position); // every shake ends where it began
    }

    [Theory]
    [MemberData(nameof(Shakes))]
    public void Hide_DuringTheFinishingShake_LeavesThePanelHiddenAndUnturned(ShowAnimationType anim)
    {
        var p = Make(PlacementLocation.Top, PlacementLocation.Middle);
        p.Show(anim);
        // The panel arrives after about a second, so at 1.6 seconds the shake is under way when
        // the hide begins. The six seconds that follow would expose a shake that kept running and
        // moved, turned or scaled the hidden panel.
        Seconds(1.6f);

        p.hidePanel();
        Seconds(6f);

        Assert.Equal(ZEBMessageState.idle, p.messageState);
        Assert.Equal(new Vector2(640, -50), At(p));
        Assert.Equal(Quaternion.Identity, p.Transform.LocalRotation);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
    }

    [Fact]
    public void ShowCallback_RunsOnceOnArrival_BeforeShowing_AndBeforeTheShake()
    {
        var p = Make(PlacementLocation.Top, PlacementLocation.Middle);
        var seen = new List<(ZEBMessageState, bool)>();

        // Records the state and whether the panel is unturned at the moment of the call. A single
        // entry of animatingIn and true proves one call, made before the state changes and before
        // the shake turns anything.
        p.Show(ShowAnimationType.shake, () => seen.Add((p.messageState, p.Transform.LocalRotation == Quaternion.Identity)));
        Seconds(0.9f);
        Assert.Empty(seen);
        Seconds(3f);

        Assert.Equal(new[] { (ZEBMessageState.animatingIn, true) }, seen);
    }

    [Fact]
    public void HideCallback_RunsOnArrival_BeforeThePanelGoesIdle()
    {
        var p = Make(PlacementLocation.Top, PlacementLocation.Middle);
        p.Show();
        Seconds(1.1f);
        var seen = new List<(ZEBMessageState, bool)>();

        // The callback must still see animatingOut and an active object, so code run from it can
        // use the panel before it is switched off.
        p.hidePanel(() => seen.Add((p.messageState, p.GameObject.ActiveSelf)));
        Seconds(1.1f);

        Assert.Equal(new[] { (ZEBMessageState.animatingOut, true) }, seen);
        Assert.Equal(ZEBMessageState.idle, p.messageState);
    }
}
