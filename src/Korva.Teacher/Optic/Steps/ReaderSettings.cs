namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Every threshold of the sheet reader, in one place. Sizes in pixels are of the camera frame unless said to be of
/// the cut sheet; darkness is 0 for the paper and 1 for black; levels are darkness above an empty bubble as a share
/// of the sheet's own full mark.
/// </summary>
public sealed record ReaderSettings
{
    /// <summary>Sheet search: adaptive threshold block (pixels, odd) and how far below the local mean ink lies (grey levels).</summary>
    public int FrameBlockSize { get; init; } = 75;
    public double FrameInkOffset { get; init; } = 30;

    /// <summary>The ink offset of a second search when the first finds no sheet whose timing marks check (a faint outline).</summary>
    public double FaintInkOffset { get; init; } = 20;

    /// <summary>
    /// The printed outline's area as a share of the frame: outlines under a fifth of the smaller share are not looked at
    /// (between that and the row pitch's limit a sheet is too far away), larger than the larger is not the outline.
    /// </summary>
    public double MinSheetShare { get; init; } = 0.08;
    public double MaxSheetShare { get; init; } = 0.97;

    /// <summary>How far the outline's side ratio may stray from the template's (share; tilts shorten one side).</summary>
    public double AspectTolerance { get; init; } = 0.35;

    /// <summary>Grid rows nearer than this in the frame, at the sheet's far edge, are too small to read: "move closer".</summary>
    public double MinRowPitchPx { get; init; } = 4.8;

    /// <summary>A sheet whose far rows are nearer than this (frame pixels) is small: there levels from <see cref="SmallSheetEmptyBelow"/> are a doubt.</summary>
    public double SmallSheetPitchPx { get; init; } = 5.5;
    public double SmallSheetEmptyBelow { get; init; } = 0.22;

    /// <summary>
    /// Classic sheets (no timing marks): bubbles of a smaller radius than this in the frame are too small to read
    /// ("move closer"): there a light fill and erasure residue measure alike.
    /// </summary>
    public double MinClassicBubbleRadiusPx { get; init; } = 2.8;

    /// <summary>Paper darker than this grey level (0-255) in the cut sheet: "more light".</summary>
    public double MinPaperGrey { get; init; } = 55;

    /// <summary>Timing marks darker than the paper by less than this share of the paper level: too faint or blurred.</summary>
    public double MinMarkContrast { get; init; } = 0.25;

    /// <summary>A gap between neighbouring timing marks may differ from the mean pitch by this share.</summary>
    public double MarkGapTolerance { get; init; } = 0.3;

    /// <summary>A timing mark may sit this share of the pitch away from a smooth fit through all of them.</summary>
    public double MarkFitTolerance { get; init; } = 0.18;

    /// <summary>A timing mark's height and width may differ from the median mark's by this share.</summary>
    public double MarkSizeTolerance { get; init; } = 0.35;

    /// <summary>Timing marks may stray sideways from their column by this share of a template unit.</summary>
    public double MarkColumnTolerance { get; init; } = 0.45;

    /// <summary>Width of the square around a bubble whose brightest level is the paper there, in template units.</summary>
    public double PaperReachUnits { get; init; } = 1.25;

    /// <summary>Bubbles are sought this share of a grid step around where the cut puts them (a bowed sheet, a lens); 0 takes them where the cut puts them.</summary>
    public double BubbleSearchShare { get; init; } = 0.3;

    /// <summary>Share of the bubble radius whose mean darkness is a bubble's darkness.</summary>
    public double SampleRadiusShare { get; init; } = 0.8;

    /// <summary>Levels below this are empty (erasure residue stays under it), at or above <see cref="MarkedFrom"/> marked; between is a doubt.</summary>
    public double EmptyBelow { get; init; } = 0.29;
    public double MarkedFrom { get; init; } = 0.33;

    /// <summary>
    /// Paper at or above this grey level (0-255) beside a bubble whose question's empty bubbles show their print
    /// fainter than this darkness is burnt out; there levels from <see cref="EmptyOnBurntPaperBelow"/> are a doubt.
    /// </summary>
    public double BurntPaperFrom { get; init; } = 250;
    public double BurntPrintBelow { get; init; } = 0.035;
    public double EmptyOnBurntPaperBelow { get; init; } = 0.2;

    /// <summary>
    /// Bubbles with nothing printed inside (classic sheets) show burnt-out paper by their ring instead: the print of the
    /// question's rings (1 px either side of the radius) fainter than <see cref="BurntRingBelow"/> darkness, where a
    /// clean white page keeps its rings at 0.14 and more. Sheets whose bubbles carry their letters use the print inside.
    /// </summary>
    public bool LettersInBubbles { get; init; } = true;
    public double BurntRingBelow { get; init; } = 0.06;

    /// <summary>
    /// <see cref="EmptyBelow"/> on sheets whose grid is placed by four corner markers and no timing mark per row
    /// (classic sheets, marked forms): there a light fill may measure as low as 0.27 (a bubble a pixel off its place,
    /// small bubbles), so the doubt band starts lower and such a fill is refused rather than read as empty.
    /// </summary>
    public double MarkerSheetEmptyBelow { get; init; } = 0.26;

