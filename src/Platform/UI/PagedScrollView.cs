using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// A horizontal scroll view that rests only on whole screens. Its <see cref="content"/> holds the
/// screens side by side, screen k centred at k × <see cref="screenWidth"/>; the view glides to the
/// current screen in real time (menus run while a game may be paused). A drag moves the content
/// with the pointer and, on release, snaps to the nearest screen, or to the next one in the drag's
/// direction once the drag passed <see cref="flickFraction"/> of a screen.
/// </summary>
public sealed class PagedScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The moving rect holding every screen.</summary>
    public RectTransform? content;
    /// <summary>Width of one screen, in the content's units.</summary>
    public float screenWidth = 1000f;
    public int screenCount = 1;
    /// <summary>How fast the content closes on its screen (1/s; higher is snappier).</summary>
    public float snapSpeed = 12f;
    /// <summary>Share of a screen a drag must cover to turn to the next screen on release.</summary>
    public float flickFraction = 0.15f;

    [NonSerialized] private int _screen;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private float _dragStartX;

    /// <summary>The screen shown or being moved to, from 0.</summary>
    public int CurrentScreen => _screen;

    /// <summary>Raised with the new screen whenever the current screen changes.</summary>
    public event Action<int>? ScreenChanged;

    public void NextScreen() => GoToScreen(_screen + 1);

    public void PreviousScreen() => GoToScreen(_screen - 1);

    /// <summary>Moves to <paramref name="screen"/>, kept within the screens there are.</summary>
    public void GoToScreen(int screen, bool instant = false)
    {
        int target = Math.Clamp(screen, 0, Math.Max(0, screenCount - 1));
        bool changed = target != _screen;
        _screen = target;
        if (instant && Alive(content)) SetX(TargetX);
        if (changed) ScreenChanged?.Invoke(_screen);
    }

    /// <summary>The screen a child of the content sits on (by its centre).</summary>
    public int ScreenOf(RectTransform child)
    {
        if (!Alive(content) || screenWidth <= 0f) return 0;
        var local = content!.ScreenToLocal(child.ScreenPosition);
        int s = (int)MathF.Floor(local.X / screenWidth + 0.5f);
        return Math.Clamp(s, 0, Math.Max(0, screenCount - 1));
    }

    /// <summary>True once the content rests on the current screen.</summary>
    public bool IsSettled => !Alive(content) || !_dragging && MathF.Abs(content!.AnchoredPosition.X - TargetX) < 0.5f;

    private float TargetX => -_screen * screenWidth;

    protected override void LateUpdate()
    {
        if (!Alive(content) || _dragging) return;
        float x = content!.AnchoredPosition.X, target = TargetX;
        if (x == target) return;
        float t = 1f - MathF.Exp(-snapSpeed * Time.UnscaledDeltaTime);
        float next = x + (target - x) * t;
        SetX(MathF.Abs(next - target) < 0.5f ? target : next);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Alive(content)) return;
        _dragging = true;
        _dragStartX = content!.AnchoredPosition.X;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !Alive(content)) return;
        float min = -(screenCount - 1) * screenWidth;
        // A little give past either end, so the edge is felt.
        float x = Math.Clamp(content!.AnchoredPosition.X + e.Delta.X / PixelsPerUnit(), min - screenWidth * 0.25f, screenWidth * 0.25f);
        SetX(x);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging || !Alive(content)) return;
        _dragging = false;
        float moved = content!.AnchoredPosition.X - _dragStartX;
        int from = _screen;
        int nearest = (int)MathF.Round(-content.AnchoredPosition.X / Math.Max(1f, screenWidth));
        int target = nearest;
        if (nearest == from && MathF.Abs(moved) >= flickFraction * screenWidth) target = from + (moved < 0f ? 1 : -1);
        GoToScreen(target);
    }

    private float PixelsPerUnit()
    {
        float s = content!.Transform.LossyScale.X;
        return s > 1e-4f ? s : 1f;
    }

    private void SetX(float x)
    {
        var p = content!.AnchoredPosition;
        content.AnchoredPosition = new Vector2(x, p.Y);
    }
}
