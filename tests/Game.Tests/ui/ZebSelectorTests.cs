/*
 * Drives the item carousel with keys, taps, drags and direct calls, and checks the selected index,
 * the turn or slide of its root, and the locks kept in Settings. Selector builds a camera, a root
 * with numbered boxes and the menu objects, then switches the root on so the manager starts fully
 * configured. Tests feed input through Key1 and Pointer, which run their own frames, and call
 * Settle when a turn has to finish. Rewarded videos are replaced by a list of callbacks that a
 * test runs itself.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Game.ui;

namespace Duoform.Game.Tests.ui;

public sealed class ZebSelectorTests : GameTest
{
    private readonly List<Action?> _rewards = new();

    /// <summary>
    /// Stores the reward callback instead of showing a video. A test decides when the video "ends"
    /// by invoking the stored entry, or leaves it pending.
    /// </summary>
    public ZebSelectorTests() => RewardedVideos.Gate = (_, _, reward, _) => _rewards.Add(reward);

    /// <summary>A selector of <paramref name="count"/> boxes named Item1..ItemN round a circle (or on a line along X), seen by a camera on +X.</summary>
    private static ZebSelectorManager Selector(int count, SelectorType type = SelectorType.Circular, int firstItem = 1, Vector3? line = null,
        Action<ZebSelectorManager>? setup = null, string[]? names = null)
    {
        var cam = new GameObject("Selector Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var root = new GameObject("Selector");
        // Kept inactive while the editor and manager are filled in, so the manager does not start
        // on half-set fields. SetActive(true) at the end starts it.
        root.SetActive(false);
        var editor = root.AddComponent<ZebSelectorEditor>();
        editor.Type = type;
        editor.Radius = 3f;
        editor.MenuCamera = cam;
        editor.CameraOffset = 10f;
        var v = line ?? Vector3.UnitX;
        (editor.LinearX, editor.LinearY, editor.LinearZ) = (v.X, v.Y, v.Z);
        for (int i = 0; i < count; i++)
        {
            var item = new GameObject($"Box {i + 1}", root.Transform);
            item.AddComponent<BoxCollider>();
            // When names is given it needs at least count entries, since it is indexed by box.
            item.AddComponent<ZebItem>().objectName = names?[i] ?? $"Item{i + 1}";
        }
        editor.UpdateLinearVector(v);
        editor.storageInArray();
        editor.ItemsLocation();
        editor.SetCamera();
        var manager = root.AddComponent<ZebSelectorManager>();
        manager.FirstItem = firstItem;
        manager.SelectionSpeed = 8f;
        manager.selectorMenu = new GameObject("Selector Menu");
        manager.watchVideoButton = new GameObject("Watch Video Button");
        manager.normalSelectButton = new GameObject("Normal Select Button");
        manager.lockSprite = new GameObject("Lock Sprite");
        // Runs before the root is switched on, so a test can add fields that the manager needs at
        // its start.
        setup?.Invoke(manager);
        root.SetActive(true);
        Frames(1);
        return manager;
    }

    /// <summary>
    /// Three seconds is enough for the turns in these tests to come to rest.
    /// </summary>
    private static void Settle() => Seconds(3f);

    /// <summary>
    /// Holds the key for one frame and releases it for one, so a second call reads as a new press.
    /// </summary>
    private static void Key1(Key key) { Input.Next.Keys[(int)key] = true; Frames(1); Input.Next.Keys[(int)key] = false; Frames(1); }

    /// <summary>
    /// One frame of pointer state. A tap is a down call and an up call at the same point, and a
    /// drag is several down calls at different points.
    /// </summary>
    private static void Pointer(Vector2 at, bool down) { Input.Next.MousePosition = at; Input.Next.MouseButtons[0] = down; Frames(1); }

    [Fact]
    public void Arrows_WrapBothWays()
    {
        var s = Selector(5);
        // From index 0, left wraps to 4 and right wraps back to 0. Pressed(true) steps the same
        // way as the right arrow.
        Key1(Key.Left);
        Assert.Equal(4, s.Selected);
        Key1(Key.Right);
        Assert.Equal(0, s.Selected);
        s.Pressed(true);
        Assert.Equal(1, s.Selected);
    }

    [Theory]
    [InlineData(4, 1, 90f)]
    [InlineData(7, 1, 51f)]
    [InlineData(7, 6, 306f)]
    public void TheCarouselTurnsSmoothly_ToTheWholeNumberStepOfTheSelectedItem(int count, int steps, float expected)
    {
        var s = Selector(count);
        // The step is 360 / count cut to a whole number: 7 items give 51, not 51.43, so six steps
        // end at 306.
        for (int i = 0; i < steps; i++) s.Pressed(true);
        Frames(2);
        float midway = s.Transform.LocalEulerAngles.Y;
        Assert.True(s.IsTurning);
        // DeltaAngle compares along the shorter way round, so the wrap at 360 cannot hide a jump.
        Assert.True(Math.Abs(Mathf.DeltaAngle(midway, expected)) > 1f, "the carousel jumped instead of turning");
        Settle();
        Assert.False(s.IsTurning);
        Assert.Equal(expected, s.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void TurningFromTheLastItemToTheFirst_Ends()
    {
        // Item 4 is index 3, at 270 degrees, and the next step wraps to index 0. The turn has to
        // cross 360 and still come to an end.
        var s = Selector(4, firstItem: 4);
        s.Pressed(true);
        Settle();
        Assert.False(s.IsTurning);
        Assert.Equal(0, s.Selected);
    }

    [Theory]
    [InlineData(SelectorType.Circular, 3, 2)]
    [InlineData(SelectorType.Circular, 7, 1)]
    [InlineData(SelectorType.Circular, 0, 4)]
    [InlineData(SelectorType.Linear, 3, 2)]
    [InlineData(SelectorType.Linear, 7, 1)]
    public void FirstItem_SelectsThatItemAtStart_InBothLayouts(SelectorType type, int first, int index)
    {
        // FirstItem counts from 1 and wraps: 7 gives 6, then index 1 of 5, and 0 gives -1, then
        // index 4.
        var s = Selector(5, type, first);
        Assert.Equal(index, s.Selected);
        // On the line the root moves back 1.5 units per index, so index 2 sits at -3. On the
        // circle, 7 gives 432 degrees and so 72, and 0 gives -72 and so 288.
        if (type == SelectorType.Linear) Assert.Equal(new Vector3(-1.5f * index, 0, 0), s.Transform.LocalPosition);
        else Assert.Equal(((72f * (first - 1)) % 360f + 360f) % 360f, s.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void FirstStart_OnlyTheFirstItemIsOpen_AndALockedItemCannotBeChosen()
    {
        var s = Selector(3);
        Assert.Equal(1, Settings.GetInt("Item1"));
        Assert.False(s.Current!.Locked);
        Assert.True(s.normalSelectButton!.ActiveSelf);
        s.Pressed(true);
        Assert.True(s.Current!.Locked);
        Assert.True(s.lockSprite!.ActiveSelf);
        Assert.True(s.watchVideoButton!.ActiveSelf);
        Assert.False(s.normalSelectButton.ActiveSelf);
        // Choosing a locked item must do nothing: no choice is stored and the carousel stays on
        // screen.
        s.Select();
        Assert.False(Settings.HasKey(StoredKeys.CC));
        Assert.True(s.GameObject.ActiveSelf);
    }

    [Fact]
    public void UnlockByVideo_OpensTheItemPressedFor_AndSurvivesARestart()
    {
        var s = Selector(4);
        s.Pressed(true);
        s.Pressed(true);
        // The selection is at Item3 when the video is requested and has moved to Item4 when the
        // reward comes. The unlock belongs to the item that was asked for.
        s.watchVideoButtonPressed();
        // The carousel turns on while the video plays.
        s.Pressed(true);
        _rewards.Single()!();
        Assert.Equal(1, Settings.GetInt("Item3"));
        Assert.False(Settings.HasKey("Item4"));
        Assert.True(s.Current!.Locked);

        // The engine objects are thrown away but Settings is kept, so the new carousel reads its
        // locks from storage: Item1 and Item3 open, Item2 and Item4 locked.
        Runtime.Reset();
        s = Selector(4);
        var locks = s.SelectorItems.Select(t => t.GameObject.GetComponent<ZebItem>()!.Locked).ToArray();
        Assert.Equal(new[] { false, true, false, true }, locks);
    }

    [Theory]
    [InlineData("CC")]
    [InlineData("CurrentScene")]
    [InlineData("HighestLevel")]
    [InlineData("MusicVolume")]
    [InlineData("KeyJump")]
    [InlineData("")]
    public void AnItemNamedLikeAGameKey_IsRefused_AndNeverWritesThatKey(string name)
    {
        // Set to 4 beforehand so that an unlock written under this key would change a value the
        // test can see.
        Settings.SetInt(StoredKeys.HighestLevel, 4);
        var s = Selector(2, names: new[] { "Free", name });
        s.Pressed(true);
        Assert.True(s.Current!.Locked);
        s.watchVideoButtonPressed();
        _rewards.Single()!();

        Assert.True(s.Current!.Locked);
        Assert.Equal(4, Settings.GetInt(StoredKeys.HighestLevel));
        Assert.False(Settings.HasKey(StoredKeys.CC));
        Assert.False(Settings.HasKey(StoredKeys.CurrentScene));
        Assert.Contains(Logs.Lines, l => l.Contains("cannot hold its unlock", StringComparison.Ordinal));
    }

    [Fact]
    public void TapOnTheSelectedItem_ChoosesIt()
    {
        var s = Selector(4);
        // The selected item stands at the middle of the camera's view, so a tap there hits its
        // box.
        var centre = new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        Pointer(centre, true);
        Pointer(centre, false);
        // The default of -1 tells a stored index 0 apart from nothing stored.
        Assert.Equal(0, Settings.GetInt(StoredKeys.CC, -1));
        Assert.False(s.GameObject.ActiveSelf);
    }

    [Fact]
    public void TapOnEmptySpace_StepsTowardItsSide()
    {
        var s = Selector(4);
        // Both points lie near the bottom corners, clear of the boxes. The left tap goes from 0 to
        // 3, then two right taps go to 0 and 1.
        var left = new Vector2(2, 2);
        var right = new Vector2(Input.ScreenWidth - 2, 2);
        Pointer(left, true);
        Pointer(left, false);
        Assert.Equal(3, s.Selected);
        Pointer(right, true);
        Pointer(right, false);
        Pointer(right, true);
        Pointer(right, false);
        Assert.Equal(1, s.Selected);
    }

    [Fact]
    public void Drag_TurnsTheCircle_AndReleaseSnapsToTheNearestItem()
    {
        var s = Selector(4);
        var start = new Vector2(900, 100);
        Pointer(start, true);
        // 0.2° a pixel: 430 px is 86°, nearest item 1 at 90°.
        Pointer(start - new Vector2(200, 0), true);
        // 200 px to the left at 0.2 degrees a pixel is 40 degrees, applied while the button is
        // still held.
        Assert.Equal(40f, s.Transform.LocalEulerAngles.Y, 1);
        Pointer(start - new Vector2(430, 0), true);
        Pointer(start - new Vector2(430, 0), false);
        Assert.Equal(1, s.Selected);
        Settle();
        Assert.Equal(90f, s.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void LineDragPastEitherEnd_ClampsToTheFirstOrLastItem()
    {
        var s = Selector(4, SelectorType.Linear, line: Vector3.UnitX);
        var start = new Vector2(640, 100);
        Pointer(start, true);
        // Far beyond the last item, so the slide stops at 3 x -1.5 = -4.5. Position and selection
        // follow the pointer before the release, and the move back past the start clamps to item
        // 0.
        Pointer(start - new Vector2(5000, 0), true);
        Assert.Equal(3, s.Selected);
        Assert.Equal(new Vector3(-4.5f, 0, 0), s.Transform.LocalPosition);
        Pointer(start + new Vector2(5000, 0), true);
        Assert.Equal(0, s.Selected);
        Assert.Equal(Vector3.Zero, s.Transform.LocalPosition);
        Pointer(start + new Vector2(5000, 0), false);
    }

    [Fact]
    public void AZeroLineDirection_IsAConfigurationError_NotADivisionByZero()
    {
        // Starts on the second item, so the zero direction already matters when the manager places
        // itself. It has to log the error, keep finite coordinates and still finish its turn.
        var s = Selector(3, SelectorType.Linear, firstItem: 2, line: Vector3.Zero);
        Assert.Contains(Logs.Errors, l => l.Contains("LinearVector is zero", StringComparison.Ordinal));
        s.Pressed(true);
        Settle();
        var p = s.Transform.LocalPosition;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.False(s.IsTurning);
    }

    [Fact]
    public void BackToSelection_TakesAwayOnlyTheDisplayCopy_NeverTheCarouselsItem()
    {
        var holder = new GameObject("Shown Item").AddComponent<ZebSelectorGameManager>();
        var s = Selector(3, setup: m => m.GlobalVariables = holder);
        s.Select();
        var chosen = holder.ItemSelected!;
        s.backToSelection();
        // Gives a pending destroy a frame to take effect before the items are counted.
        Frames(1);
        Assert.True(chosen.GameObject.IsAlive);
        Assert.Equal(3, s.SelectorItems.Count(t => t.GameObject.IsAlive));

        // The holder shows a copy of the item it is given, so destroying the current selection
        // leaves the carousel's own object alive.
        holder.SelectedCharacter(s.SelectorItems[1]);
        var copy = holder.ItemSelected!;
        Assert.NotSame(s.SelectorItems[1], copy);
        holder.destroyCurrentlySelectedItem();
        Frames(1);
        Assert.False(copy.GameObject.IsAlive);
        Assert.True(s.SelectorItems[1].GameObject.IsAlive);
    }
}
