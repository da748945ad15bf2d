/*
 * Draws the icon from plain shapes and text, without an image. The State setter reduces its input
 * to a defined type, and Draw turns that type into a family colour and a label. All sizes are
 * fractions of the page, so the icon scales with its node's box.
 */
using System.Numerics;
using Korva.Engine.Layout;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Screens.Content;

/// <summary>
/// A document's file-type icon, drawn in its node's box: a page in the colour of the type's family with the
/// type's name on a band. <see cref="State"/> is a <see cref="DocumentMimeType"/> value; an unknown one
/// shows the plain page of state 0.
/// </summary>
public sealed class FileTypeIcon : Graphic
{
    /// <summary>
    /// These are the full-strength colours used for the band; Draw makes the page, its corner and
    /// its lines paler through alpha.
    /// </summary>
    private static readonly Color Unknown = new(107, 119, 133);
    private static readonly Color Picture = new(142, 68, 173);
    private static readonly Color Audio = new(0, 137, 123);
    private static readonly Color Video = new(194, 24, 91);
    private static readonly Color Pdf = new(214, 48, 49);
    private static readonly Color Word = new(43, 87, 154);
    private static readonly Color Sheet = new(33, 115, 70);
    private static readonly Color Slides = new(209, 71, 38);

    /// <summary>
    /// Holds a defined DocumentMimeType value at all times: it starts at 0 and only the State
    /// setter writes it.
    /// </summary>
    private int _state;

    public FileTypeIcon() => RaycastTarget = false;

    public int State
    {
        get => _state;
        // 14 is kept, while 15 or -1 becomes 0.
        set => _state = Enum.IsDefined((DocumentMimeType)value) ? value : 0;
    }

    /// <summary>The colour of a type's family: pictures, sound, video, PDF and the three office kinds.</summary>
    public static Color FamilyColor(DocumentMimeType type) => type switch
    {
        DocumentMimeType.png or DocumentMimeType.gif or DocumentMimeType.jpg or DocumentMimeType.jpeg => Picture,
        DocumentMimeType.mp3 => Audio,
        DocumentMimeType.mp4 or DocumentMimeType.mpeg => Video,
        DocumentMimeType.pdf => Pdf,
        DocumentMimeType.doc or DocumentMimeType.docx => Word,
        DocumentMimeType.xls or DocumentMimeType.xlsx => Sheet,
        DocumentMimeType.ppt or DocumentMimeType.pptx => Slides,
        _ => Unknown,
    };

    protected override void Draw(DrawContext context)
    {
        var box = Node.WorldRect;
        // Keeps the page at a width of 0.8 of its height and inside the box. A 124 by 150 box
        // allows min(150, 155) = 150, so the page is 120 wide with 2 free on each side; a 100 by
        // 150 box gives 100 by 125.
        var height = MathF.Min(box.Height, box.Width * 1.25f);
        var width = height * 0.8f;
        var page = new Rect(box.X + (box.Width - width) / 2, box.Y + (box.Height - height) / 2, width, height);
        var type = (DocumentMimeType)_state;
        var color = FamilyColor(type);
        var radius = width * 0.12f;

        context.FillRoundedRect(page, radius, color.WithAlpha(0.14f));
        var fold = width * 0.3f;
        context.FillRoundedRect(new Rect(page.Right - fold, page.Y, fold, fold), radius * 0.6f, color.WithAlpha(0.35f));
        for (var i = 0; i < 2; i++)
            context.FillRect(new Rect(page.X + width * 0.18f, page.Y + height * (0.3f + i * 0.14f), width * (i == 0 ? 0.4f : 0.64f),
                height * 0.06f), color.WithAlpha(0.45f));

        var band = new Rect(page.X, page.Bottom - height * 0.36f, width, height * 0.36f);
        context.FillRoundedRect(band, radius, color);
        if (type == DocumentMimeType.None)
            return;
        // The invariant culture matters here: under Turkish casing rules "gif" would become "GİF".
        var label = type.ToString().ToUpperInvariant();
        var size = band.Height * 0.62f;
        var measured = context.MeasureText(label, size, FontStyle.Bold);
        if (measured.X > band.Width * 0.86f)
        {
            // Shrinks the label in proportion to its excess: on a 120 wide band the limit is
            // 103.2, so a label measuring 129 is scaled by 0.8. It is measured again because the
            // centring below needs the new size.
            size *= band.Width * 0.86f / measured.X;
            measured = context.MeasureText(label, size, FontStyle.Bold);
        }
        context.DrawText(label, new Vector2(band.X + (band.Width - measured.X) / 2, band.Y + (band.Height - measured.Y) / 2), size,
            FontStyle.Bold, Color.White);
    }
}
