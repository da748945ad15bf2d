namespace Korva.Teacher.Screens.Content;

/// <summary>The file types a document row has an icon for; the icon's state is the member's value.</summary>
public enum DocumentMimeType
{
    None = 0,
    png = 1,
    gif = 2,
    jpg = 3,
    jpeg = 4,
    mp3 = 5,
    mp4 = 6,
    pdf = 7,
    doc = 8,
    docx = 9,
    xls = 10,
    xlsx = 11,
    ppt = 12,
    pptx = 13,
    mpeg = 14,
}
