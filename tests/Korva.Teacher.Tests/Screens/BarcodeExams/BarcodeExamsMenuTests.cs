/*
 * Checks the list of tests found for a book barcode, from the request to the rows, the book filter
 * and the step to homework assignment. Books makes the service's answer, Open serves it, opens the
 * menu and checks the request on the way, and the tests then click rows or choose another book.
 * Several tests look at what is left from an earlier state, since the menu and its rows are used
 * again.
 */
using System.Text.Json;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.BarcodeExams;
using Korva.Teacher.Tests.Screens.Homework;

namespace Korva.Teacher.Tests.Screens.BarcodeExams;

[Collection(EngineAppCollection.Name)]
public sealed class BarcodeExamsMenuTests : IAsyncLifetime
{
    private const string BooksPath = "MobilService/GetBarkodKitapList";
    private const string Barcode = "9786051234564";
    private HomeworkScreensHost _screens = null!;

    public async Task InitializeAsync() => _screens = await HomeworkScreensHost.StartAsync();

    public async Task DisposeAsync() => await _screens.DisposeAsync();

    /// <summary>
    /// Test ids are built from the book id and a number from 1 up: the second test of book 61 is 61
    /// * 100 + 2 = 6102. With fewer than 100 tests per book the ids can't collide.
    /// </summary>
    private static string Books(params (int Id, string Name, int Tests)[] books) => JsonSerializer.Serialize(new
    {
        status = true,
        statusMessage = "",
        BarkodKitaplar = books.Select(b => new
        {
            b.Id, KitapAdi = b.Name, SeviyeId = 8, DersAdi = "Matematik", TurId = 7,
            BarkodKitapTestler = Enumerable.Range(1, b.Tests).Select(t => new
            {
                Id = b.Id * 100 + t, TestAdi = $"{b.Name} Test {t}", SeviyeId = 8, DersAdi = "Matematik", KitapAdi = b.Name, KitapId = b.Id, Tur = 7,
            }),
        }),
    });

    /// <summary>
    /// Without an argument the fixed barcode is used. A text argument must reach the query
    /// unchanged, and any other type, such as the number 42, must arrive as an empty barcode.
    /// </summary>
    private BarcodeExamsMenu Open(string body, object? arg = null)
    {
        _screens.Server.OnJson(BooksPath, body);
        var request = _screens.Answered(BooksPath, () => MenuManager.OpenMenu(AppMenu.BarcodeExamsMenu, MenuMode.Additive, arg ?? Barcode));
        Assert.Equal(arg as string ?? (arg is null ? Barcode : ""), request.Query["barkod"]);
        Assert.Equal("7", request.Query["programId"]);
        return _screens.Host.Showing<BarcodeExamsMenu>()!;
    }

    [Fact]
    public void One_book_shows_its_tests_at_once_and_a_test_opens_its_homework_assignment()
    {
        var menu = Open(Books((61, "Soru Bankası", 3)));

        // With one book it is chosen at once: its name fills the filter, the placeholder is empty
        // and no popup asks for a choice.
        Assert.Equal(("Soru Bankası", ""), (menu.filterBookDD.text.Value, menu.filterBookDD.placeholder.Value));
        Assert.Equal(["Soru Bankası Test 1", "Soru Bankası Test 2", "Soru Bankası Test 3"], menu.ShownRows.Select(r => r.nameTxt.Value));
        Assert.Null(_screens.Host.Showing<Korva.Teacher.Screens.Popups.DynamicFilterPopup>());

        // Row index 1 is the second test, so the assignment screen must ask for id 6102, and this
        // menu gives way to it.
        var request = _screens.Answered("MobilService/BarkodTestiOdevVerSubeSec", () => _screens.Host.Click(menu.ShownRows.ElementAt(1).Node));

        Assert.Equal("6102", request.Query["testId"]);
        Assert.Null(_screens.Host.Showing<BarcodeExamsMenu>());
        Assert.NotNull(_screens.Host.Showing<AssignHomeworkMenu>());
    }

    [Fact]
    public void Switching_from_a_book_of_five_tests_to_one_of_two_shows_exactly_two_rows()
    {
        // The longer book comes first, so rows 3 to 5 would remain if the switch just filled the
        // first two.
        var menu = Open(Books((61, "Soru Bankası", 5), (62, "Yaprak Test", 2)));
        Assert.Equal(5, menu.ShownRows.Count());
        Assert.Equal(["Soru Bankası", "Yaprak Test"], menu.filterBookDD.options.Select(o => o.text));

        _screens.Choose(menu.filterBookDD.Node, 1);

        Assert.Equal(["Yaprak Test Test 1", "Yaprak Test Test 2"], menu.ShownRows.Select(r => r.nameTxt.Value));
        Assert.Equal("Yaprak Test", menu.filterBookDD.text.Value);
        // Going back must bring all five rows again, so rows put away by the shorter list have to
        // be usable once more.
        _screens.Choose(menu.filterBookDD.Node, 0);
        Assert.Equal(5, menu.ShownRows.Count());
    }

    /// <summary>
    /// Four ways to have no book: a refusal, an accepted answer with an empty list, a page that is
    /// not JSON, and JSON cut off in the middle. They must all look the same to the teacher.
    /// </summary>
    [Theory]
    [InlineData("""{"status":false,"statusMessage":"Bu barkoda ait kitap bulunamadı."}""")]
    [InlineData("""{"status":true,"statusMessage":"","BarkodKitaplar":[]}""")]
    [InlineData("<html><body>Hata</body></html>")]
    [InlineData("""{"status":true,"BarkodKi""")]
    public void No_book_for_the_barcode_says_there_is_no_data_and_leaves_the_list_empty(string body)
    {
        // The menu is first filled with three rows and closed, so there is something old that
        // could show through.
        var first = Open(Books((61, "Soru Bankası", 3)));
        MenuManager.CloseMenu(AppMenu.BarcodeExamsMenu, null);

        var menu = Open(body);

        // The same menu object comes back on reopening, so the empty list below proves that the
        // old rows and the filter were cleared.
        Assert.Same(first, menu);
        var message = LanguageManager.GetText(BarcodeExamsMenu.NOT_RESPONSE_ANY_DATA);
        Assert.True(_screens.Host.ShowsAtTop(message));
        Assert.Empty(menu.ShownRows);
        Assert.False(menu.filterBookDD.Node.ActiveSelf);
        Assert.Equal(message, menu.emptyTxt.Value);
        Assert.False(MenuManager.LoadingAnim!.ActiveSelf);
    }

    [Fact]
    public void An_argument_that_is_no_text_asks_with_an_empty_barcode()
    {
        var menu = Open("""{"status":false,"statusMessage":"Bu barkoda ait kitap bulunamadı."}""", arg: 42);
        Assert.Equal("", menu.barcode);
    }
}
