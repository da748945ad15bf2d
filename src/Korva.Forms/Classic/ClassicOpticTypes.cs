/*
 * Holds a fixed table of optic codes and answers lookups on it by code. Find goes through a
 * dictionary built from the table, Radius builds on Find, and Sampling combines the radius with
 * sets of codes that share a fill threshold. Unknown and null codes do not throw: they get the
 * default radius and threshold. ClassicTemplates also calls Find, to learn whether a code's
 * template is tied to one image size. The data is built once in static initializers and only read
 * by the methods here.
 */
namespace Korva.Forms.Classic;

/// <summary>
/// The classic optic codes this app knows, with their bubble radius and, per code, the share of dark pixels at
/// which a bubble counts as filled and the half side of the square sampled around its centre.
/// </summary>
public static class ClassicOpticTypes
{
    /// <summary>Radius, threshold and sample half side of a code not in the table.</summary>
    public const int DefaultRadius = 6;
    /// <summary>
    /// Listed codes that belong to no threshold group get this value too: 06, 09 and 90.
    /// </summary>
    public const double DefaultThreshold = 0.5;

    /// <summary>
    /// Each row gives code, constant, log text, kind, questions, options and radius, in that order.
    /// A row alone does not give a code a template: ClassicTemplates needs a generator for it as
    /// well, so 01 is found here but yields no bubbles there. Changing a kind to or from
    /// Frame640x480 changes which image sizes ClassicTemplates.Create accepts.
    /// </summary>
    public static IReadOnlyList<ClassicOpticType> All { get; } =
    [
        new("01", "OPTIC_20_5_DIKEY", null, ClassicTemplateKind.Frame640x480, 20, 5, 13),
        new("02", "OPTIC_30_5_DIKEY", "30 questions template with DIKEY 5 Options...", ClassicTemplateKind.Frame640x480, 30, 5, 11),
        new("04", "OPTIC_40_5", "40 questions template...", ClassicTemplateKind.Frame640x480, 45, 5, 9),
        new("05", "OPTIC_45_5", "45 questions template...", ClassicTemplateKind.Frame640x480, 45, 5, 9),
        new("06", "OPTIC_OABT", null, ClassicTemplateKind.Size, 50, 5, 8),
        new("08", "OPTIC_80_EB", null, ClassicTemplateKind.Size, 80, 5, 7),
        new("09", "OPTIC_100_5_YATAY", "OPTIC_100_5_YATAY questions template with 5 options...", ClassicTemplateKind.Frame640x480, 100, 5, 6),
        new("11", "OPTIC_20_4_DIKEY", "20 questions template with 4 options...", ClassicTemplateKind.Fixed, 20, 4, 13),
        new("12", "OPTIC_30_4_DIKEY", "30 questions template with DIKEY 4 ptions...", ClassicTemplateKind.Frame640x480, 30, 4, 11),
        new("21", "OPTIC_20_5_YATAY", "20 questions template with YATAY 5 options...", ClassicTemplateKind.Frame640x480, 20, 5, 13),
        new("22", "OPTIC_30_5_YATAY", "30 questions template with YATAY 5 options...", ClassicTemplateKind.Frame640x480, 30, 5, 11),
        new("31", "OPTIC_20_4_YATAY", "20 questions template with YATAY 4 options...", ClassicTemplateKind.Frame640x480, 20, 4, 13),
        new("32", "OPTIC_30_4_YATAY", "30 questions template with YATAY 4 options...", ClassicTemplateKind.Frame640x480, 30, 4, 11),
        new("33", "OPTIC_20_5_YATAY_TIP_8", null, ClassicTemplateKind.Fixed, 20, 5, 11),
        new("34", "OPTIC_20_4_YATAY_TIP_8", null, ClassicTemplateKind.Fixed, 20, 4, 11),
        new("35", "OPTIC_10_5_YATAY_TIP_8", null, ClassicTemplateKind.Fixed, 10, 5, 12),
        new("36", "OPTIC_10_4_YATAY_TIP_8", null, ClassicTemplateKind.Fixed, 10, 4, 12),
        new("37", "OPTIC_ARA_SINIF_DENEME_TIP_8", null, ClassicTemplateKind.Fixed, 70, 4, 12),
        new("38", "OPTIC_LGS_OTURUMLU_1", null, ClassicTemplateKind.Fixed, 50, 4, 8),
        new("39", "OPTIC_LGS_OTURUMLU_2", null, ClassicTemplateKind.Bottom, 40, 4, 10),
        new("40", "OPTIC_120_STUDENT_NUMBER", null, ClassicTemplateKind.Bottom, 120, 4, 8),
        new("55", "OPTIC_ALES", null, ClassicTemplateKind.Size, 160, 5, 5),
        new("56", "OPTIC_DGS", null, ClassicTemplateKind.Size, 120, 5, 5),
        new("57", "OPTIC_KPSS_GKGY_120", null, ClassicTemplateKind.Size, 120, 5, 7),
        new("58", "OPTIC_KPSSA_200", null, ClassicTemplateKind.Size, 200, 5, 5),
        new("59", "OPTIC_120_TEOG", "120_deneme questions template with 4 options...", ClassicTemplateKind.Frame640x480, 120, 4, 6),
        new("60", "OPTIC_160_5_YGS_DIKEY", "160 questions template with DIKEY 5 Options...", ClassicTemplateKind.Frame640x480, 160, 5, 5),
        new("70", "OPTIC_125_5_YKS_DIKEY", "160 questions template with DIKEY 5 Options...", ClassicTemplateKind.Frame640x480, 120, 5, 7),
        new("71", "OPTIC_160_5_YKS_DIKEY", "160 questions template with DIKEY 5 Options...", ClassicTemplateKind.Frame640x480, 160, 5, 5),
        new("72", "OPTIC_100_4_DIKEY", "100 questions template with DIKEY 4 Options...", ClassicTemplateKind.Frame640x480, 100, 4, 8),
        new("73", "OPTIC_100_5_DIKEY", "100 questions template with DIKEY 5 Options...", ClassicTemplateKind.Frame640x480, 100, 5, 8),
        new("74", "OPTIC_15_4_YATAY", "15 questions template with YATAY 4 options...", ClassicTemplateKind.Frame640x480, 15, 4, 18),
        new("75", "OPTIC_15_5_YATAY", "15 questions template with YATAY 5 options...", ClassicTemplateKind.Frame640x480, 15, 5, 18),
        new("76", "OPTIC_15x4_4_DIKEY", null, ClassicTemplateKind.Bottom, 15, 4, 14),
        new("78", "OPTIC_15_3_YATAY", "15 questions template with YATAY 4 options...", ClassicTemplateKind.Frame640x480, 15, 3, 18),
        new("79", "OPTIC_15x4_3_YATAY", null, ClassicTemplateKind.Fixed, 60, 3, 8),
        new("80", "OPTIC_15x5_4_YATAY", null, ClassicTemplateKind.Fixed, 75, 4, 8),
        new("81", "OPTIC_20x6_4_59", "120_deneme questions template with 4 options...", ClassicTemplateKind.Frame640x480, 120, 4, 6),
        new("82", "OPTIC_20x6_4_59_2", "120_deneme questions template with 4 options...", ClassicTemplateKind.Frame640x480, 120, 4, 6),
        new("83", "OPTIC_30x4_5_DIKEY", null, ClassicTemplateKind.Size, 120, 5, 5),
        new("84", "OPTIC_15x5_3_YATAY", null, ClassicTemplateKind.Fixed, 75, 3, 8),
        new("85", "OPTIC_AYT2", null, ClassicTemplateKind.Size, 166, 5, 5),
        new("86", "LGS_2019", null, ClassicTemplateKind.Frame640x480, 90, 4, 6),
        new("87", "OPTIC_TYT2_2019", "160 questions template with DIKEY 5 Options...", ClassicTemplateKind.Frame640x480, 125, 5, 7),
        new("89", "OPTIC_10_4_YATAY", null, ClassicTemplateKind.Frame640x480, 10, 4, 18),
        new("90", "OPTIC_AYT_2019", null, ClassicTemplateKind.None, 0, 0, 6),
        new("92", "OPTIC_24_5_YATAY_TIP_8", null, ClassicTemplateKind.Fixed, 24, 5, 15),
        new("93", "OPTIC_24_4_YATAY_TIP_8", null, ClassicTemplateKind.Fixed, 24, 4, 15),
        new("94", "OPTIC_LGS_DENEME_STUDENT_NUMBER", null, ClassicTemplateKind.Fixed, 90, 4, 7),
        new("95", "OPTIC_TYT_STUDENT_NUMBER", null, ClassicTemplateKind.Bottom, 125, 5, 8),
        new("96", "OPTIC_AYT_STUDENT_NUMBER", null, ClassicTemplateKind.Bottom, 166, 5, 7),
    ];

