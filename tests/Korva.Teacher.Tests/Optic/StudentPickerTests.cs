/*
 * Drives the student choice of OpticReadModule inside a ScreenHost. The constructor hangs a node
 * with the module under the app's root; a test then sets Students, asks for the popup with a read
 * number and steps the host before it looks at the message and the open menu.
 */
using Korva.Engine.Nodes;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Tests.Screens;

namespace Korva.Teacher.Tests.Optic;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class StudentPickerTests : IDisposable
{
    private readonly ScreenHost _f = new();
    private readonly OpticReadModule _reader;

    public StudentPickerTests()
    {
        var node = new Node("Reader");
        _reader = node.AddComponent<OpticReadModule>();
        _f.App.Root.AddChild(node);
    }

    public void Dispose() => _f.Dispose();

    private static List<Student> Class() =>
    [
        new() { id = 1, studentNo = "7", studentName = "Ali", studentSurName = "Kaya" },
        new() { id = 2, studentNo = "42", studentName = "Elif", studentSurName = "Şahin" },
    ];

    [Fact]
    public void A_class_without_students_says_so_and_opens_no_picker()
    {
        _reader.Students = [];
        _reader.ShowSelectStudentPopup("42");
        _f.Step(3);
        Assert.Equal(LanguageManager.GetText("ClassRoom_HasNotAnyStudents"), _f.Top.msgTxt.Value);
        Assert.Null(_f.Menu<DynamicFilterPopup>());
    }

    [Fact]
    public void The_picker_lists_the_class_preselects_the_read_number_and_a_close_confirms_it()
    {
        _reader.Students = Class();
        var shown = 0;
        EventProbe.Listen(OpticReadEvent.ShowSaveBtn, () => shown++);
        // "0042" must find studentNo "42", so leading zeros may not count. The match is second in
        // the list, which exposes a fallback to the first student.
        _reader.ShowSelectStudentPopup("0042");
        _f.Step(5);

        var picker = _f.Menu<DynamicFilterPopup>()!;
        Assert.Equal(StudentPicker.CheckStudentMessage, _f.Top.msgTxt.Value);
        // Nothing is picked before the close, so CurrentStudent can only come from the
        // preselection.
        picker.OnCloseAction();
        _f.Step(2);
        Assert.Equal(2, _reader.CurrentStudent!.id);
        Assert.Equal(1, shown);
        Assert.Equal(["7 Ali Kaya", "42 Elif Şahin"], StudentPicker.StudentOptionsOf(Class()).Select(o => o.text));
    }
}
