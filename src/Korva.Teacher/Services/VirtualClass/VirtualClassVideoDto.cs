namespace Korva.Teacher.Services.VirtualClass;

/// <summary>One recording: a link for the browser or a video to play in the app.</summary>
public class VirtualClassVideoDto
{
    public int index;
    public string recordUrl = "";
    public string vimeoId = "";
}