    /// <summary>
    /// A lone light mark of a question or a number position (under <see cref="EdgeCheckedBelow"/>) counts only when its darkness reaches out
    /// toward the ring: the band from 0.6 to 0.85 of the radius at least <see cref="MarkEdgeFrom"/> (0: not checked)
    /// above the question's other options; less is a doubt. A light fill is flat out to its edge, erasure residue a
    /// smeared ghost that a camera's sharpening can lift to a light fill's level at its centre (on small bubbles
    /// most). Classic sheets take <see cref="ClassicMarkEdgeFrom"/>.
    /// </summary>
    public double MarkEdgeFrom { get; init; }
    public double ClassicMarkEdgeFrom { get; init; } = 0.3;
    public double EdgeCheckedBelow { get; init; } = 0.4;

    /// <summary>A number or booklet position with nothing marked but an option this dark is a doubt (a softened light mark).</summary>
    public double FieldEmptyBelow { get; init; } = 0.18;

    /// <summary>
    /// How far a sheet's full marks stand above its empty bubbles (darkness) tells how well its light fills stand
    /// clear of residue: from <see cref="CrispSheetContrast"/> up they do; below it a question with no mark whose darkest
    /// option stands alone (every other under <see cref="LoneSiblingsBelow"/>) is a doubt from a level that falls from
    /// the empty limit to <see cref="WeakSheetLoneDoubtFrom"/> at <see cref="WeakSheetContrast"/> and under.
    /// </summary>
    public double CrispSheetContrast { get; init; } = 0.6;
    public double WeakSheetContrast { get; init; } = 0.45;
    public double WeakSheetLoneDoubtFrom { get; init; } = 0.2;
    public double LoneSiblingsBelow { get; init; } = 0.15;

    /// <summary>A mark this dark is clear; beside a clear mark another counts only from <see cref="SecondMarkFrom"/> (lighter is a doubt).</summary>
    public double ClearMarkFrom { get; init; } = 0.6;
    public double SecondMarkFrom { get; init; } = 0.5;
    /// <summary>
    /// Beside a clear mark a darkening under this level is empty (the old answer rubbed out) even where the sheet's own
    /// empty limit is lower (marker sheets, small sheets, burnt-out paper): those limits are set by light fills alone in
    /// their question.
    /// </summary>
    public double ResidueBesideClearMarkBelow { get; init; } = 0.29;

    /// <summary>
    /// The paper just outside a bubble is looked at this far beyond its ring (cut pixels). A light mark whose surround is
    /// darker than the question's other surrounds by this share of its own level is a smear or a spill: a doubt.
    /// </summary>
    public double AroundRingPx { get; init; } = 2;
    public double SpreadShare { get; init; } = 0.4;

    /// <summary>
    /// Two marks in one question are a double mark only when both are shaped as fills: a mark whose diagonal corners just
    /// past its ring (from <see cref="OutsideRingGapPx"/> beyond the ring, <see cref="OutsideRingWidthShare"/> of the
    /// radius wide, at least 2 px) are darker than the group's others there by <see cref="DoubleMarkOutsideBelow"/> of a
    /// full mark is an answer scribbled out, or a tick or cross beside a fill: a doubt, not two answers.
    /// </summary>
    public double OutsideRingGapPx { get; init; } = 1.5;
    public double OutsideRingWidthShare { get; init; } = 0.4;
    public double DoubleMarkOutsideBelow { get; init; } = 0.09;
    /// <summary>
    /// Of a question's marks, one that reaches past its ring and is darker inside than a full fill (level 1), at this level
    /// or more, is ink scribbled over a fill: an answer scribbled out. It does not count, and the question's other marks stand.
    /// </summary>
    public double ScribbledOutFrom { get; init; } = 1.15;

    /// <summary>Paper dimmer nearby than at the bubble by this share marks a shadow's edge; there a mark counts from <see cref="MarkedInShadowFrom"/>.</summary>
    public double ShadowEdgeDrop { get; init; } = 0.15;
    public double MarkedInShadowFrom { get; init; } = 0.6;

    /// <summary>
    /// In a shadow a light fill loses contrast with the light: a question with no mark, at a shadow's edge (any of its
    /// options) or whose darkest option lies on paper dimmer than <see cref="DimPaperShare"/> of the sheet's usual
    /// paper, is a doubt from this level.
    /// </summary>
    public double ShadowDoubtFrom { get; init; } = 0.22;
    public double DimPaperShare { get; init; } = 0.75;

    /// <summary>A full mark darker than an empty bubble by less than this darkness: the sheet is too faint to judge.</summary>
    public double MinFullContrast { get; init; } = 0.18;

    /// <summary>A sheet with no clear mark at all is judged against a full mark this much darker than an empty bubble.</summary>
    public double AssumedFullContrast { get; init; } = 0.55;

    /// <summary>A mark counts as full when its darkness above an empty bubble is at least this share of the darkest one's.</summary>
    public double FullMarkShare { get; init; } = 0.6;

