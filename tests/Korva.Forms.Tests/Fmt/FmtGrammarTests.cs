/*
 * Specifies the text format of form templates by parsing small examples. The first line is a
 * header giving the grid, reference type, dimensions and corner order; later lines add panels or
 * tags such as SEANCE. Parse reports failure through its return value and ParseError, while
 * FromText turns the same failure into null. The closing tests limit how much memory a short file
 * can make the parser allocate.
 */
using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Forms.Tests.Fmt;

public class FmtGrammarTests
{
    [Fact]
    public void Header_gives_grid_reference_type_and_corner_order()
    {
        // The fields 5=24=2=6 are first and last row, then first and last column.
        var dto = Templates.Parse(Templates.Header, "5=24=2=6=K=Y=ABCDE=/EXAM1/");

        Assert.Equal(40, dto.Rows);
        Assert.Equal(24, dto.Cols);
        Assert.Equal(new Point3f(24, 40, 1), dto.Dimensions);
        Assert.Equal(FmtRefType.D, dto.RefType);
        Assert.Equal([0, 1, 3, 2], dto.cornerOrder);
        Assert.True(dto.IsVertical);
        Assert.Equal((40, 24, 3), (dto.cells.GetLength(0), dto.cells.GetLength(1), dto.cells.GetLength(2)));
        var exam = Assert.Single(dto.Panels);
        // Rows count from 1 and columns from 2, because column 1 is the timing strip: x = 2 - 2, y
        // = 5 - 1, width 6 - 2 + 1 = 5 and height 24 - 5 + 1 = 20. A 24-column grid therefore uses
        // columns 2 to 25.
        Assert.Equal(new Rect(0, 4, 5, 20), exam.panelRect);
        Assert.Equal(20, exam.questionLength);
        Assert.Equal(5, dto.OptionsCount);
    }

    [Fact]
    public void Line_ends_and_duplicate_lines_do_not_change_the_template()
    {
        string[] lines = [Templates.Header, "5=24=2=6=K=Y=ABCDE=/EXAM1/", "2=3=10=17=K=D=0123456789=/STUDENTNUMBER/"];
        var lf = FmtDto.FromText(string.Join("\n", lines))!;
        var crlf = FmtDto.FromText(string.Join("\r\n", lines) + "\r\n")!;
        var cr = FmtDto.FromText(string.Join("\r", lines))!;
        // Repeats both panel lines and adds a blank one. Exact repeats are dropped, so raw still
        // equals the plain version and two panels remain.
        var doubled = FmtDto.FromText(string.Join("\r\n", [.. lines, lines[1], "", lines[2]]))!;

        foreach (var dto in new[] { crlf, cr, doubled })
        {
            Assert.Equal(lf.raw, dto.raw);
            Assert.Equal(lf.Panels.Select(p => (p.name, p.panelRect)), dto.Panels.Select(p => (p.name, p.panelRect)));
        }
        Assert.Equal(2, doubled.Panels.Count);
    }

    [Theory]
    [InlineData("D", 0, 4, "ABCDE", "EDCBA")]
    [InlineData("T", 19, 16, "EDCBA", "EDCBA")]
    public void Reference_type_T_counts_from_the_opposite_corner_and_reverses_H_panels(
        string refType, int x, int y, string hCells, string kCells)
    {
        var dto = Templates.Parse($"40=0=0={refType}=/DIMENSIONS=24,40,1//X=0132/",
            "5=24=2=6=H=Y=ABCDE=/EXAM1/", "5=24=2=6=K=Y=EDCBA=/EXAM2/");

        // For T the rectangle is mirrored in the 24 by 40 grid: x = 24 - 5 - 0 = 19 and y = 40 -
        // 20 - 4 = 16.
        Assert.Equal(new Rect(x, y, 5, 20), dto.GetPanel("EXAM1")!.panelRect);
        Assert.Equal(hCells, new string(dto.GetPanel("EXAM1")!.cellData));
        // The K panel keeps its characters as written under both reference types; only the H panel
        // above is reversed for T.
        Assert.Equal(kCells, new string(dto.GetPanel("EXAM2")!.cellData));
        // Row and column numbers may come in either order.
        var swapped = Templates.Parse($"40=0=0={refType}=/DIMENSIONS=24,40,1//X=0132/", "24=5=6=2=H=Y=ABCDE=/EXAM1/");
        Assert.Equal(new Rect(x, y, 5, 20), swapped.Panels[0].panelRect);
    }