    /// <summary>
    /// Must stay below All, because static initializers run in textual order and this one reads the
    /// table. A code listed twice makes ToDictionary throw, and then the whole class fails to
    /// initialize on first use.
    /// </summary>
    private static readonly Dictionary<string, ClassicOpticType> ByCode = All.ToDictionary(t => t.Code, StringComparer.Ordinal);

    /// <summary>
    /// Codes sampled with half side 5 whatever their radius: 08, 57, 70 and 87 have radius 7, while
    /// 55, 56 and 83 have 5. The threshold equals the default, so the half side is what this group
    /// changes.
    /// </summary>
    private static readonly HashSet<string> SmallSquare = ["57", "08", "56", "55", "70", "83", "87"];
    /// <summary>
    /// The highest threshold of the groups; the half side follows the table's radius, from 5 (60
    /// and 71) to 8 (72 and 73).
    /// </summary>
    private static readonly HashSet<string> Threshold055 = ["73", "72", "59", "86", "60", "71", "81", "82"];
    /// <summary>
    /// Half side from the table: 9 for 04 and 05, 11 for the others.
    /// </summary>
    private static readonly HashSet<string> Threshold040 = ["22", "32", "12", "02", "05", "04"];
    /// <summary>
    /// Half side from the table, ranging from 7 (94 and 96) to 18 (74, 75, 78 and 89).
    /// </summary>
    private static readonly HashSet<string> Threshold045 =
        ["74", "78", "75", "21", "31", "11", "01", "89", "95", "96", "39", "40", "76", "92", "33", "34", "93", "94", "35", "36", "37", "38"];
    /// <summary>
    /// Sampling gives these a literal half side of 5. That equals their radius now, but a changed
    /// radius in the table would not carry over.
    /// </summary>
    private static readonly HashSet<string> Threshold048 = ["58", "85"];
    /// <summary>
    /// The lowest threshold, so the smallest dark share counts as filled; all three codes have
    /// radius 8.
    /// </summary>
    private static readonly HashSet<string> Threshold035 = ["79", "80", "84"];

