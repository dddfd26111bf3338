using System.Numerics;
using Duoform.Engine;
using Duoform.Platform;

namespace Duoform.Game.ui;

/// <summary>
/// Base of the animated message panels. <see cref="Init"/> (called by the derived panel's start)
/// works out, once, where the panel waits while hidden — just outside a screen edge, or where the
/// designer put it — and where it rests while shown — inside that edge plus an offset; showing and
/// hiding slide, scale and fade it between the two, and an arrival may end in an attention shake.
/// Placements read as on a screen measured from its bottom-left corner (so <c>Top</c> is the top
/// edge and a positive <see cref="yOffset"/> moves up); they are turned here into the engine's UI
/// space, pixels from the top-left with Y down. Panels are built with their pivot at the centre.
/// The moves run in real time, so messages still come and go while the game stands still, and the
/// places are worked out again whenever the window changes size.
/// </summary>
public class ZEBUIAnimator : Component
{
    public PlacementLocation initialPlacement = PlacementLocation.none;
    public PlacementLocation finalPlacement = PlacementLocation.none;
    public ShowAnimationType currentShowAnim = ShowAnimationType.none;
    public ZEBMessageState messageState = ZEBMessageState.idle;
    /// <summary>Vertical offset of the resting place: a share of the canvas height until <see cref="Init"/>, pixels after.</summary>
    public float yOffset;
    /// <summary>Horizontal offset of the resting place: a share of the canvas width until <see cref="Init"/>, pixels after.</summary>
    public float xOffset;
    public float initialScale = 1f;
    public float endScale = 1f;
    /// <summary>Seconds (real time) of the show and hide moves.</summary>
    public float transitionDuration = 1f;
    public float startAlpha = 1f;
    public float endAlpha = 1f;
    /// <summary>The panel's own rect; its size is in pixels after <see cref="Init"/>.</summary>
    public Rect imageRect;
    public Canvas? myCanvas;
    public CanvasGroup? canvasGroup;

    [NonSerialized] private Vector2 initialPosition;
    [NonSerialized] private Vector2 finalPosition;
    [NonSerialized] private Action? tweenInCallBack;
    [NonSerialized] private Action? tweenOutCallBack;

    // What Init turned into pixels, kept in the designer's terms so a new window size can be placed again.
    [NonSerialized] private float _xShare, _yShare;
    [NonSerialized] private Vector2 _unitSize;
    [NonSerialized] private Vector3 _designedAt;
    [NonSerialized] private Vector2 _placedFor = new(-1f, -1f);

    // The running tweens of this panel, so a new move, a hide or a reset can stop the old ones.
    [NonSerialized] private Tween? _move, _scale, _fade, _finish;
    [NonSerialized] private Action? _inArrived, _outArrived;

    /// <summary>The hidden place in UI pixels (top-left origin, Y down).</summary>
    public Vector2 HiddenPosition => initialPosition;

    /// <summary>The resting place in UI pixels (top-left origin, Y down).</summary>
    public Vector2 RestingPosition => finalPosition;

    /// <summary>Gathers the canvas, the rect and the canvas group. Placing and hiding is <see cref="Init"/>'s.</summary>
    protected override void Start()
    {
        var parent = Transform.Parent;
        myCanvas = parent is not null ? parent.Root.GameObject.GetComponent<Canvas>() : null;
        imageRect = GetComponent<RectTransform>() is { } rect ? rect.Rect : default;
        canvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>Works out both places from where the panel stands now, then hides it. Runs once per panel.</summary>
    protected virtual void Init()
    {
        var at = Transform.Position;
        initialPosition = finalPosition = new Vector2(at.X, at.Y);
        _designedAt = Alive(myCanvas) ? myCanvas!.Transform.InverseTransformPoint(at) : at;
        _unitSize = imageRect.Size;
        _xShare = xOffset;
        _yShare = yOffset;
        MeasureCanvas();
        setInitialPositions();
        setFinalPositions();
        resetPanel();
    }

    // Pixel size of the panel and pixel offsets for the canvas as it is now.
    private void MeasureCanvas()
    {
        var pixels = CanvasPixels;
        float s = Alive(myCanvas) ? myCanvas!.ScaleFactor : 1f;
        imageRect = imageRect with { Width = _unitSize.X * s, Height = _unitSize.Y * s };
        xOffset = _xShare * pixels.X;
        yOffset = _yShare * pixels.Y;
        _placedFor = pixels;
    }

    private Vector2 CanvasPixels => Alive(myCanvas)
        ? myCanvas!.PixelSize
        : new Vector2(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight));