    [Fact]
    public void Panels_sort_by_name_in_text_order()
    {
        var dto = Templates.Parse(Templates.Header,
            "5=6=2=6=K=Y=ABCDE=/EXAM2/", "7=8=2=6=K=Y=ABCDE=/EXAM10/", "9=10=2=6=K=Y=ABCDE=/EXAM1/",
            "11=11=2=6=K=Y=ABCDE=/BOOKLET/", "12=12=2=6=K=Y=ABCDE=/EXAM_1/");

        // The comparison goes character by character, so EXAM10 precedes EXAM2, and EXAM_1 comes
        // last because the underscore sorts after the digits.
        Assert.Equal(["BOOKLET", "EXAM1", "EXAM10", "EXAM2", "EXAM_1"], dto.Panels.Select(p => p.name));
    }

    [Fact]
    public void Unknown_reference_letters_fall_back_and_bad_integers_read_zero()
    {
        var dto = Templates.Parse("40=0=0=Q=/DIMENSIONS=24,40,x//X=0132/", "5=24=2=6=Z=Z=ABCDE=/EXAM1/");

        // None of these mistakes makes the template unusable: Q becomes D, the size x becomes 0,
        // and the panel letters Z and Z become H and Y.
        Assert.Equal(FmtRefType.D, dto.RefType);
        Assert.Equal(new Point3f(24, 40, 0), dto.Dimensions);
        Assert.Equal([0, 1, 3, 2], dto.cornerOrder);
        Assert.Equal(FmtPanelRefType.H, dto.Panels[0].panelRefType);
        Assert.Equal(PanelDirectionType.Y, dto.Panels[0].directionType);
    }

    [Fact]
    public void Seance_lines_name_their_exam_panels_and_other_tag_lines_are_ignored()
    {
        var dto = Templates.Parse(Templates.Header, "/SEANCE=1,1,2/", "/SEANCE=2,3/", "/NOTE=anything/", "/SEANCE/",
            "5=6=2=6=K=Y=ABCDE=/EXAM1/");

        // The first number is the id and the rest name exam panels, so 1,1,2 gives id 1 with EXAM1
        // and EXAM2. The named panels need not exist: only EXAM1 is defined here. The SEANCE line
        // without a value is skipped.
        Assert.Equal([(1, "1", "EXAM1,EXAM2"), (2, "2", "EXAM3")],
            dto.seances!.Select(s => (s.id, s.code, string.Join(",", s.examPanels))));
        // Without such lines the list is null, not empty, so callers must check for it.
        Assert.Null(Templates.Parse(Templates.Header).seances);
    }

    [Fact]
    public void Names_before_L_marker_and_panel_lookup()
    {
        var dto = Templates.Parse(Templates.Header, "2=11=10=17=K=D=0123456789=/STUDENTNUMBER_L_/",
            "5=6=2=6=K=Y=ABCDE=/EXAM1_L_A/", "7=7=2=3=K=Y=AB=/_L_BOOKLET/");

        Assert.Equal("STUDENTNUMBER", dto.GetPanel("STUDENTNUMBER")!.panelName);
        // The lookup accepts a partial name: EXAM finds the panel EXAM1, whose text after the _L_
        // marker has been cut off.
        Assert.Equal("EXAM1", dto.GetPanel("EXAM")!.panelName);
        // With nothing before the marker, the name is taken from the text after it.
        Assert.Equal("BOOKLET", dto.GetPanel("BOOKLET")!.panelName);
        Assert.Null(dto.GetPanel("SEANCETYPE"));
        // Without an exam panel the count is 4; it does not follow the two cells of BOOKLET.
        Assert.Equal(4, Templates.Parse(Templates.Header, "7=7=2=3=K=Y=AB=/BOOKLET/").OptionsCount);
    }

