namespace Duoform.Game.ui;

/// <summary>The attention shake a message panel plays once it has arrived.</summary>
public enum ShowAnimationType
{
    shake = 0,
    scale = 1,
    position = 2,
    none = 3,
}
