using Korva.Teacher.Optic;

namespace Korva.Teacher.Screens.CodeReader;

/// <summary>The code reader's argument: which kind of code to read.</summary>
public sealed class CodeReadParam
{
    public OpticSystem opticSystem;
}
