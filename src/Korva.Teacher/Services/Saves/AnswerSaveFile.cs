namespace Korva.Teacher.Services.Saves;

/// <summary>What one queue file holds, encrypted: the saves of one teacher of one business id, in order.</summary>
public sealed class AnswerSaveFile
{
    public int teacherId;
    public string businessId = "";
    public long nextId = 1;
    public List<AnswerSave> saves = [];
}
