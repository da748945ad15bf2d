/*
 * Checks what the service client adds to or leaves out of an answer between the JSON and the
 * payload its listeners get. Each test puts a raw JSON answer on the local server, makes the call
 * through the client host, and then reads the payload delivered under the event key of that call.
 * The answer has to be in place before the call, because the request goes out at once.
 */
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Services.VirtualClass;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>What the endpoints fill in after mapping: dates from their text fields and recordings from a record link.</summary>
public sealed class AnswerCompletionTests : IAsyncLifetime
{
    /// <summary>
    /// Made anew for each test, as xUnit creates an instance per test and awaits InitializeAsync
    /// first.
    /// </summary>
    private ServiceClientHost _client = null!;

    public async Task InitializeAsync() => _client = await ServiceClientHost.StartAsync();

    public async Task DisposeAsync() => await _client.DisposeAsync();

    [Fact]
    public void Document_dates_are_parsed_day_first_and_anything_else_gives_no_date()
    {
        // Three texts: day first, year first and empty. The first document also carries a
        // KayitTarihi of 2001, which must lose to the date read from the text.
        _client.Server.OnJson("zerin/MobilService/SubeDersiEtkinlikleri", """
            {"status":true,"SubeDersEtkinlikler":[
              {"Id":1,"KayitTarihiString":"05.03.2026","KayitTarihi":"2001-01-01T00:00:00","SubeIdList":[1,2]},
              {"Id":2,"KayitTarihiString":"2026.03.05"},
              {"Id":3,"KayitTarihiString":""}],
             "EtkinlikKategoriler":[{"Id":4,"KategoriAdi":"Ödev"}]}
            """);
        _client.Call(s => s.GetDocuments(0));

        var docs = _client.Host.Payload<DocumentsDTO>(WebServiceManager.GET_DOCUMENTS).SubeDersEtkinlikler!;
        Assert.Equal(new DateTime(2026, 3, 5), docs[0].KayitTarihi);
        // SubeIdList is [1,2] in the JSON but is not taken over into the record.
        Assert.Null(docs[0].SubeIdList);
        // Never "now": a date that does not parse sorts last in the lists and shows as written.
        Assert.Equal((DateTime.MinValue, "2026.03.05"), (docs[1].KayitTarihi, docs[1].KayitTarihiString));
        // An empty text ends the same way as an unreadable one.
        Assert.Equal(DateTime.MinValue, docs[2].KayitTarihi);
    }

    [Fact]
    public void A_failed_answer_still_reaches_its_listeners()
    {
        // The answer has no lesson list, so the list must stay null while the status and message
        // still come through.
        _client.Server.OnJson("zerin/MobilService/GetOgretmenDersleri", """{"status":false,"statusMessage":"yetki yok"}""");

        _client.Call(s => s.GetTeacherLessons());

        var delivery = _client.Host.WaitFor(WebServiceManager.GET_TEACHER_LESSONS);
        var lessons = Assert.IsType<LessonsModel>(delivery.Payload);
        Assert.Equal((false, "yetki yok"), (lessons.status, lessons.statusMessage));
        Assert.Null(lessons.OgretmenDersler);
        // Listeners are called on the main thread, not on the thread that received the answer.
        Assert.Equal(_client.Main.ThreadId, delivery.ThreadId);
    }

    [Fact]
    public void A_class_without_recordings_gets_its_record_link_once_and_others_stay_as_they_are()
    {
        // Class 1 has a link and an empty list, class 2 a link and a recording already, class 3 no
        // link and no list at all.
        _client.Server.OnJson("zerin/MobilService/GetVirtualClassForTeacher", """
            {"status":true,"classes":[
              {"eventId":1,"eventDate":"05.03.2026","recordUrl":"http://rec/1","Videos":[]},
              {"eventId":2,"eventDate":"05.03.2026","recordUrl":"http://rec/2","Videos":[{"vimeoId":"76979871"}]},
              {"eventId":3,"eventDate":"bad","recordUrl":""}]}
            """);

        _client.Call(s => s.GetVirtualClasses(new DateTime(2026, 3, 5)));

        var classes = _client.Host.Payload<VirtualClassModel>(WebServiceManager.GET_VIRTUAL_CLASSES).classes!;
        // The link becomes the single entry of the empty list.
        Assert.Equal(["http://rec/1"], classes[0].Videos!.Select(v => v.recordUrl));
        Assert.Equal(new DateTime(2026, 3, 5), classes[0].eventDateTime);
        // One entry still: the link of class 2 is not added beside the existing recording.
        Assert.Equal(["76979871"], classes[1].Videos!.Select(v => v.vimeoId));
        // With no link to add, a missing list stays null, so readers of Videos must expect null.
        Assert.Null(classes[2].Videos);
    }

    [Fact]
    public void Question_pool_dates_are_filled_from_their_text()
    {
        // The same date is written day first and year first; the second form does not parse and
        // gives DateTime.MinValue.
        _client.Server.OnJson("zerin/MobilService/GetSoruHavuzuTestList",
            """{"status":true,"SoruHavuzuTestList":[{"TestId":1,"TarihString":"31.12.2025","Zorluk":3,"KitapAdi":"x"},{"TestId":2,"TarihString":"2025-12-31"}]}""");

        _client.Call(s => s.GetQuestionPool());

        var items = _client.Host.Payload<QuestionPoolDTO>(WebServiceManager.GET_QUESTION_POOL).SoruHavuzuTestList!;
        // Zorluk and KitapAdi have values in the JSON, yet they are null in the record.
        Assert.Equal((new DateTime(2025, 12, 31), (object?)null, (object?)null), (items[0].Tarih, items[0].Zorluk, items[0].KitapAdi));
        Assert.Equal(DateTime.MinValue, items[1].Tarih);
    }
}
