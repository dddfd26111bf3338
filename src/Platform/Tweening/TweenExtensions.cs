using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>Tweens and shakes of a transform's position, scale and rotation, and fades of a canvas group.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to <paramref name="to"/>; with <paramref name="snapping"/> the way there is in whole units.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 to, float duration, bool snapping = false) =>
        TweenRunner.Add(new VectorTween(transform, () => transform.Position, v => transform.Position = v, to, duration, snapping));

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration, bool snapping = false) =>
        TweenRunner.Add(new VectorTween(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, to, duration, snapping));

    /// <summary>Scales uniformly to (<paramref name="to"/>, <paramref name="to"/>, <paramref name="to"/>).</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        transform.TweenScale(new Vector3(to), duration);

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        TweenRunner.Add(new VectorTween(transform, () => transform.LocalScale, v => transform.LocalScale = v, to, duration, false));

    /// <summary>Shakes the local rotation; <paramref name="strength"/> is in Euler degrees about the object's own axes.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenRunner.Add(new ShakeTween(transform, ShakeKind.Rotation, duration, strength, vibrato, randomness, false, fadeOut));

    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenRunner.Add(new ShakeTween(transform, ShakeKind.Scale, duration, strength, vibrato, randomness, false, fadeOut));

    /// <summary>Shakes the world position; with <paramref name="snapping"/> each swing lands on whole units.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        TweenRunner.Add(new ShakeTween(transform, ShakeKind.Position, duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>Shakes the world position by up to <paramref name="strength"/> on every axis.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        transform.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Fades the group's alpha to <paramref name="to"/>.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        TweenRunner.Add(new FloatTween(group, () => group.Alpha, v => group.Alpha = v, to, duration));
}
