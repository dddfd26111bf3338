using Duoform.Engine;

namespace Duoform.Platform.Characters;

/// <summary>
/// This object's framing for the follow camera: whenever the object becomes active, the camera
/// follows it at this distance, height and shoulder offset (a car is framed wider and higher than a
/// person, and swings behind its heading). Put one on each object the camera may follow.
/// </summary>
public sealed class FollowView : Component
{
    public ThirdPersonCamera? followCamera;
    public float distance = 4.5f;
    public float height = 1.6f;
    public float rightOffset = 0.35f;
    /// <summary>See <see cref="ThirdPersonCamera.followHeading"/>.</summary>
    public float followHeading;
    /// <summary>Whether the mouse turns the view only with its right button held while the pointer is free.</summary>
    public bool mouseOrbitNeedsRightButton;

    protected override void OnEnable() => Apply();

    /// <summary>Points the camera at this object with this framing now.</summary>
    public void Apply()
    {
        if (!Alive(followCamera)) return;
        var cam = followCamera!;
        cam.target = Transform;
        cam.distance = distance;
        cam.height = height;
        cam.rightOffset = rightOffset;
        cam.followHeading = followHeading;
        cam.mouseOrbitNeedsRightButton = mouseOrbitNeedsRightButton;
    }
}
