/*
 * Follows a code from the camera to the screen it leads to, and checks the messages for codes that
 * can't be used. Film feeds drawn pages to the camera, Open shows a menu on the main thread, and
 * the tests step the host until the reader has decided. A usable QR code leads to the action
 * popup, a book barcode to the list of its exams, and a marked form first asks for its exam
 * through a replaceable lookup. The lower tests call the message check, the popup and the form
 * reader directly, without a camera.
 */
using Korva.Engine.Nodes;
using Korva.Engine.Tasks;
using Korva.Framework.Menus;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Tests.Optic;
using OpenCvSharp;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens;
using Korva.Teacher.Tests.Screens.Road;

namespace Korva.Teacher.Tests.Screens.CodeReader;

[Collection(EngineAppCollection.Name)]
public sealed class CodeReadMenuTests : IDisposable
{
    private const string FmtTestCode = "0340200000410100000001051010";
    private readonly ScreenHost _screens = new();

    public CodeReadMenuTests()
    {
        ScreenTemplates.Register(_screens.App.Templates);
        // The book list is replaced by a node that just remembers its argument. The name must be
        // the menu prefix plus the enum name, or MenuManager would not find it.
        _screens.App.Templates.Register(MenuManager.MenuTemplatePrefix + nameof(AppMenu.BarcodeExamsMenu),
            () => new Node(nameof(AppMenu.BarcodeExamsMenu)).Stretch().AddComponent<OpenedWith>().Node);
    }

    /// <summary>
    /// The first case has the code at the end of a web address. The popup must get the same 28
    /// digits as in the second case, without the address.
    /// </summary>
    public static TheoryData<string, PageKind> Pages => new()
    {
        { "https://okul.example/testler/qr/" + FmtTestCode, PageKind.Qr },
        { FmtTestCode, PageKind.Qr },
        { "9786051234564", PageKind.BookCover },
    };

    public enum PageKind { Qr, BookCover }

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_filmed_code_closes_the_reader_and_opens_the_next_screen_with_the_bare_code(string printed, PageKind kind)
    {
        // The page is in front of the camera before the menu opens. It is disposed at the end of
        // the test, so the next test starts without it.
        using var camera = Film(kind == PageKind.Qr ? PageScene.QrPage(printed, "Test", 3) : PageScene.BookCover(printed, "Kitap", 3));
        Open(AppMenu.CodeReadMenu, new CodeReadParam { opticSystem = OpticSystem.Fmt_Classic });

        // The pattern also holds when the menu is gone altogether, so both a closed and a removed
        // reader end the wait.
        Assert.True(_screens.StepUntil(() => _screens.Menu<CodeReadMenu>() is not { IsShowing: true }), "nothing was read");
        if (kind == PageKind.Qr)
        {
            var popup = Assert.IsType<SelectQRActionPopup>(_screens.Showing<SelectQRActionPopup>());
            Assert.Equal(FmtTestCode, popup.args!.qr);
            // The optic system given to the reader has to be handed on to the popup, as the next
            // screens depend on it.
            Assert.Equal(OpticSystem.Fmt_Classic, popup.args.opticSystem);
        }
        else
        {
            Assert.Equal(printed, Assert.IsType<OpenedWith>(_screens.Showing<OpenedWith>()).Argument);
        }
    }

    [Fact]
    public void A_qr_code_that_is_no_code_of_ours_is_named_with_the_reason_and_the_camera_reads_on()
    {
        using var camera = Film(PageScene.QrPage("KORVA", "Afiş", 3));
        Open(AppMenu.CodeReadMenu, new CodeReadParam());

        var menu = _screens.Menu<CodeReadMenu>()!;
        Assert.True(_screens.StepUntil(() => menu.QrResult is not null), "nothing was read");
        // The same poster stays in view for 30 more frames, to show that the reader neither closes
        // nor stops on it.
        _screens.Step(30);

        Assert.True(menu.IsShowing);
        Assert.True(menu.codeReader.CaptureIsRun);
        // The refused code is remembered while the capture goes on.
        Assert.Equal("KORVA", menu.codeReader.IgnoredCode);
        Assert.Equal(CodeReadMenu.WhyNotUsable("KORVA"), _screens.Top.msgTxt.Value);
        Assert.Null(_screens.Showing<SelectQRActionPopup>());
    }

    /// <summary>
    /// The second value is either a text key or a piece of the message itself. The accepted length
    /// is 6 to 28 digits, so 5 and 29 are the nearest lengths outside it, and in the address just
    /// the digits at the end are counted.
    /// </summary>
    public static TheoryData<string, string> RefusedCodes => new()
    {
        { "KORVA", "CodeReader_NotDigits" },
        { "12345", "6 ile 28 rakam arasındadır, bu kod 5 rakam" },
        { "https://okul.example/qr/12345678901234567890123456789", "bu kod 29 rakam" },
        { "AB\u0007CD", "CodeReader_NotDigits" },
    };