    /// <summary>
    /// The second look for a code the plain decode missed: how many outlines are straightened, how much they are
    /// enlarged, the margin around them (share of their size) and the largest side of the straightened image (pixels).
    /// On the camera it runs on every <see cref="RescueEveryFrames"/>-th frame without a code.
    /// </summary>
    public int RescueOutlines { get; init; } = 2;
    public double RescueScale { get; init; } = 1.8;
    public double RescueMargin { get; init; } = 0.3;
    public double RescueMaxSide { get; init; } = 1100;
    public int RescueEveryFrames { get; init; } = 4;

    /// <summary>
    /// The second look is not taken when more than this share of neighbouring pixels along the frame's rows change
    /// colour after the sheet search's threshold: static reaches 0.42, the most textured sheet photographs 0.13.
    /// </summary>
    public double RescueMaxChangeShare { get; init; } = 0.3;

    /// <summary>
    /// Last, the whole frame is decoded enlarged this many times (smoothly), to at most <see cref="RescueEnlargedMaxSide"/>
    /// pixels on its larger side; under 1.25 times it is not tried.
    /// </summary>
    public double RescueEnlargement { get; init; } = 2;
    public double RescueEnlargedMaxSide { get; init; } = 1280;

    /// <summary>
    /// Marked forms (no code, no timing marks): how many of the frame's largest outlines are tried, and how near two
    /// outlines' corners are to be one printed line's two edges (pixels).
    /// </summary>
    public int VarselOutlines { get; init; } = 3;

    /// <summary>
    /// Marked forms: the ink offsets (grey levels under the local mean) of the outline searches, tried in turn while no
    /// form is found; each takes up to <see cref="VarselOutlines"/> new outlines.
    /// </summary>
    public IReadOnlyList<double> VarselOutlineInkOffsets { get; init; } = [30, 20];

    /// <summary>
    /// Marked forms: the ink offsets of the search for the printed outline inside a cut that shows no markers (the
    /// paper's edge around a line too faint or broken to trace in the frame).
    /// </summary>
    public IReadOnlyList<double> VarselInsideOutlineInkOffsets { get; init; } = [20, 12];
    public double VarselSameOutlinePx { get; init; } = 6;

    /// <summary>
    /// Marked forms: the adaptive threshold block of every step (cut pixels, odd) and how far below the local mean
    /// ink lies for the corner markers, the form-type boxes and the cells (grey levels).
    /// </summary>
    public int VarselBlockSize { get; init; } = 75;
    public double VarselMarkerOffset { get; init; } = 30;
    public double VarselTypeOffset { get; init; } = 25;
    public double VarselCellOffset { get; init; } = 34;

    /// <summary>Marked forms: a corner marker's search box side in grid rows of the cut, and its inset from the cut's edges (cut pixels).</summary>
    public double VarselMarkerBoxRows { get; init; } = 1.3;
    public int VarselMarkerInsetPx { get; init; } = 10;

    /// <summary>
    /// Marked forms: what a corner marker's outline is: at most this many corners once simplified (a soft square's
    /// round off), sides from <see cref="VarselMarkerMinSide"/> to <see cref="VarselMarkerMaxSide"/> of its search box,
    /// the long side at most this many times the short one, and filling this share of its rectangle.
    /// </summary>
    public int VarselMarkerMaxCorners { get; init; } = 8;
    public double VarselMarkerMinSide { get; init; } = 0.12;
    public double VarselMarkerMaxSide { get; init; } = 0.6;
    public double VarselMarkerMaxElongation { get; init; } = 1.6;
    public double VarselMarkerMinFill { get; init; } = 0.75;

    /// <summary>
    /// Marked forms: a cell's dark share above which an exam id bit is set, and from which a bit is a doubt (between
    /// the two it is neither printed nor blank: a wrong bit names another test); an answer or number cell is marked above
    /// <see cref="VarselMarkFilled"/>.
    /// </summary>
    public double VarselBitFilled { get; init; } = 0.45;
    public double VarselBitDoubtFrom { get; init; } = 0.2;
    public double VarselMarkFilled { get; init; } = 0.35;

    /// <summary>
    /// Marked forms: on a sheet under <see cref="CrispSheetContrast"/>, a question left empty but for one option from
    /// <see cref="WeakSheetLoneDoubtFrom"/> whose cell holds at least this dark share is a doubt, whatever the sheet's
    /// contrast: a phone's tone curve can press a light pencil fill under the lone-darkening limit, while the pencil's
    /// grain still shows in the cell where rubbed-out residue under a camera does not.
    /// </summary>
    public double VarselPartFilled { get; init; } = 0.175;

    /// <summary>Frames in a row that keep a doubt before the reader stops and shows the doubtful questions to the teacher.</summary>
    public int DoubtFramesBeforeAsking { get; init; } = 12;

    /// <summary>OpenCV's own worker threads for the reader's calls; 1 keeps a frame's CPU time equal to its wall time.</summary>
    public int OpenCvThreads { get; init; } = 1;

    public static ReaderSettings Default { get; } = new();
}