    private void setInitialPositions()
    {
        initialPosition = Place(initialPlacement, hidden: true, initialPosition);
        Transform.LocalScale = new Vector3(initialScale);
        if (Alive(canvasGroup)) canvasGroup!.Alpha = startAlpha;
    }

    private void setFinalPositions()
    {
        // The offset is added for every placement, "none" included; up on the placements' screen is −Y here.
        finalPosition = Place(finalPlacement, hidden: false, finalPosition) + new Vector2(xOffset, -yOffset);
    }

    /// <summary>The centre for a placement, in UI pixels; <see cref="PlacementLocation.none"/> keeps <paramref name="unchanged"/>.</summary>
    private Vector2 Place(PlacementLocation where, bool hidden, Vector2 unchanged)
    {
        var pixels = CanvasPixels;
        float W = pixels.X, H = pixels.Y, w = imageRect.Width, h = imageRect.Height;
        // Measured from the bottom-left: hidden places lie just beyond an edge, resting places just inside it.
        float top = hidden ? H + h / 2f : H - h / 2f;
        float bottom = hidden ? -h / 2f : h / 2f;
        float left = hidden ? -w / 2f : w / 2f;
        float right = hidden ? W + w / 2f : W - w / 2f;
        (float x, float y) = where switch
        {
            PlacementLocation.Top => (W / 2f, top),
            PlacementLocation.TopLeft => (w / 2f, top),
            PlacementLocation.TopRight => (W - w / 2f, top),
            PlacementLocation.MiddleLeft => (left, H / 2f),
            PlacementLocation.MiddleRight => (right, H / 2f),
            PlacementLocation.Middle => (W / 2f, H / 2f),
            PlacementLocation.Bottom => (W / 2f, bottom),
            PlacementLocation.BottomLeft => (w / 2f, bottom),
            PlacementLocation.BottomRight => (W - w / 2f, bottom),
            _ => (float.NaN, float.NaN),
        };
        return float.IsNaN(x) ? unchanged : new Vector2(x, H - y);
    }

    /// <summary>Hides at once, without tweens or callbacks: idle, at the hidden place, inactive. Scale and alpha stay as they are.</summary>
    public virtual void resetPanel()
    {
        StopTweens();
        messageState = ZEBMessageState.idle;
        Transform.Position = new Vector3(initialPosition, 0f);
        GameObject.SetActive(false);
    }

    /// <summary>Animates out; <paramref name="outFinishCallback"/> runs on arrival, before the panel goes idle.</summary>
    public virtual void hidePanel(Action? outFinishCallback = null)
    {
        FollowCanvasSize();
        StopTweens();
        tweenOutCallBack = outFinishCallback;
        messageState = ZEBMessageState.animatingOut;
        _move = Transform.TweenPosition(new Vector3(initialPosition, 0f), transitionDuration, snapping: true)
            .SetUpdate(true).OnComplete(_outArrived ??= tweenOutFinishCallBack);
        _scale = Transform.TweenScale(initialScale, transitionDuration).SetUpdate(true);
        if (Alive(canvasGroup)) _fade = canvasGroup!.TweenAlpha(startAlpha, transitionDuration).SetUpdate(true);
    }

