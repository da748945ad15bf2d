namespace Korva.Teacher.Services.Session;

// A video access token and its video category (a VimeoTokenEnum value).
public class VideoToken
{
    public string Token = "";
    public int Tur;
}
