/*
 * Exercises the queue that keeps answer saves while the service is unreachable: when a save waits,
 * is refused or goes out, and in which order. Tests call the queue on the client's main thread
 * through Main.Invoke, switch Server.Reachable, and then read the queue's count, the outcomes
 * given to callers and the recorded requests. A kept save leaves after a connection check, a Flush
 * or a sign-in of its teacher. The stores share one folder and one key store, so a second queue
 * can read what the first one wrote.
 */
using System.Collections.Concurrent;
using Korva.Engine.Storage;
using Korva.Teacher.Optic;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Saves;
using Korva.Teacher.Tests.Services.Core;
using Korva.Testing;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Tests.Services.Saves;

// The save queue against a loopback server that can be switched off, with its files encrypted in a temp folder.
public sealed class AnswerSaveQueueTests : IAsyncLifetime
{
    private const string SavePath = "zerin/MobilService/OgrenciTestCevapKaydet";
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-saves-").FullName;
    private readonly RecordingLogger _log = new();
    /// <summary>
    /// Collects the texts the queue shows when a kept save is refused later; a refusal on the first
    /// try goes to the caller's callback and leaves this list empty.
    /// </summary>
    private readonly List<string> _refusals = [];
    private ServiceClientHost _client = null!;
    private EncryptedKeyValueStore _keys = null!;

    public async Task InitializeAsync()
    {
        _client = await ServiceClientHost.StartAsync(TimeSpan.FromSeconds(2));
        _keys = new EncryptedKeyValueStore(Path.Combine(_folder, "secure.json"), Path.Combine(_folder, "keys"), "korva-tests", _log);
    }

