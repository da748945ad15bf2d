using System.Globalization;
using Korva.Forms.Qr;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Optic;

/// <summary>
/// Ties a read sheet to a student of the class, for every reader family. Only a number that matches a
/// student exactly is preselected; otherwise nothing is, the picker says why, and only a tap confirms.
/// </summary>
public static class StudentPicker
{
    public const string CheckStudentMessage =
        "Okuttuğunuz Optik Formdaki Öğrencinizin numarasının, açılan listede seçili olduğundan emin olunuz.";
    public const float CheckStudentSeconds = 5;
    public const string PopupName = nameof(AppMenu.DynamicFilterPopup);

    /// <summary>The options of the class's students, in list order.</summary>
    public static List<IDDOption> StudentOptionsOf(IReadOnlyList<Student> students)
    {
        var options = new List<IDDOption>(students.Count);
        for (var i = 0; i < students.Count; i++)
        {
            var s = students[i];
            options.Add(new StudentOptions { data = s, id = s.id, index = i, text = $"{s.studentNo} {s.studentName} {s.studentSurName}" });
        }
        return options;
    }

    /// <summary>
    /// The option to preselect for a number read from a sheet: the student whose number is the read one
    /// written in plain decimal (0042 finds 42); -1 (nobody) for an empty number, one with a gap, or one
    /// no student has.
    /// </summary>
    public static int PreselectedIndex(IReadOnlyList<Student> students, string? studentNo)
    {
        if (string.IsNullOrEmpty(studentNo) || QrUtils.GetInt(studentNo) is not { } number)
            return -1;
        var text = number.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < students.Count; i++)
        {
            if (students[i].studentNo == text)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Why nothing is preselected for <paramref name="studentNo"/>, as the picker shows it: the digits
    /// spaced, leading zeros dropped, an empty column as "_" ("number not found: 4 _ 3"). Empty when the
    /// number matched.
    /// </summary>
    public static string WhyNotFound(IReadOnlyList<Student> students, string? studentNo)
    {
        if (PreselectedIndex(students, studentNo) >= 0)
            return "";
        var read = (studentNo ?? "").Trim();
        if (read.Length == 0)
            return LanguageManager.GetText("StudentPicker_NumberNotRead");
        // A number that parses is shown as it was looked for (00001801 as 1801); one with a gap as read.
        var shown = QrUtils.GetInt(read) is { } number ? number.ToString(CultureInfo.InvariantCulture) : read;
        var spaced = string.Join(' ', shown.Select(c => char.IsWhiteSpace(c) ? '_' : c));
        return string.Format(CultureInfo.InvariantCulture, LanguageManager.GetText("StudentPicker_NumberNotFound"), spaced);
    }

    /// <summary>
    /// Opens the picker over the class. <paramref name="current"/>, when it is one of the class, is
    /// preselected instead of the read number's student (the picker opened again from the screen).
    /// <paramref name="onConfirmed"/> runs once, with the student tapped, or with the preselected one when
    /// the picker is closed without a tap.
    /// </summary>
    public static void Open(IReadOnlyList<Student> students, string? studentNo, Student? current, Action<Student> onConfirmed)
    {
        if (students.Count == 0)
        {
            AppServices.Instance?.ShowTopNotification(LanguageManager.GetText("ClassRoom_HasNotAnyStudents"));
            return;
        }
        var options = StudentOptionsOf(students);
        var selected = current is null ? -1 : IndexOf(students, current);
        var why = "";
        if (selected < 0)
        {
            selected = PreselectedIndex(students, studentNo);
            why = WhyNotFound(students, studentNo);
        }
        AppServices.Instance?.ShowTopNotification(CheckStudentMessage, CheckStudentSeconds);
        MenuManager.OpenMenuAsync(AppMenu.DynamicFilterPopup, MenuMode.Additive, new DynamicFilterPopupArg
        {
            showBg = false,
            activeBg = true,
            popupTitle = LanguageManager.GetText("SELECT_STUDENT"),
            message = why,
            filters =
            [
                new FilterArg { filterId = 0, title = LanguageManager.GetText("Class"), options = options, selectedIndex = selected },
            ],
            OnCloseDynamicPopup = filters =>
            {
                if (Chosen(filters) is not { } student)
                    return;
                MenuManager.CloseMenu(PopupName, null);
                onConfirmed(student);
            },
        });
    }

    // The student of the first filter's selection; none without a valid one.
    private static Student? Chosen(List<FilterArg> filters) =>
        filters.Count > 0 && filters[0] is { selectedIndex: >= 0 } filter && filter.selectedIndex < filter.options.Count
            && filter.options[filter.selectedIndex] is StudentOptions { data: { } student }
            ? student
            : null;

    private static int IndexOf(IReadOnlyList<Student> students, Student student)
    {
        for (var i = 0; i < students.Count; i++)
        {
            if (ReferenceEquals(students[i], student))
                return i;
        }
        return -1;
    }
}
