/*
 * Drives the documents screen against a service whose JSON answers are built here, and checks the
 * rows, filter options, requests and browser links that come out. Tests register an answer, open
 * the menu through Open, then call its OnChange handlers or press its controls. Where an action
 * asks the service again, the second answer is registered before the action, and
 * WaitFor(Documents, 2) runs before the asserts, since opening already made the first request. The
 * extension tests at the end call the row's type lookup directly.
 */
using System.Text.Json;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Tests.Screens.Content;

[Collection(EngineAppCollection.Name)]
public sealed class DocumentsMenuTests : IAsyncLifetime
{
    private const string Documents = WebServiceManager.GET_DOCUMENTS;
    private ServiceScreenHost _host = null!;

    public async Task InitializeAsync() => _host = await ServiceScreenHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// Date stays a raw string so that a test can send one that does not parse. The default
    /// category 21 is the id the tests name "Ders Notu".
    /// </summary>
    private sealed record Doc(int Id, int Grade, string GradeName, int Branch, string BranchName, string Date, string Extension = "pdf",
        int Category = 21);

    /// <summary>
    /// The anonymous property names become the JSON keys, so renaming one changes the answer. The
    /// id closes each document's name, which is how Shown recognises a row. Categories are passed
    /// apart from the documents, so either list can be empty or differ from the other.
    /// </summary>
    private static string Answer(IEnumerable<Doc> docs, params (int Id, string Name)[] categories) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        SubeDersEtkinlikler = docs.Select(d => new
        {
            d.Id, EtkinlikAdi = "Doküman " + d.Id, Aciklama = "Açıklama " + d.Id, DosyaUzanti = d.Extension, EtkinlikKategoriId = d.Category,
            SinifId = d.Grade, SinifAdi = d.GradeName, SubeId = d.Branch, SubeAdi = d.BranchName, DersId = 11, KayitTarihiString = d.Date,
        }),
        EtkinlikKategoriler = categories.Select(c => new { c.Id, KategoriAdi = c.Name }),
    });

    // Two grades, the second with two classes; dates out of order, one the same as another, one not a date.
    private static readonly Doc[] TwoGrades =
    [
        new(1, 8, "8. Sınıf", 801, "8-A", "10.03.2026"),
        new(2, 7, "7. Sınıf", 701, "7-A", "01.03.2026"),
        new(3, 8, "8. Sınıf", 801, "8-A", "2026-03-02"),
        new(4, 8, "8. Sınıf", 802, "8-B", "05.03.2026"),
        new(5, 8, "8. Sınıf", 801, "8-A", "01.03.2026"),
        new(6, 8, "8. Sınıf", 801, "8-A", "10.03.2026"),
    ];

    /// <summary>
    /// The answer is registered first because opening the menu sends the request at once.
    /// </summary>
    private DocumentsMenu Open(string answer)
    {
        _host.Answer(Documents, answer);
        return _host.Open<DocumentsMenu>(AppMenu.DocumentsMenu, null, Documents);
    }

    /// <summary>
    /// Inactive rows remain in Rows and are skipped. Only the last character of the name is kept,
    /// so "Doküman 5" becomes "5 01.03.2026"; ids need to stay single-digit, as 12 would read as
    /// "2".
    /// </summary>
    private static List<string> Shown(DocumentsMenu menu) => menu.Rows.Where(r => r.ActiveSelf)
        .Select(r => r.GetComponent<DocumentListItem>()!).Select(r => r.nameTxt.Value[^1..] + " " + r.dateTimeTxt.Value).ToList();

    private static List<string> Texts(AppDropDown dd) => dd.options.Select(o => o.text).ToList();

    [Fact]
    public void The_list_opens_on_the_first_grade_and_class_met_oldest_first_and_follows_the_grade_and_class_filters()
    {
        var menu = Open(Answer(TwoGrades, (21, "Ders Notu"), (22, "Sunum")));

        // The answer holds two categories; "Tümü" is put in front by the menu.
        Assert.Equal(["Tümü", "Ders Notu", "Sunum"], Texts(menu.filterDocumentTypeDD));
        Assert.Equal(["8. Sınıf", "7. Sınıf"], Texts(menu.filterClassDD));
        // Only classes of the selected grade are offered: 8-A comes from document 1 and 8-B from
        // document 4, while 7-A belongs to the other grade.
        Assert.Equal(["8-A", "8-B"], Texts(menu.filterClassBranchDD));
        // Oldest first, equal dates in answer order, the date that did not parse last and as written.
        Assert.Equal(["5 01.03.2026", "1 10.03.2026", "6 10.03.2026", "3 2026-03-02"], Shown(menu));
        // 0 is what is sent while "Tümü" is selected. Single also shows that opening asks just
        // once.
        Assert.Equal("0", _host.Gets(Documents).Single().Query["icerikTuru"]);

        // Index 1 is 8-B, which holds document 4 alone.
        menu.OnChange_ClassBranch([new FilterArg { selectedIndex = 1 }]);
        Assert.Equal(["4 05.03.2026"], Shown(menu));

        // Another grade starts on its own first class.
        menu.OnChange_Class([new FilterArg { selectedIndex = 1 }]);
        Assert.Equal(["7-A"], Texts(menu.filterClassBranchDD));
        // The class filter stood at index 1 before the grade changed. The new grade has one class,
        // so keeping that index would point past the end.
        Assert.Equal(0, menu.filterClassBranchDD.value);
        Assert.Equal(["2 01.03.2026"], Shown(menu));
    }

    [Fact]
    public void Another_category_asks_again_and_keeps_the_categories_of_the_first_answer()
    {
        var menu = Open(Answer(TwoGrades, (21, "Ders Notu"), (22, "Sunum")));
        // This answer names a different category, 30, so the option check below can tell kept
        // categories from replaced ones. Its document lies in grade 7 alone, which shows the
        // grades are rebuilt.
        _host.Answer(Documents, Answer([new(9, 7, "7. Sınıf", 702, "7-B", "03.03.2026", Category: 22)], (30, "Başka")));

        // Through the filter popup, as the teacher chooses.
        menu.filterDocumentTypeDD.Btn.Press();
        var popup = _host.Host.Menu<DynamicFilterPopup>()!;
        Assert.Equal(LanguageManagerText("DocumentsMenu_DocumentTypeFilterTitle"), popup.titleTxt!.Value);
        // Toggles follow the option order, so position 2 is "Sunum", whose id 22 must appear in
        // the next request.
        popup.Toggles[2].Toggle.IsOn = true;
        _host.WaitFor(Documents, 2);

        Assert.Equal("22", _host.Gets(Documents)[^1].Query["icerikTuru"]);
        Assert.Equal(["Tümü", "Ders Notu", "Sunum"], Texts(menu.filterDocumentTypeDD));
        Assert.Equal("Sunum", menu.filterDocumentTypeDD.text.Value);
        Assert.Equal(["7. Sınıf"], Texts(menu.filterClassDD));
        Assert.Equal(["9 03.03.2026"], Shown(menu));
    }

    /// <summary>
    /// Three ways to fail: a refusal in valid JSON, a body that is not JSON, and JSON cut off
    /// midway.
    /// </summary>
    public static TheoryData<string> FailedAnswers => new()
    {
        """{"status":false,"statusMessage":"Öğretmen bu kurumda bulunamadı."}""",
        "<html><body>502 Bad Gateway</body></html>",
        """{"status":true,"SubeDersEtkinlikler":[{"Id":1,""",
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_answer_hides_the_rows_and_locks_the_filters_without_a_message_of_its_own(string body)
    {
        var menu = Open(Answer(TwoGrades, (21, "Ders Notu")));
        // Without rows on screen beforehand, the later emptiness would prove nothing about hiding
        // them.
        Assert.NotEmpty(Shown(menu));
        _host.Answer(Documents, body);

        menu.OnChange_DocumentType([new FilterArg { selectedIndex = 1 }]);
        _host.WaitFor(Documents, 2);

        Assert.Empty(Shown(menu));
        Assert.All([menu.filterDocumentTypeDD, menu.filterClassDD, menu.filterClassBranchDD], dd => Assert.False(dd.Interactable));
        // Only the first body carries this text; the service's refusal must not reach the top
        // messages.
        Assert.DoesNotContain("Öğretmen bu kurumda bulunamadı.", _host.Host.TopMessages);
        // Still usable: the close button closes it.
        _host.Host.Click(menu.closeBtn.Node);
        Assert.False(menu.IsShowing);
    }

    [Fact]
    public void A_category_without_documents_shows_an_empty_list_and_no_stale_classes()
    {
        var menu = Open(Answer(TwoGrades, (21, "Ders Notu"), (22, "Sunum")));
        _host.Answer(Documents, Answer([], (21, "Ders Notu"), (22, "Sunum")));

        menu.OnChange_DocumentType([new FilterArg { selectedIndex = 2 }]);
        _host.WaitFor(Documents, 2);

        Assert.Empty(Shown(menu));
        // Unlike after a failed answer, the type filter stays usable, so the teacher can leave the
        // empty category.
        Assert.True(menu.filterDocumentTypeDD.Interactable);
        Assert.Empty(menu.filterClassDD.options);
        Assert.False(menu.filterClassDD.Interactable);
    }

    [Fact]
    public void A_row_opens_the_services_document_link_with_the_session()
    {
        var menu = Open(Answer(TwoGrades, (21, "Ders Notu")));
        // The first visible row is document 5, the oldest of grade 8, class 8-A.
        _host.Host.Click(menu.Rows.First(r => r.ActiveSelf));

        var link = Assert.Single(_host.Browser).AbsoluteUri;
        Assert.StartsWith(_host.Server.BaseUrl + "MobilService/LoginEtkinlikListOgretmen?", link);
        // Class 801 and grade 8 come from the row's document, and lesson 11 is the fixed DersId in
        // Answer. The type is 0, as in the list request under "Tümü", and not the document's own
        // category 21.
        Assert.EndsWith("sessionId=S1&subeId=801&dersId=11&sinifId=8&icerikTuru=0&token=T1", link);
    }

    /// <summary>
    /// Points go wherever they stand, so "Do.cX" gives docx. "7" is here because Enum.TryParse
    /// accepts numeric text, which must not pick a type by its number.
    /// </summary>
    [Theory]
    [InlineData("pdf", DocumentMimeType.pdf)]
    [InlineData(".PDF", DocumentMimeType.pdf)]
    [InlineData("Do.cX", DocumentMimeType.docx)]
    [InlineData("..x.l.s", DocumentMimeType.xls)]
    [InlineData("MPEG", DocumentMimeType.mpeg)]
    [InlineData("zip", DocumentMimeType.None)]
    [InlineData("none", DocumentMimeType.None)]
    [InlineData("7", DocumentMimeType.None)]
    [InlineData("", DocumentMimeType.None)]
    [InlineData(null, DocumentMimeType.None)]
    public void The_icon_is_the_type_named_by_the_extension_without_points_in_lower_case(string? extension, DocumentMimeType type)
    {
        // The enum's number is used directly as the icon state, and reading it back shows that the
        // icon keeps it, None included.
        Assert.Equal(type, DocumentListItem.MimeTypeOf(extension));
        var icon = new FileTypeIcon { State = (int)DocumentListItem.MimeTypeOf(extension) };
        Assert.Equal((int)type, icon.State);
    }

    private static string LanguageManagerText(string key) => Korva.Teacher.Platform.LanguageManager.GetText(key);
}
