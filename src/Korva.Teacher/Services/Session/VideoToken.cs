namespace Korva.Teacher.Services.Session;

/// <summary>A video access token and its video category (a VimeoTokenEnum value).</summary>
public class VideoToken
{
    public string Token = "";
    public int Tur;
}