    public async Task DisposeAsync()
    {
        // The client is shut down before the folder goes, since the queues built on it keep their
        // files there.
        await _client.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each call makes a new store over the same folder and keys, so tests can use one to find or
    /// plant the file that a queue reads.
    /// </summary>
    private SaveQueueStore Store() => new(Path.Combine(_folder, SaveQueueStore.FolderName), _keys, _log);

    /// <summary>
    /// The text function returns the key followed by two slots, so a shown refusal reveals which
    /// key and values were used: "SaveQueue_Refused {0}: {1}" becomes "SaveQueue_Refused 1801 Ö1:
    /// Test kapandı."
    /// </summary>
    private AnswerSaveQueue NewQueue() =>
        _client.Main.Invoke(() => new AnswerSaveQueue(_client.Service, Store(), _refusals.Add, key => key + " {0}: {1}", _log));

    /// <summary>
    /// The number differs from the id (pupil 1 has number "1801"), so a test can tell them apart:
    /// requests carry the id, while the shown text and the log carry the number.
    /// </summary>
    private static Student Pupil(int id) => new() { id = id, studentNo = (1800 + id).ToString(), studentName = "Ö" + id, programId = 7, k12Seviye = "8" };

    private static readonly ExamData Exam = new() { Id = 4101, TurId = 1 };

    /// <summary>
    /// Returns without waiting for the outcomes, so callers must wait until heard has filled. The
    /// collection is concurrent because callbacks may add to it while the test thread reads.
    /// Answers end in the id, "ABCD2" for student 2, which ties a request to its student.
    /// </summary>
    private ConcurrentQueue<(int Id, SaveOutcome Outcome)> SaveAll(AnswerSaveQueue queue, params int[] students)
    {
        var heard = new ConcurrentQueue<(int, SaveOutcome)>();
        foreach (var id in students)
            _client.Main.Invoke(() => queue.Save(Exam, Pupil(id), "ABCD" + id, (outcome, _) => heard.Enqueue((id, outcome))));
        return heard;
    }

    /// <summary>
    /// Keeps only requests to the save path, so those of a connection check do not count as saves.
    /// </summary>
    private List<string> SentStudents() =>
        [.. _client.Server.Gets.Where(r => r.Path == SavePath).Select(r => r.Query["ogrenciId"])];

    [Fact]
    public void Saves_the_service_cannot_take_wait_on_disk_and_go_in_order_once_when_a_check_reaches_it()
    {
        var queue = NewQueue();
        // The queue file belongs to a teacher and a business, so the sign-in comes before the
        // saves that are to land in the file of teacher 42.
        _client.Main.Invoke(() => queue.SignedIn(42));
        _client.Server.Reachable = false;

        var heard = SaveAll(queue, 1, 2, 3);
        Eventually.Until(() => heard.Count == 3);
        Assert.All(heard, h => Assert.Equal(SaveOutcome.Waiting, h.Outcome));
        Assert.Equal(3, _client.Main.Invoke(() => queue.Count));
        Assert.Empty(SentStudents());
        // On disk, encrypted: the answers are not readable in the file.
        var file = Store().FileFor(42, "biz");
        Assert.DoesNotContain("ABCD1", File.ReadAllText(file));

        _client.Server.Reachable = true;
        // Only the service is asked to check; the queue is not called, so it must react to the
        // result by itself. The task is dropped because the next line waits for the effect.
        _client.Main.Invoke(() => _ = _client.Service.CheckConnection());
        Eventually.Until(() => _client.Main.Invoke(() => queue.Count) == 0);

        Assert.Equal(["1", "2", "3"], SentStudents());
        Assert.Equal("ABCD2", _client.Server.Gets.Where(r => r.Path == SavePath).ElementAt(1).Query["cevaplar"]);
        // An emptied queue leaves no file behind.
        Assert.False(File.Exists(file));
        // Still three: a caller told Waiting is not called again when its save finally goes.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_save_the_server_refuses_is_not_kept_and_its_message_reaches_the_one_who_saved()
    {
        // A status of false is an answer from a server that was reached, so the save ends as
        // Refused and not as Waiting.
        _client.Server.OnJson(SavePath, """{"status":false,"statusMessage":"Öğrenci bu programda bulunamadı."}""");
        var queue = NewQueue();
        var answers = new ConcurrentQueue<(SaveOutcome, string)>();

        _client.Main.Invoke(() => queue.Save(Exam, Pupil(1), "AB", (outcome, answer) => answers.Enqueue((outcome, answer.statusMessage))));

        Eventually.Until(() => answers.Count == 1);
        Assert.Equal((SaveOutcome.Refused, "Öğrenci bu programda bulunamadı."), answers.Single());
        Assert.Equal(0, _client.Main.Invoke(() => queue.Count));
        Assert.Empty(_refusals);
    }

    [Fact]
    public void A_kept_save_the_server_refuses_later_is_shown_with_the_student_and_the_rest_go_on()
    {
        // No SignedIn here: within one run the queue keeps and sends saves without it.
        var queue = NewQueue();
        _client.Server.Reachable = false;
        var heard = SaveAll(queue, 1, 2);
        Eventually.Until(() => heard.Count == 2);
        _client.Server.On(SavePath, ctx => FakeServiceServer.Write(ctx, 200,
            ctx.Request.Query["ogrenciId"] == "1" ? """{"status":false,"statusMessage":"Test kapandı."}""" : """{"status":true}""", "application/json"));

        _client.Server.Reachable = true;
        // Flush sends the kept saves directly, with no connection check before it.
        _client.Main.Invoke(queue.Flush);
        Eventually.Until(() => _client.Main.Invoke(() => queue.Count) == 0);

        Assert.Equal(["SaveQueue_Refused 1801 Ö1: Test kapandı."], _refusals);
        // The refused save of student 1 is dropped and does not hold back student 2.
        Assert.Equal(["1", "2"], SentStudents());
        Assert.True(_log.Has(LogLevel.Warning, "refused the save of student 1801"));
    }

    [Fact]
    public void Saves_stay_with_their_teacher_until_that_teacher_signs_in_again_even_after_a_restart()
    {
        var queue = NewQueue();
        _client.Main.Invoke(() => queue.SignedIn(42));
        _client.Server.Reachable = false;
        var heard = SaveAll(queue, 1, 2);
        Eventually.Until(() => heard.Count == 2);
        // The server is reachable again before teacher 77 signs in, so only the ownership of the
        // saves can hold them back.
        _client.Server.Reachable = true;

        // Another teacher on the same machine: the first teacher's saves are not sent under that session.
        _client.Main.Invoke(() => queue.SignedIn(77));
        _client.Main.Invoke(() => _ = _client.Service.CheckConnection());
        Thread.Sleep(300);
        // The count covers the signed-in teacher only: zero for 77, although two saves of teacher
        // 42 are still on disk.
        Assert.Equal(0, _client.Main.Invoke(() => queue.Count));
        Assert.Empty(SentStudents());

        // The first teacher again, in a new run: the kept saves go, in order.
        var again = NewQueue();
        // The new queue has nothing in memory, so the saves must come from the file, and the
        // sign-in alone sets them going.
        _client.Main.Invoke(() => again.SignedIn(42));
        Eventually.Until(() => _client.Main.Invoke(() => again.Count) == 0);
        Assert.Equal(["1", "2"], SentStudents());
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below, which writes the matching file
    /// content.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "cut",            // truncated
        "garbage",        // not sealed by our key ring
        "other-teacher",  // a valid file of teacher 77 copied over teacher 42's
        "not-a-queue",    // sealed, but no queue inside
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_queue_file_is_set_aside_with_a_log_line_and_nothing_is_sent(string kind)
    {
        var store = Store();
        var mine = store.FileFor(42, "biz");
        // No queue has written anything yet, so the folder has to be made before the file can be
        // planted.
        Directory.CreateDirectory(store.Folder);
        // The content names teacher 77 while the path belongs to teacher 42. In the
        // "other-teacher" case the text is sealed properly, so only the owner inside it can give
        // it away.
        var valid = new AnswerSaveFile { teacherId = 77, businessId = "biz", saves = [new AnswerSave { Id = 1, ogrenciId = 5, cevaplar = "AB" }] };
        File.WriteAllText(mine, kind switch
        {
            "cut" => _keys.Protect(ServiceJson.ToJson(valid)).Substring(0, 40),
            "garbage" => "bm90IGEgcXVldWU=",
            "other-teacher" => _keys.Protect(ServiceJson.ToJson(valid)),
            _ => _keys.Protect("[1,2,3]"),
        });

        var queue = NewQueue();
        // The planted file is read at this sign-in, so it has to be in place before.
        _client.Main.Invoke(() => queue.SignedIn(42));
        Thread.Sleep(200);

        Assert.Equal(0, _client.Main.Invoke(() => queue.Count));
        Assert.Empty(SentStudents());
        Assert.False(File.Exists(mine));
        // The bad file is kept under another extension instead of being deleted, and there is
        // exactly one such copy.
        Assert.Single(Directory.GetFiles(store.Folder, "*" + SaveQueueStore.AsideExtension));
        Assert.True(_log.Has(LogLevel.Warning, "set aside"), string.Join("\n", _log.Lines));
    }
}
