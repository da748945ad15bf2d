/*
 * Draws one of several simple icons in a single colour and its faded tones, scaled to the box of
 * its node. The owner sets Kind and the inherited Color, and Draw picks the matching case. Each
 * case gives its parts as fractions of a centred square, which the local function R turns into
 * world rectangles, so the icons keep their proportions at any size.
 */
using Korva.Engine.Layout;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>A small line-art icon of one of the teacher's areas, drawn from rectangles in its node's box.</summary>
public sealed class NavIcon : Graphic
{
    /// <summary>
    /// Each value needs its own case in Draw; the switch has no default, so a value without one
    /// draws nothing.
    /// </summary>
    public enum Shape
    {
        VirtualClass,
        Contents,
        Homework,
        QuestionPool,
        ReadOptic,
        Home,
        Report,
        Play,
    }

    /// <summary>
    /// Stays at VirtualClass, the enum's first value, until it is set.
    /// </summary>
    public Shape Kind { get; set; }

    /// <summary>
    /// The icon takes no part in hit tests, so a tap on it reaches the button it lies on.
    /// </summary>
    public NavIcon() => RaycastTarget = false;

    protected override void Draw(DrawContext context)
    {
        var box = Node.WorldRect;
        var side = MathF.Min(box.Width, box.Height);
        // Centres the largest square that fits: a box of 100 by 60 gives a side of 60 and moves
        // the origin 20 to the right.
        var origin = (X: box.X + (box.Width - side) / 2, Y: box.Y + (box.Height - side) / 2);
        // Shapes are given in a unit square, y down.
        Rect R(float x, float y, float w, float h) => new(origin.X + x * side, origin.Y + y * side, w * side, h * side);
        var stroke = side * 0.09f;
        switch (Kind)
        {
            case Shape.VirtualClass:
                context.FillRoundedRect(R(0.02f, 0.22f, 0.64f, 0.56f), side * 0.12f, Color);
                context.FillRoundedRect(R(0.72f, 0.32f, 0.26f, 0.36f), side * 0.08f, Color);
                context.FillRoundedRect(R(0.16f, 0.36f, 0.14f, 0.14f), side * 0.07f, Color.Fade(0.35f));
                break;
            case Shape.Contents:
                context.DrawRectOutline(R(0.16f, 0.04f, 0.68f, 0.92f), stroke, Color);
                // The lines start at 0.28, 0.48 and 0.68; the last is shorter, like the end of a
                // paragraph.
                for (var i = 0; i < 3; i++)
                    context.FillRect(R(0.3f, 0.28f + i * 0.2f, i == 2 ? 0.26f : 0.4f, 0.08f), Color);
                break;
            case Shape.Homework:
                for (var i = 0; i < 3; i++)
                {
                    var y = 0.08f + i * 0.32f;
                    context.FillRoundedRect(R(0.04f, y, 0.22f, 0.22f), side * 0.05f, Color);
                    // The offset of 0.07 centres the line on its box: 0.07 + 0.08 + 0.07 = 0.22,
                    // the box's height.
                    context.FillRect(R(0.36f, y + 0.07f, 0.6f, 0.08f), Color);
                }
                break;
            case Shape.QuestionPool:
                // Three sheets that get wider and stronger in colour towards the front, with gaps
                // of 0.04 between them.
                context.FillRoundedRect(R(0.22f, 0.02f, 0.56f, 0.16f), side * 0.06f, Color.Fade(0.45f));
                context.FillRoundedRect(R(0.12f, 0.22f, 0.76f, 0.2f), side * 0.07f, Color.Fade(0.7f));
                context.FillRoundedRect(R(0.02f, 0.46f, 0.96f, 0.5f), side * 0.1f, Color);
                break;
            case Shape.Home:
                // A roof over a house with a door.
                context.FillRect(R(0.14f, 0.44f, 0.72f, 0.52f), Color);
                // Five steps widen from 0.2 to 1.0 around the centre. The last ends at 0.48, below
                // the house's top at 0.44, so no gap shows.
                for (var i = 0; i < 5; i++)
                    context.FillRect(R(0.5f - 0.1f * (i + 1), 0.08f + i * 0.08f, 0.2f * (i + 1), 0.08f), Color);
                context.FillRect(R(0.42f, 0.66f, 0.16f, 0.3f), Color.Fade(0.35f));
                break;
            case Shape.Report:
                // Bars of a chart on a base line.
                context.FillRect(R(0.04f, 0.9f, 0.92f, 0.08f), Color);
                // Height and top of each bar add up to 0.86, so the three stand level, 0.04 above
                // the base line.
                context.FillRoundedRect(R(0.1f, 0.5f, 0.2f, 0.36f), side * 0.04f, Color);
                context.FillRoundedRect(R(0.4f, 0.12f, 0.2f, 0.74f), side * 0.04f, Color);
                context.FillRoundedRect(R(0.7f, 0.34f, 0.2f, 0.52f), side * 0.04f, Color);
                break;
            case Shape.Play:
                // A triangle pointing right, in thin columns.
                for (var i = 0; i < 8; i++)
                {
                    // Heights fall from 0.8 to 0.1. Columns are 0.085 wide at steps of 0.08, and
                    // this small overlap hides seams between them.
                    var h = 0.8f * (1 - i / 8f);
                    context.FillRect(R(0.22f + i * 0.08f, 0.5f - h / 2, 0.085f, h), Color);
                }
                break;
            case Shape.ReadOptic:
                // Four corner brackets around a scan line.
                const float arm = 0.32f, bar = 0.1f;
                for (var corner = 0; corner < 4; corner++)
                {
                    // The lowest bit picks the side and the upper one the row: 0 is top left, 1
                    // top right, 2 bottom left, 3 bottom right.
                    var right = corner % 2 == 1;
                    var bottom = corner >= 2;
                    // For corner 3 this arm starts at x 0.68 and y 0.9, so it ends exactly on the
                    // square's edges.
                    context.FillRect(R(right ? 1 - arm : 0, bottom ? 1 - bar : 0, arm, bar), Color);
                    context.FillRect(R(right ? 1 - bar : 0, bottom ? 1 - arm : 0, bar, arm), Color);
                }
                context.FillRect(R(0.16f, 0.46f, 0.68f, 0.08f), Color);
                break;
        }
    }
}
