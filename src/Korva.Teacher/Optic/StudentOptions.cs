using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Optic;

/// <summary>One student as an option of the filter popup.</summary>
public sealed class StudentOptions : IDDOption
{
    public string text { get; set; } = string.Empty;

    public int id { get; set; }

    public int index { get; set; }

    public Student? data { get; set; }
}
