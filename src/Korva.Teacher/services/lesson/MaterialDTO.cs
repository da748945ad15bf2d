namespace Korva.Teacher.Services;

// One lecture material; vimeoId is a video link or a bare id.
public class MaterialDTO : ServiceResponse
{
    public int Id;
    public int subjectId;
    public string name = "";
    public string videoPath = "";
    public string vimeoId = "";
}