    /// <summary>Animates in; <paramref name="inFinishCallback"/> runs on arrival, then the finishing animation plays.</summary>
    protected virtual void showPanel(ShowAnimationType endAnimType = ShowAnimationType.none, Action? inFinishCallback = null)
    {
        GameObject.SetActive(true);
        FollowCanvasSize();
        StopTweens();
        currentShowAnim = endAnimType;
        messageState = ZEBMessageState.animatingIn;
        tweenInCallBack = inFinishCallback;
        _move = Transform.TweenPosition(new Vector3(finalPosition, 0f), transitionDuration, snapping: true)
            .SetUpdate(true).OnComplete(_inArrived ??= tweenInFinishCallBack);
        _scale = Transform.TweenScale(endScale, transitionDuration).SetUpdate(true);
        if (Alive(canvasGroup)) _fade = canvasGroup!.TweenAlpha(endAlpha, transitionDuration).SetUpdate(true);
    }

    protected virtual void tweenInFinishCallBack()
    {
        _move = null;
        Run(tweenInCallBack, "show");
        messageState = ZEBMessageState.showing;
        runAppropriateTweenInFinishAnimation();
    }

    protected virtual void tweenOutFinishCallBack()
    {
        _move = null;
        Run(tweenOutCallBack, "hide");
        messageState = ZEBMessageState.idle;
        GameObject.SetActive(false);
    }

    private void runAppropriateTweenInFinishAnimation()
    {
        _finish = currentShowAnim switch
        {
            ShowAnimationType.shake => Transform.ShakeRotation(5f, new Vector3(0f, 0f, 20f), 50, 20f, fadeOut: true),
            ShowAnimationType.scale => Transform.ShakeScale(5f, new Vector3(0.1f, 0.1f, 0f), 5, 0f, fadeOut: false),
            // Across the screen only: the panel stays at depth 0.
            ShowAnimationType.position => Transform.ShakePosition(5f, new Vector3(10f, 10f, 0f), 5, 0f, snapping: false, fadeOut: false),
            _ => null,
        };
        _finish?.SetUpdate(true);
    }

    // A move begun earlier would otherwise still arrive and change the state of a panel that has moved on
    // (a reset panel marked showing, a panel being shown switched off by an old hide). A shake is ended
    // at its start pose, so nothing is left turned or shifted.
    private void StopTweens()
    {
        _move?.Kill();
        _scale?.Kill();
        _fade?.Kill();
        _finish?.Complete();
        _move = _scale = _fade = _finish = null;
    }

    private void Run(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Report(this, $"Message panel {what} callback", e); }
    }

    protected override void LateUpdate() => FollowCanvasSize();

    /// <summary>After a window resize: both places again for the new size, and the panel moved to where its state puts it.</summary>
    private void FollowCanvasSize()
    {
        if (_placedFor.X < 0f) return; // not placed yet
        var pixels = CanvasPixels;
        if (pixels == _placedFor) return;
        MeasureCanvas();
        var designed = Alive(myCanvas) ? myCanvas!.Transform.TransformPoint(_designedAt) : _designedAt;
        initialPosition = finalPosition = new Vector2(designed.X, designed.Y);
        initialPosition = Place(initialPlacement, hidden: true, initialPosition);
        setFinalPositions();
        switch (messageState)
        {
            case ZEBMessageState.idle:
                Transform.Position = new Vector3(initialPosition, 0f);
                break;
            case ZEBMessageState.showing:
                _finish?.Complete();
                _finish = null;
                Transform.Position = new Vector3(finalPosition, 0f);
                break;
            case ZEBMessageState.animatingIn:
                Retarget(finalPosition, _inArrived ??= tweenInFinishCallBack);
                break;
            case ZEBMessageState.animatingOut:
                Retarget(initialPosition, _outArrived ??= tweenOutFinishCallBack);
                break;
        }
    }

    // The move goes on to the new place in the time it had left.
    private void Retarget(Vector2 to, Action arrived)
    {
        if (_move is not { IsActive: true } move) return;
        float left = MathF.Max(0f, move.Duration - move.Elapsed);
        move.Kill();
        _move = Transform.TweenPosition(new Vector3(to, 0f), left, snapping: true).SetUpdate(true).OnComplete(arrived);
    }
}
