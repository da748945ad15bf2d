namespace Korva.Forms.Classic;

/// <summary>How a built-in bubble template places its bubbles on the image being graded.</summary>
public enum ClassicTemplateKind
{
    /// <summary>No bubbles at all.</summary>
    None,

    /// <summary>Fixed pixel positions, on an image of any size.</summary>
    Fixed,

    /// <summary>Fixed pixel positions that hold only on an image of exactly 640 × 480; empty on any other.</summary>
    Frame640x480,

    /// <summary>A grid derived from the image's width and height.</summary>
    Size,

    /// <summary>Rows measured up from the image's bottom edge.</summary>
    Bottom,
}
