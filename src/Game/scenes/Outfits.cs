using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Figures;

namespace Duoform.Game.scenes;

/// <summary>
/// How each side of the city dresses, so a figure's faction reads at a glance: the hero in an
/// open jacket of the chosen character's colour, the Emerald gang in green with green bandanas,
/// police in dark blue uniforms and caps, criminals in black hoodies and caps, civilians in
/// everyday colours. The top's colour is the material a rig gives the figure (<see cref="TopColour"/>).
/// </summary>
internal static class Outfits
{
    public static readonly FigureOutfit Hero = new()
    {
        Name = "Hero",
        Skin = new Color(0.93f, 0.74f, 0.6f),
        Hair = new Color(0.1f, 0.07f, 0.05f),
        Shirt = new Color(0.93f, 0.93f, 0.9f),
        Trousers = new Color(0.2f, 0.24f, 0.34f),
        Shoes = new Color(0.35f, 0.22f, 0.13f),
        Accent = new Color(0.2f, 0.13f, 0.08f),
        HairStyle = FigureHair.Short,
        Top = FigureTop.Jacket,
        // The hero's weapon is a blaster of its own, held in both hands (HeroRig).
        Prop = FigureProp.None,
    };

    public static readonly Color EmeraldGreen = new(0.12f, 0.58f, 0.28f);

    /// <summary>An Emerald gang member: a green hoodie (a man) or a green T-shirt (a woman), a green bandana, dark trousers, a pistol.</summary>
    public static FigureOutfit Emerald(bool female) => new()
    {
        Name = female ? "Emerald Woman" : "Emerald Man",
        Body = female ? FigureBody.Womanly : FigureBody.Masculine,
        Skin = female ? new Color(0.72f, 0.52f, 0.4f) : new Color(0.8f, 0.62f, 0.5f),
        Hair = female ? new Color(0.2f, 0.12f, 0.07f) : new Color(0.08f, 0.07f, 0.06f),
        Shirt = new Color(0.85f, 0.85f, 0.8f),
        Trousers = new Color(0.13f, 0.13f, 0.15f),
        Shoes = new Color(0.85f, 0.85f, 0.85f),
        Accent = new Color(0.1f, 0.48f, 0.22f),
        HairStyle = female ? FigureHair.Ponytail : FigureHair.Buzz,
        Headwear = FigureHeadwear.Bandana,
        Top = female ? FigureTop.TShirt : FigureTop.Hoodie,
        Prop = FigureProp.Pistol,
    };

    public static readonly FigureOutfit Police = new()
    {
        Name = "Police",
        Skin = new Color(0.86f, 0.68f, 0.55f),
        Shirt = new Color(0.9f, 0.75f, 0.25f),
        Trousers = new Color(0.1f, 0.12f, 0.2f),
        Accent = new Color(0.08f, 0.09f, 0.14f),
        HairStyle = FigureHair.Short,
        Headwear = FigureHeadwear.Cap,
        Top = FigureTop.Uniform,
        Prop = FigureProp.Pistol,
    };

    public static readonly FigureOutfit Criminal = new()
    {
        Name = "Criminal",
        Skin = new Color(0.76f, 0.58f, 0.46f),
        Shirt = new Color(0.3f, 0.3f, 0.32f),
        Trousers = new Color(0.25f, 0.27f, 0.3f),
        Accent = new Color(0.55f, 0.12f, 0.1f),
        HairStyle = FigureHair.Buzz,
        Headwear = FigureHeadwear.Cap,
        Top = FigureTop.Hoodie,
        Prop = FigureProp.Pistol,
    };

    private static readonly Color[] CivilianTops =
    {
        new(0.85f, 0.55f, 0.2f), new(0.55f, 0.7f, 0.85f), new(0.85f, 0.8f, 0.7f), new(0.6f, 0.3f, 0.45f),
    };

    /// <summary>An unarmed passer-by; <paramref name="variant"/> picks the body, hair and colours.</summary>
    public static FigureOutfit Civilian(int variant)
    {
        int v = Math.Abs(variant);
        bool female = v % 2 == 1;
        return new FigureOutfit
        {
            Name = $"Civilian {v % 8}",
            Body = female ? FigureBody.Womanly : FigureBody.Masculine,
            Skin = (v / 2 % 3) switch { 0 => new Color(0.93f, 0.76f, 0.62f), 1 => new Color(0.7f, 0.5f, 0.36f), _ => new Color(0.45f, 0.3f, 0.22f) },
            Hair = (v % 3) switch { 0 => new Color(0.12f, 0.08f, 0.05f), 1 => new Color(0.55f, 0.38f, 0.2f), _ => new Color(0.3f, 0.3f, 0.3f) },
            Trousers = v % 4 < 2 ? new Color(0.22f, 0.3f, 0.5f) : new Color(0.55f, 0.5f, 0.4f),
            HairStyle = female ? FigureHair.Ponytail : FigureHair.Short,
            Top = v % 3 == 0 ? FigureTop.Jacket : FigureTop.TShirt,
        };
    }

    /// <summary>The top's colour for a faction's figures (civilians vary by <paramref name="variant"/>).</summary>
    public static Color TopColour(AgentFaction faction, int variant = 0) => faction switch
    {
        AgentFaction.enemy => EmeraldGreen,
        AgentFaction.police => new Color(0.12f, 0.18f, 0.38f),
        AgentFaction.criminal => new Color(0.1f, 0.1f, 0.11f),
        _ => CivilianTops[Math.Abs(variant) % CivilianTops.Length],
    };

    /// <summary>The outfit of an agent of <paramref name="faction"/>.</summary>
    public static FigureOutfit For(AgentFaction faction, int variant = 0) => faction switch
    {
        AgentFaction.enemy => Emerald(variant % 2 == 1),
        AgentFaction.police => Police,
        AgentFaction.criminal => Criminal,
        _ => Civilian(variant),
    };
}
