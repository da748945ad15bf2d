/*
 * Holds the fields StudentPicker lists; it matches studentNo as exact text, without leading zeros.
 */
namespace Korva.Teacher.Optic;

/// <summary>One student of a class.</summary>
public class Student
{
    public int id;
    public string studentName = "";
    public string studentSurName = "";
    public string studentNo = "";
    public int programId;
    public string k12Seviye = "";
}
