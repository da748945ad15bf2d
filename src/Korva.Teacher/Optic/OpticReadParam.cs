namespace Korva.Teacher.Optic;

/// <summary>The reader screen's argument: which reader, the test's code and the class's students.</summary>
public sealed class OpticReadParam
{
    public OpticSystem opticSystem;
    public string qr = "";
    public List<Student> students = [];
}
