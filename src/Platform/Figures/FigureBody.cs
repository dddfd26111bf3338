namespace Duoform.Platform.Figures;

/// <summary>A figure's proportions, in metres for a figure of <see cref="Height"/> 1 (about 1.8 m tall).</summary>
public readonly record struct FigureBody
{
    /// <summary>Scale of every length (1: about 1.8 m to the top of the head).</summary>
    public float Height { get; init; }
    /// <summary>Scale of the shoulders' width.</summary>
    public float ShoulderWidth { get; init; }
    /// <summary>Scale of the hips' width.</summary>
    public float HipWidth { get; init; }
    public float HipHeight { get; init; }
    public float Thigh { get; init; }
    public float Shin { get; init; }
    public float UpperArm { get; init; }
    public float Forearm { get; init; }
    /// <summary>Scale of the torso's girth.</summary>
    public float Girth { get; init; }
    /// <summary>A bust on the chest and a narrower waist.</summary>
    public bool Feminine { get; init; }

    public static FigureBody Masculine => new()
    {
        Height = 1f, ShoulderWidth = 1f, HipWidth = 1f, HipHeight = 0.98f,
        Thigh = 0.42f, Shin = 0.42f, UpperArm = 0.28f, Forearm = 0.25f, Girth = 1.08f,
    };

    public static FigureBody Womanly => new()
    {
        Height = 0.96f, ShoulderWidth = 0.9f, HipWidth = 1.08f, HipHeight = 0.98f,
        Thigh = 0.42f, Shin = 0.42f, UpperArm = 0.27f, Forearm = 0.24f, Girth = 0.98f, Feminine = true,
    };
}
