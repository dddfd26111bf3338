using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>How a figure's hair is cut.</summary>
public enum FigureHair { Short, Buzz, Ponytail, Bald }

/// <summary>What a figure wears on its head.</summary>
public enum FigureHeadwear { None, Bandana, Cap }

/// <summary>What a figure's top is.</summary>
public enum FigureTop
{
    /// <summary>An open jacket with long sleeves over a shirt (<see cref="FigureOutfit.Shirt"/>).</summary>
    Jacket,
    /// <summary>A hooded top with long sleeves.</summary>
    Hoodie,
    /// <summary>A shirt with short sleeves: the forearms are bare.</summary>
    TShirt,
    /// <summary>A buttoned uniform shirt with long sleeves and a belt.</summary>
    Uniform,
}

/// <summary>What a figure holds in its right hand.</summary>
public enum FigureProp { None, Pistol }

/// <summary>
/// What a figure looks like: its body, its colours and the cut of its clothes. The top (torso and
/// sleeves) is drawn with the material the figure is given, so a faction's colour or the player's
/// chosen character material shows on it; everything else takes the colours listed here.
/// </summary>
public sealed record FigureOutfit
{
    public string Name { get; init; } = "Figure";
    public FigureBody Body { get; init; } = FigureBody.Masculine;
    public Color Skin { get; init; } = new(0.93f, 0.74f, 0.6f);
    public Color Hair { get; init; } = new(0.12f, 0.09f, 0.07f);
    public Color Eyes { get; init; } = new(0.25f, 0.17f, 0.1f);
    public Color Lips { get; init; } = new(0.62f, 0.3f, 0.28f);
    /// <summary>The shirt under an open jacket, the hood's lining, a uniform's badge.</summary>
    public Color Shirt { get; init; } = new(0.92f, 0.92f, 0.9f);
    public Color Trousers { get; init; } = new(0.16f, 0.18f, 0.24f);
    public Color Shoes { get; init; } = new(0.1f, 0.1f, 0.11f);
    /// <summary>The bandana or cap, and the belt.</summary>
    public Color Accent { get; init; } = new(0.1f, 0.1f, 0.11f);
    public FigureHair HairStyle { get; init; } = FigureHair.Short;
    public FigureHeadwear Headwear { get; init; } = FigureHeadwear.None;
    public FigureTop Top { get; init; } = FigureTop.Jacket;
    public FigureProp Prop { get; init; } = FigureProp.None;
}