    [Theory]
    [MemberData(nameof(RefusedCodes))]
    public void The_reason_a_code_is_refused_names_what_was_read(string text, string reason)
    {
        var message = CodeReadMenu.WhyNotUsable(text);
        // Keys are told from plain text by their prefix and looked up first.
        Assert.Contains(reason.StartsWith("CodeReader_") ? Korva.Teacher.Platform.LanguageManager.GetText(reason) : reason, message);
        Assert.DoesNotContain(message, char.IsControl);
        // The message quotes what was read, at most its first 60 characters, with the control
        // character turned into a space.
        Assert.Contains(text.Length > 60 ? text[..60] : text.Replace('\u0007', ' '), message);
    }

    /// <summary>
    /// Five codes, of which two open the assignment: a trial is refused in both code formats, and
    /// so is a text that is no code.
    /// </summary>
    public static TheoryData<string, bool> ReadNowCodes => new()
    {
        { "03410004201218", true },              // classic test (exam type digit 1)
        { "03430005002101", false },             // classic trial (digit 3)
        { FmtTestCode, true },
        { "0341200000500100000001051010", false }, // FMT trial (exam type 12)
        { "KORVA", false },
    };

    [Theory]
    [MemberData(nameof(ReadNowCodes))]
    public void Read_now_opens_the_exam_assignment_only_for_a_test_code(string qr, bool opens)
    {
        Open(AppMenu.SelectQRActionPopup, new AssignHomeworkMenuArg { qr = qr });
        _screens.Wait(0.6f);
        var popup = _screens.Showing<SelectQRActionPopup>()!;

        popup.OnClick_ReadNowBtn();
        _screens.Step(2);

        var assign = _screens.Showing<AssignExamMenu>();
        Assert.Equal(opens, assign is not null);
        // The popup closes when the assignment opens and stays when the code is refused, so the
        // teacher can choose another action.
        Assert.Equal(!opens, _screens.Showing<SelectQRActionPopup>() is not null);
        if (opens)
            Assert.True(popup.args!.asExam);
        else
            Assert.Equal(SelectQRActionPopup.TrialNotSupportedMessage, _screens.Top.msgTxt.Value);
    }

    [Fact]
    public void A_marked_form_asks_once_for_its_exam_id_and_a_failed_answer_is_shown_while_reading_goes_on()
    {
        Open(AppMenu.CodeReadMenu, new CodeReadParam { opticSystem = OpticSystem.Varsel });
        var reader = _screens.Menu<CodeReadMenu>()!.codeReader;
        var asked = new List<(int Id, Action<ExamData> Answer)>();
        // The lookup keeps the callbacks instead of answering, so the test decides when each
        // answer comes.
        reader.TestLookup = (id, answer) => asked.Add((id, answer));
        var fill = new SheetFill("1802", "", "ABCDOABCDAABCDABCDAB", 9);
        using var form = FormPhoto(100123, fill);

        // A request outstanding is not sent again.
        reader.ReadVarsel(form);
        // The form is read again before an answer is in, as happens when it stays in front of the
        // camera, and must not ask twice.
        reader.ReadVarsel(form);
        Assert.Equal([100123], asked.Select(a => a.Id));

        asked[0].Answer(new ExamData { status = false, statusMessage = "Sınav bulunamadı" });
        _screens.Step(2);
        Assert.Equal("Sınav bulunamadı", _screens.Top.msgTxt.Value);
        // The failed answer ends the outstanding request, so the same form may ask again: that
        // makes two requests in all.
        reader.ReadVarsel(form);
        Assert.Equal(2, asked.Count);

        // The popup gets the code from the answer, because the form itself carries just the exam
        // id.
        asked[1].Answer(new ExamData { status = true, QrKodu = "03420004301175", Id = 4301 });
        _screens.Step(2);
        var popup = Assert.IsType<SelectQRActionPopup>(_screens.Showing<SelectQRActionPopup>());
        Assert.Equal(("03420004301175", OpticSystem.Varsel), (popup.args!.qr, popup.args.opticSystem));
    }

    /// <summary>
    /// Draws a form and returns a photograph of it. The drawn page is disposed here, while the
    /// photograph belongs to the caller, who must dispose it.
    /// </summary>
    private static Mat FormPhoto(int examId, SheetFill fill)
    {
        using var page = VarselPageRenderer.Render(VarselSheetForm.Form17, examId, fill);
        return SheetHost.Photograph(page, fill.Seed, PhotoSettings.Clean);
    }

    /// <summary>
    /// The film follows the app's frame count, so it moves on with the steps of the host and not
    /// with real time.
    /// </summary>
    private FilmedPages Film(PageScene page) => new(() => _screens.App.Time.FrameCount, page);


    /// <summary>
    /// The menu opens during the step, so it can be looked up as soon as this returns.
    /// </summary>
    private void Open(AppMenu menu, object arg)
    {
        MainThread.Post(() => MenuManager.OpenMenu(menu, MenuMode.Additive, arg));
        _screens.Step();
    }

    public void Dispose() => _screens.Dispose();

    /// <summary>Stands in for a screen that is not part of this build, keeping what it was opened with.</summary>
    private sealed class OpenedWith : MenuBase
    {
        public object? Argument { get; private set; }

        public override void OnShowBefore(object? e) => Argument = e;
    }
}
