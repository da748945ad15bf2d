using OpenCvSharp;

namespace Korva.Forms.Classic;

/// <summary>
/// One classic sheet's layout, in layout units: the corner markers' centres (O1 smallest x and y, O2 smallest x
/// and largest y, O3 largest x and y, O4 largest x and smallest y), the QR code's finder centres as the decoder
/// reports them, the corner search sizes and the student-number grid.
/// </summary>
public class OpticalForm
{
    public string OpticCode = "";
    public List<int> O1 = [0, 0];
    public List<int> O2 = [0, 0];
    public List<int> O3 = [0, 0];
    public List<int> O4 = [0, 0];
    public List<int> Q1 = [0, 0];
    public List<int> Q2 = [0, 0];
    public List<int> Q3 = [0, 0];
    public bool IsVertical;
    public float CornerEff;
    public int RoiSize;
    public int Questions;
    public int Options;
    public int Radius;
    public float formOffset;
    public float xOffset;
    public float yOffset;
    public bool HasStudentNumber;
    public List<Column> Columns = [];
    public StudentNoDto StudentNo = new();

    public Point2f q1 => Of(Q1);
    public Point2f q2 => Of(Q2);
    public Point2f q3 => Of(Q3);
    public Point2f o1 => Of(O1);
    public Point2f o2 => Of(O2);
    public Point2f o3 => Of(O3);
    public Point2f o4 => Of(O4);

    /// <summary>
    /// The size the straightened sheet is graded at: with a student-number grid the markers' spans in layout
    /// units (turned for a portrait sheet), without one the camera's requested size.
    /// </summary>
    public Size GradedSize(Size requested)
    {
        if (!HasStudentNumber)
            return requested;
        var across = (int)Math.Round(Distance(o1, o4));
        var down = (int)Math.Round(Distance(o1, o2));
        return IsVertical ? new Size(down, across) : new Size(across, down);
    }

    private static float Distance(Point2f a, Point2f b) => (float)Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static Point2f Of(List<int> pair) => pair.Count >= 2 ? new Point2f(pair[0], pair[1]) : default;
}
