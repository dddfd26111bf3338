using Duoform.Engine;

namespace Duoform.Game.frontend;

/// <summary>One level's button on the level select screen: its highlight and its padlock, switched by the menu.</summary>
public sealed class UILevelSelectThumb : Component
{
    public Image? selectedImage;
    public Image? lockImage;
}
