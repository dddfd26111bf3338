namespace Duoform.Platform.UI;

/// <summary>
/// Widths of the game's font (DejaVu Sans, regular and bold, as the window draws it), from its
/// advance widths, so laid-out text such as the rich text's runs lands in the same place with or
/// without a window. Characters outside Latin-1 count as an average glyph.
/// </summary>
public static class GameFontMetrics
{
    // Advance widths in thousandths of the font size: codepoints 32-126, then 160-255.
    private static readonly short[] Regular =
    {
        318, 401, 460, 838, 636, 950, 780, 275, 390, 390, 500, 838, 318, 361, 318, 337, 636, 636, 636,
        636, 636, 636, 636, 636, 636, 636, 337, 337, 838, 838, 838, 531, 1000, 684, 686, 698, 770, 632,
        575, 775, 752, 295, 295, 656, 557, 863, 748, 787, 603, 787, 695, 635, 611, 732, 684, 989, 685,
        611, 685, 390, 337, 390, 838, 500, 500, 613, 635, 550, 635, 615, 352, 635, 634, 278, 278, 579,
        278, 974, 634, 612, 635, 635, 411, 521, 392, 634, 592, 818, 592, 592, 525, 636, 337, 636, 838,
        318, 401, 636, 636, 636, 636, 337, 500, 500, 1000, 471, 612, 838, 361, 1000, 500, 500, 838, 401,
        401, 500, 636, 636, 318, 500, 401, 471, 612, 969, 969, 969, 531, 684, 684, 684, 684, 684, 684,
        974, 698, 632, 632, 632, 632, 295, 295, 295, 295, 775, 748, 787, 787, 787, 787, 787, 838, 787,
        732, 732, 732, 732, 611, 605, 630, 613, 613, 613, 613, 613, 613, 982, 550, 615, 615, 615, 615,
        278, 278, 278, 278, 612, 634, 612, 612, 612, 612, 612, 838, 612, 634, 634, 634, 634, 592, 635,
        592,
    };

    private static readonly short[] Bold =
    {
        348, 456, 521, 838, 696, 1002, 872, 306, 457, 457, 523, 838, 380, 415, 380, 365, 696, 696, 696,
        696, 696, 696, 696, 696, 696, 696, 400, 400, 838, 838, 838, 580, 1000, 774, 762, 734, 830, 683,
        683, 821, 837, 372, 372, 775, 637, 995, 837, 850, 733, 850, 770, 720, 682, 812, 774, 1103, 771,
        724, 725, 457, 365, 457, 838, 500, 500, 675, 716, 593, 716, 678, 435, 716, 712, 343, 343, 665,
        343, 1042, 712, 687, 716, 716, 493, 595, 478, 712, 652, 924, 645, 652, 582, 712, 365, 712, 838,
        348, 456, 696, 696, 636, 696, 365, 500, 500, 1000, 564, 646, 838, 415, 1000, 500, 500, 838, 438,
        438, 500, 736, 636, 380, 500, 438, 564, 646, 1035, 1035, 1035, 580, 774, 774, 774, 774, 774, 774,
        1085, 734, 683, 683, 683, 683, 372, 372, 372, 372, 838, 837, 850, 850, 850, 850, 850, 838, 850,
        812, 812, 812, 812, 724, 738, 719, 675, 675, 675, 675, 675, 675, 1048, 593, 678, 678, 678, 678,
        343, 343, 343, 343, 687, 712, 687, 687, 687, 687, 687, 838, 687, 712, 712, 712, 712, 652, 716,
        652,
    };

    private const short Unknown = 600;

    // The window sizes the font by its whole line, ascent to descent (2384 of its 2048 units to
    // the em), so an em is that much less than the font size.
    private const float EmPerSize = 2048f / 2384f;

    /// <summary>The gap the window puts between two glyphs at <paramref name="size"/>.</summary>
    public static float Spacing(float size) => size / 40f;

    public static float Advance(char c, float size, bool bold)
    {
        var table = bold ? Bold : Regular;
        int i = c >= 32 && c <= 126 ? c - 32 : c >= 160 && c <= 255 ? c - 160 + 95 : -1;
        return (i >= 0 ? table[i] : Unknown) * size * (EmPerSize / 1000f);
    }

    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="size"/> canvas units.</summary>
    public static float Width(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.Length == 0) return 0f;
        float w = 0f;
        foreach (char c in text) w += Advance(c, size, bold);
        return w + Spacing(size) * (text.Length - 1);
    }
}
