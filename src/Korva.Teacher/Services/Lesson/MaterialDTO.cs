using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Lesson;

/// <summary>One lecture material; vimeoId is a video link or a bare id.</summary>
public class MaterialDTO : ServiceResponse
{
    public int Id;
    public int subjectId;
    public string name = "";
    public string videoPath = "";
    public string vimeoId = "";
}
