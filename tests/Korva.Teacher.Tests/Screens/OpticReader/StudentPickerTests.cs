/*
 * Opens the reader screen for a class, asks it for the student picker with a read number, and
 * checks who is preselected, what is said and who is confirmed. OpenReader yields the screen and
 * its reader module; ShowSelectStudentPopup is then posted to the main thread and given time
 * before the picker is fetched. A preselected student is only a proposal: CurrentStudent and the
 * save button change when a tap closes the picker.
 */
using Korva.Engine.Tasks;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Screens;

namespace Korva.Teacher.Tests.Screens.OpticReader;

/// <summary>The picker that ties a read sheet to a student of the class, opened from the reader screen.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class StudentPickerTests : IDisposable
{
    /// <summary>
    /// Ids 2 and 3 differ only in the leading zeros of their numbers, and id 4 has no number at
    /// all. The picker lists them in this order, so Toggles[0] is id 1 and Toggles[2] is id 3. The
    /// list is shared by the tests and must not be changed.
    /// </summary>
    private static readonly List<Student> Class =
    [
        new() { id = 1, studentNo = "7" },
        new() { id = 2, studentNo = "0042" },
        new() { id = 3, studentNo = "42" },
        new() { id = 4 },
    ];

    private readonly ScreenHost _screens = new();

    public StudentPickerTests() => ScreenTemplates.Register(_screens.App.Templates);

    /// <summary>
    /// Columns are the read number, the preselected id (-1 for nobody) and the expected explanation
    /// (empty when none is shown). "0042" is looked for as 42 and so finds id 3. For "00443" the
    /// colon and the full stop belong to the expected text: plain "4 4 3" would also be found in "0
    /// 0 4 4 3".
    /// </summary>
    public static TheoryData<string, int, string> ReadNumbers => new()
    {
        { "0042", 3, "" },                     // the read number in plain decimal; the student recorded as 0042 is not it
        { "42", 3, "" },
        { "4 2", -1, "4 _ 2" },                // an empty column: matches nobody, and the picker says so
        { "443", -1, "4 4 3" },                // not in the class
        { "00443", -1, ": 4 4 3." },           // shown as it was looked for
        { "", -1, "StudentPicker_NumberNotRead" }, // nothing read (or save pressed before a student was confirmed)
    };

    [Theory]
    [MemberData(nameof(ReadNumbers))]
    public void Only_an_exact_number_is_preselected_otherwise_the_picker_says_why(string read, int preselectedId, string why)
    {
        var (screen, reader) = OpenReader(Class);

        MainThread.Post(() => reader.ShowSelectStudentPopup(read));
        _screens.Wait(0.7f);

        var picker = _screens.Menu<DynamicFilterPopup>()!;
        // SingleOrDefault throws when more than one toggle is on, so this also checks that at most
        // one student is preselected.
        var on = picker.Toggles.SingleOrDefault(t => t.Toggle.IsOn);
        Assert.Equal(preselectedId, on is null ? -1 : Assert.IsType<StudentOptions>(on.Option).data!.id);
        Assert.Equal(StudentPicker.CheckStudentMessage, _screens.Top.msgTxt.Value);
        if (why.Length == 0)
            Assert.False(picker.messageTxt.Node.Parent!.ActiveSelf);
        else
        {
            Assert.True(picker.messageTxt.Node.Parent!.ActiveSelf);
            // Entries starting with StudentPicker_ are text keys and are looked up first; the
            // others are compared as written.
            Assert.Contains(why.StartsWith("StudentPicker_") ? LanguageManager.GetText(why) : why, picker.messageTxt.Value);
        }

        // A tap on the background closes the picker: it confirms only an exact match.
        _screens.ClickAt(new System.Numerics.Vector2(540, 300));
        _screens.Wait(0.7f);
        Assert.False(picker.IsShowing);
        // -1 is turned into null here: without an exact match nobody is confirmed and the save
        // button stays hidden.
        Assert.Equal(preselectedId < 0 ? null : preselectedId, reader.CurrentStudent?.id);
        Assert.Equal(preselectedId >= 0, screen.saveBtn.ActiveSelf);
    }

    [Fact]
    public void The_confirmed_student_is_named_beside_save_and_a_tap_on_it_opens_the_picker_on_that_student()
    {
        var (screen, reader) = OpenReader(Class);
        // 99 is in nobody's record, so the picker opens without a choice and the tap alone
        // decides.
        MainThread.Post(() => reader.ShowSelectStudentPopup("99"));
        _screens.Wait(0.7f);
        _screens.Click(_screens.Menu<DynamicFilterPopup>()!.Toggles[0].Node);
        _screens.Wait(0.7f);
        Assert.True(screen.studentBtn.Node.ActiveSelf);
        // These students have a number but no name, so the label is the number followed by two
        // spaces.
        Assert.Equal("7  ", screen.studentTxt.Value);

        _screens.Click(screen.studentBtn.Node);
        _screens.Wait(0.7f);
        var again = _screens.Menu<DynamicFilterPopup>()!;
        Assert.True(again.IsShowing);
        // The picker now starts from the confirmed student instead of a read number, so there is
        // nothing to explain and the message stays hidden. Tapping another row replaces the
        // earlier choice.
        Assert.Equal(1, Assert.IsType<StudentOptions>(again.Toggles.Single(t => t.Toggle.IsOn).Option).data!.id);
        Assert.False(again.messageTxt.Node.Parent!.ActiveSelf);
        _screens.Click(again.Toggles[2].Node);
        _screens.Wait(0.7f);
        Assert.Equal(3, reader.CurrentStudent?.id);
        Assert.Equal("42  ", screen.studentTxt.Value);
    }

    [Fact]
    public void A_tap_on_the_preselected_student_confirms_that_student()
    {
        var (screen, reader) = OpenReader(Class);
        MainThread.Post(() => reader.ShowSelectStudentPopup("42"));
        _screens.Wait(0.7f);
        var picker = _screens.Menu<DynamicFilterPopup>()!;
        Assert.True(picker.Toggles[2].Toggle.IsOn);

        // The toggle is already on, so this tap does not switch it on; it still has to confirm the
        // student and close the picker.
        _screens.Click(picker.Toggles[2].Node);
        _screens.Wait(0.7f);

        Assert.False(picker.IsShowing);
        Assert.Equal(3, reader.CurrentStudent?.id);
        Assert.True(screen.saveBtn.ActiveSelf);
        Assert.Equal("42  ", screen.studentTxt.Value);
    }

    [Fact]
    public void Save_before_a_student_is_confirmed_opens_the_picker_and_tapping_a_student_confirms_that_one()
    {
        var (screen, reader) = OpenReader(Class);
        // The handler is called directly because the save button is hidden until a student is
        // confirmed.
        screen.OnClick_SaveBtn();
        _screens.Wait(0.7f);
        var picker = _screens.Menu<DynamicFilterPopup>()!;
        Assert.DoesNotContain(picker.Toggles, t => t.Toggle.IsOn);

        _screens.Click(picker.Toggles[2].Node);
        _screens.Wait(0.7f);

        Assert.Equal(3, reader.CurrentStudent?.id);
        Assert.True(screen.saveBtn.ActiveSelf);
        Assert.False(picker.IsShowing);
    }

    [Fact]
    public void A_preselected_student_far_down_the_list_is_scrolled_into_view()
    {
        // Numbers run from 1801 to 1812, so 1811 is the eleventh of twelve rows.
        List<Student> big = [.. Enumerable.Range(1, 12).Select(i => new Student { id = i, studentNo = (1800 + i).ToString() })];
        var (_, reader) = OpenReader(big);

        MainThread.Post(() => reader.ShowSelectStudentPopup("1811"));
        _screens.Wait(0.7f);
        // Both rectangles are read after a layout pass, and the chosen row must lie wholly inside
        // the list.
        _screens.App.LayoutTree();

        var picker = _screens.Menu<DynamicFilterPopup>()!;
        var chosen = picker.Toggles.Single(t => t.Toggle.IsOn).Node.WorldRect;
        var view = picker.ddScrollView.WorldRect;
        Assert.True(chosen.Top >= view.Top && chosen.Bottom <= view.Bottom, $"{chosen} is outside the list {view}");

        // Opened again without a choice, the list starts at the top.
        picker.CloseForce();
        _screens.Step(2);
        MainThread.Post(() => reader.ShowSelectStudentPopup("99"));
        _screens.Wait(0.7f);
        _screens.App.LayoutTree();
        picker = _screens.Menu<DynamicFilterPopup>()!;
        // A scroll offset kept from the opening for 1811 would show up here.
        Assert.Equal(0, picker.ddScrollView.GetComponent<Korva.Engine.Controls.ScrollList>()!.ScrollOffset.Y);
    }

    [Fact]
    public void A_class_without_students_gets_a_notice_instead_of_a_picker()
    {
        var (screen, reader) = OpenReader([]);

        MainThread.Post(() => reader.ShowSelectStudentPopup("1801"));
        _screens.Wait(0.7f);

        // Null means that no picker was opened at all, not that one opened and closed again.
        Assert.Null(_screens.Menu<DynamicFilterPopup>());
        Assert.Equal(LanguageManager.GetText("ClassRoom_HasNotAnyStudents"), _screens.Top.msgTxt.Value);
        Assert.False(screen.saveBtn.ActiveSelf);
    }

    /// <summary>
    /// The menu is fetched only after the posted opening has had two steps to run. The module comes
    /// from the static OpticReaders.Instance, so it is read after the screen is open. An empty
    /// student list is allowed.
    /// </summary>
    private (OpticFormReaderMenu Screen, OpticReadModule Reader) OpenReader(List<Student> students)
    {
        MainThread.Post(() => MenuManager.OpenMenu(AppMenu.OpticFormReaderMenu, MenuMode.Additive,
            new OpticReadParam { qr = "0340200000410100000001051010", students = students }));
        _screens.Step(2);
        var screen = _screens.Menu<OpticFormReaderMenu>()!;
        return (screen, OpticReaders.Instance!.OpticReader);
    }

    public void Dispose() => _screens.Dispose();
}
