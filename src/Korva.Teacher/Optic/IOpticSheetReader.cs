using Korva.Engine.Nodes;

namespace Korva.Teacher.Optic;

/// <summary>What the reader screen drives of a sheet reader, whichever family it reads.</summary>
public interface IOpticSheetReader
{
    Node Node { get; }

    List<Student> Students { get; set; }

    Student? CurrentStudent { get; }

    ExamData? CurrentExam { get; }

    /// <summary>The student number read from the shown sheet.</summary>
    string StudentNo { get; }

    /// <summary>Starts reading sheets of the test with this code: resets the attempt and opens the camera.</summary>
    void InitData(string qr);

    void ShowSelectStudentPopup(string studentNo);

    void SaveExam();
}