    [Fact]
    public void Cells_get_table_codes_with_the_digit_rule_per_position()
    {
        var dto = Templates.Parse(Templates.Header, "2=11=10=11=K=D=1234567890=/STUDENTNUMBER/", "20=21=2=6=K=Y=AŞ Z9=/GROUP/");
        var number = dto.GetPanel("STUDENTNUMBER")!;
        var group = dto.GetPanel("GROUP")!;

        // Direction D runs the characters down the rows, and both columns get the same list: 1
        // gives 101, 9 gives 109, and the 0 in last place gives 110.
        foreach (var column in new[] { 0, 1 })
            Assert.Equal([101, 102, 103, 104, 105, 106, 107, 108, 109, 110], Enumerable.Range(0, 10).Select(r => (int)number.panelMat[r, column, FmtPanel.CellCode]));
        // Direction Y runs the characters across, repeated on each row, so the second row reads A
        // = 1, Ş = 28, space = 30, Z = 23 and 9 = 109.
        Assert.Equal([1, 28, 30, 23, 109], Enumerable.Range(0, 5).Select(c => (int)group.panelMat[1, c, FmtPanel.CellCode]));
        // Grid positions are zero-based: the panel starts at row 2, so its third row is (2 - 1) +
        // 2 = 3, and column 10 is 10 - 2 = 8.
        Assert.Equal((3.0, 8.0), (number.panelMat[2, 0, FmtPanel.GridRow], number.panelMat[2, 0, FmtPanel.GridCol]));
        Assert.False(FmtDto.CELLDATARAW.ContainsKey('Q'));
        Assert.Equal(17, FmtDto.CELLDATARAW['R']);
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "no header", "5=24=2=6=K=Y=ABCDE=/EXAM1/" },
        { "header not first", "5=24=2=6=K=Y=ABCDE=/EXAM1/\n" + Templates.Header },
        { "header with one tag", "40=0=0=D=/DIMENSIONS=24,40,1/" },
        { "dimensions without sizes", "40=0=0=D=/DIMENSIONS//X=0132/" },
        { "two sizes", "40=0=0=D=/DIMENSIONS=24,40//X=0132/" },
        { "short corner order", "40=0=0=D=/DIMENSIONS=24,40,1//X=013/" },
        { "no rows", "0=0=0=D=/DIMENSIONS=24,40,1//X=0132/" },
        { "huge grid", "40=0=0=D=/DIMENSIONS=2000000000,40,1//X=0132/" },
        { "panel with six fields", Templates.Header + "\n5=24=2=6=K=ABCDE/EXAM1/" },
        { "panel without tag", Templates.Header + "\n5=24=2=6=K=Y=ABCDE=EXAM1" },
        { "panel below the grid", Templates.Header + "\n35=41=2=6=K=Y=ABCDE=/EXAM1/" },
        { "panel right of the grid", Templates.Header + "\n5=24=22=26=K=Y=ABCDE=/EXAM1/" },
        { "panel on the timing strip", Templates.Header + "\n5=24=1=6=K=Y=ABCDEF=/EXAM1/" },
        { "too few cell characters", Templates.Header + "\n5=24=2=6=K=Y=ABCD=/EXAM1/" },
        { "huge row numbers", Templates.Header + "\n-2147483648=2147483647=2=6=K=Y=ABCDE=/EXAM1/" },
        // Found by fuzzing, minimised: rows that differ by 2^31 threw OverflowException.
        { "rows 2^31 apart", "4=/DIMENSIONS=4,4,1//=0123/\n1=-2147483647=====/T/" },
        { "columns 2^31 apart", "4=/DIMENSIONS=4,4,1//=0123/\n1=1=1=-2147483647===/T/" },
        { "rows 2^31 apart, no height", "4=/DIMENSIONS=4,,//=0123/\n1=-2147483647=====/T/" },
        { "sheet height 0", "40=0=0=D=/DIMENSIONS=24,0,1//X=0132/" },
        { "negative sheet height", "40=0=0=D=/DIMENSIONS=24,-40,1//X=0132/" },
        { "sheet 240 times wider than high", "40=0=0=D=/DIMENSIONS=240,1,1//X=0132/" },
        { "corner letters", "40=0=0=D=/DIMENSIONS=24,40,1//CORNERS=abcd/" },
        { "a corner twice", "40=0=0=D=/DIMENSIONS=24,40,1//CORNERS=0012/" },
        { "corner 4", "40=0=0=D=/DIMENSIONS=24,40,1//CORNERS=0124/" },
        { "full grid from a short file", "1000=0=0=D=/DIMENSIONS=1000,1000,1//X=0132/" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Malformed_template_is_unusable_and_says_why(string why, string text)
    {
        // Parsing is done in two steps here because FromText returns only null and would hide the
        // reason. Any exception fails the case, including overflow: rows 1 and -2147483647 differ
        // by 2147483648, one more than an int can hold.
        var dto = new FmtDto(FmtDto.SplitRaw(text));
        Assert.False(dto.Parse(), why);
        Assert.NotEmpty(dto.ParseError);
        Assert.Null(FmtDto.FromText(text));
    }

    [Fact]
    public void Memory_grows_with_the_file_not_with_the_area_its_panels_claim()
    {
        // Every line claims the whole grid, as the fuzzer's 8 KB template did: refused before the cells are made.
        var grid = "1000=0=0=D=/DIMENSIONS=1000,1000,1//X=0132/";
        var whole = "1=1000=2=1001=K=Y=" + new string('A', 1000) + "=/EXAM1/";
        // Each line gets its own panel name, since identical lines would be dropped as duplicates
        // and claim the grid only once.
        var text = string.Join("\n", [grid, .. Enumerable.Range(0, 8).Select(i => whole.Replace("EXAM1", "EXAM" + i))]);
        // This counter only grows and is not lowered by garbage collection, so the difference is
        // everything allocated in between, provided parsing stays on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var dto = new FmtDto(FmtDto.SplitRaw(text));
        Assert.False(dto.Parse());

        // A 1000 by 1000 grid with three values per cell has 3,000,000 elements, so even one byte
        // each would break this limit.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 2_000_000);
        Assert.Contains("grid", dto.ParseError);

        // A grid the file can pay for, with panels that each claim all of it: refused once they cost more.
        var small = "200=0=0=D=/DIMENSIONS=200,200,1//X=0132/";
        var all = "1=200=2=201=K=Y=" + new string('A', 200) + "=/EXAM1/";
        // The text is 1840 characters long, while each of the eight panels claims all 200 by 200 =
        // 40,000 cells.
        var claims = string.Join("\n", [small, .. Enumerable.Range(0, 8).Select(i => all.Replace("EXAM1", "EXAM" + i))]);
        before = GC.GetAllocatedBytesForCurrentThread();
        dto = new FmtDto(FmtDto.SplitRaw(claims));
        Assert.False(dto.Parse());
        // The allowance scales with the text length, and the 100L keeps the product in long
        // arithmetic.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 100L * FmtDto.MaxCellsPerCharacter * claims.Length);
        // The error names a panel line, not the grid, so the header was accepted and the refusal
        // came as the claims added up.
        Assert.Contains("panel line 3", dto.ParseError);
    }

    /// <summary>
    /// Text made only of line ends leaves no lines, so it counts as empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\r\n\n\r")]
    public void Empty_text_is_no_template(string? text) => Assert.Null(FmtDto.FromText(text));
}