    /// <summary>
    /// The match is exact and ordinal, so "1" does not find "01". Null and unknown codes give null,
    /// which callers must handle.
    /// </summary>
    public static ClassicOpticType? Find(string? code) => code is not null && ByCode.TryGetValue(code, out var type) ? type : null;

    /// <summary>The bubble radius of a code; 6 for a code not in the table.</summary>
    public static int Radius(string? code) => Find(code)?.Radius ?? DefaultRadius;

    /// <summary>The fill threshold and the sample square's half side of a code; the first matching group wins.</summary>
    public static (double Threshold, int HalfSide) Sampling(string? code)
    {
        // Looked up before the groups are tried, because most of them return it as the half side;
        // a null or unknown code gives 6.
        var r = Radius(code);
        code ??= "";
        // The groups share no code at present, so the order of these tests matters only if a code
        // is added to a second group. For example, 70 stops here with (0.5, 5), while 12 goes on
        // to (0.4, 11).
        if (SmallSquare.Contains(code))
            return (0.5, 5);
        if (Threshold055.Contains(code))
            return (0.55, r);
        if (Threshold040.Contains(code))
            return (0.4, r);
        if (Threshold045.Contains(code))
            return (0.45, r);
        if (Threshold048.Contains(code))
            return (0.48, 5);
        if (Threshold035.Contains(code))
            return (0.35, r);
        // Reached by codes in no group: 06 gives (0.5, 8), 09 gives (0.5, 6), and a null or
        // unlisted code gives (0.5, 6).
        return (DefaultThreshold, r);
    }
}
