/*
 * Checks how a homework save for several classes is sent, summed up and reported, and how the
 * one-request exam save reports its answer. InitializeAsync starts a client with its own server
 * for each test and sets the answers of the homework path, so no test depends on another. A test
 * issues its save through _client.Call, then looks at three places: the requests the server
 * recorded, the notifications shown, and the payload dispatched under the request's key. When
 * nothing is dispatched, the result can be had only through the callback given to the save.
 */
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Services.Homework;

public sealed class HomeworkSaveTests : IAsyncLifetime
{
    private ServiceClientHost _client = null!;
    private const string SavePath = "zerin/MobilService/TestiOdevKaydet";

    public async Task InitializeAsync()
    {
        _client = await ServiceClientHost.StartAsync();
        // Class 2 is refused, every other class succeeds.
        _client.Server.On(SavePath, ctx => ctx.Request.Query["SubeId"] == "2"
            ? FakeServiceServer.Write(ctx, 200, """{"status":false,"statusMessage":"Sube kapalı"}""", "application/json")
            : FakeServiceServer.Write(ctx, 200, $$"""{"status":true,"statusMessage":"Kaydedildi {{ctx.Request.Query["SubeId"]}}"}""", "application/json"));
    }

    public async Task DisposeAsync() => await _client.DisposeAsync();

    /// <summary>
    /// The name decides how a failure is worded: class 2 as "9-B" gives "9-B: Sube kapalı", while a
    /// class with an empty name gives the bare message.
    /// </summary>
    private static AssignHomeworkDTO Lesson(int subeId, string name = "") => new() { Baslik = "Ödev", SubeId = subeId, SubeAdi = name, TurId = 1 };

    [Fact]
    public void Classes_are_saved_one_after_the_other_and_a_failed_middle_class_is_reported()
    {
        _client.Call(s => s.AssignHomeworkFromQuestionPool([Lesson(1, "9-A"), Lesson(2, "9-B"), Lesson(3, "9-C")]));

        var result = _client.Host.Payload<HomeworkSaveResult>(WebServiceManager.ASSING_HOMEWORK_FROM_QUESTIONPOOL);
        // Class 3 is still sent after the refusal of class 2, so a failure does not end the run.
        Assert.Equal(["1", "2", "3"], _client.Server.Gets.Select(r => r.Query["SubeId"]));
        // One accepted class is enough for a true status; it is false when no class gets through.
        Assert.True(result.status);
        Assert.Equal([2], result.failures.Select(f => f.SubeId));
        Assert.Equal("9-B: Sube kapalı", result.statusMessage);
        Assert.Equal(["9-B: Sube kapalı"], _client.Host.Notifications.Select(n => n.Text));
    }

    [Fact]
    public void When_every_class_succeeds_the_last_answer_is_shown_and_dispatched()
    {
        _client.Call(s => s.AssignHomeworkFromQuestionPool([Lesson(1), Lesson(3)]));

        var result = _client.Host.Payload<HomeworkSaveResult>(WebServiceManager.ASSING_HOMEWORK_FROM_QUESTIONPOOL);
        // The server answered "Kaydedildi 1" and then "Kaydedildi 3"; the later text replaces the
        // earlier one, and a single notification shows it.
        Assert.Equal((true, "Kaydedildi 3"), (result.status, result.statusMessage));
        Assert.Empty(result.failures);
        Assert.Equal(["Kaydedildi 3"], _client.Host.Notifications.Select(n => n.Text));
    }

    [Fact]
    public void When_every_class_fails_nothing_is_dispatched_and_each_failure_is_shown_and_handed_to_the_caller()
    {
        _client.Server.Reachable = false;
        HomeworkSaveResult? handed = null;

        _client.Call(s => s.AssignHomeworkFromQuestionPool([Lesson(1, "9-A"), Lesson(3)], result => handed = result));
        // Waits for the callback as well as the three notifications, because handed is the only
        // source of the result here.
        Eventually.Until(() => _client.Host.Notifications.Count >= 3 && handed != null);
        // A dispatch that should not happen cannot be waited for, so the pause gives it time to
        // turn up before the check below.
        Thread.Sleep(100);

        // Two connection notices from the request core, then the summary naming both classes.
        Assert.Equal("9-A: text of NotConnectionMessage\ntext of NotConnectionMessage", _client.Host.Notifications.Last().Text);
        Assert.Empty(_client.Host.Dispatched);
        Assert.False(handed!.status);
        Assert.Equal([1, 3], handed.failures.Select(f => f.SubeId));
        // A class that failed still adds its answer, so two failed classes give two answers.
        Assert.Equal(2, handed.answers.Count);
    }

    [Fact]
    public void An_empty_list_sends_and_shows_nothing()
    {
        _client.Call(s => s.AssignHomeworkFromQuestionPool([]));
        Thread.Sleep(200);

        Assert.Empty(_client.Server.Requests);
        Assert.Empty(_client.Host.Notifications);
        Assert.Empty(_client.Host.Dispatched);
    }

    [Fact]
    public void An_exam_save_shows_its_message_and_dispatches_the_students_only_on_success()
    {
        _client.Server.OnJson("zerin/MobilService/TestiSinavKaydet",
            """{"status":true,"statusMessage":"Sınav kaydedildi","students":[{"id":5,"studentName":"Ada","studentNo":"17","programId":7,"k12Seviye":"9"}]}""");

        _client.Call(s => s.AssignExamFromQuestionPool(Lesson(1)));

        var students = _client.Host.Payload<ClassStudents>(WebServiceManager.ASSING_EXAM_FROM_QUESTIONPOOL);
        Assert.Equal(("Ada", "17"), (students.students![0].studentName, students.students[0].studentNo));
        // Having the payload does not prove that the notification is already there, so it is
        // awaited on its own.
        Eventually.Until(() => !_client.Host.Notifications.IsEmpty);
        Assert.Equal(["Sınav kaydedildi"], _client.Host.Notifications.Select(n => n.Text));
    }
}
