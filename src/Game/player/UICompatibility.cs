using Duoform.Engine;
using Duoform.Platform;

namespace Duoform.Game.player;

/// <summary>For a UI toggle: whether a press on a UI widget also drags the view.</summary>
public sealed class UICompatibility : Component
{
    public void SetCompatibility(bool value) => TouchControls.UICompatibility = value;
}
