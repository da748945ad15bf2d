namespace Korva.Teacher.Services.Saves;

/// <summary>
/// One student's read answers as the save request sends them, kept in the save queue until the server has
/// them. The student's number and name are only for messages.
/// </summary>
public sealed class AnswerSave
{
    /// <summary>The order of saving: the queue sends the lowest first.</summary>
    public long Id;
    public int testTur;
    public int testId;
    public int ogrenciId;
    public int programId;
    public string k12Seviye = "";
    public string cevaplar = "";
    public string studentNo = "";
    public string studentName = "";

    /// <summary>Sends that did not reach the server.</summary>
    public int attempts;
}
