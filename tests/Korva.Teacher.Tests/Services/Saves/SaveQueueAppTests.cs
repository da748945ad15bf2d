/*
 * Starts the app's own services in a test host and shows that a kept save goes out without anyone
 * saving again. AppStartup.Start sets up AppServices.SaveQueue from the session and the fake
 * server's address. The test then moves the app forward itself with Step, StepUntil and Wait: the
 * save first fails and waits, then leaves at the periodic check.
 */
using Korva.Engine.Tasks;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Saves;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Services.Core;
using Korva.Testing;

namespace Korva.Teacher.Tests.Services.Saves;

// The save queue as the running app holds it: saves that wait go when a check of the app's own finds the service.
[Collection(EngineAppCollection.Name)]
public sealed class SaveQueueAppTests
{
    [Fact]
    public async Task Waiting_saves_go_when_the_apps_own_reachability_check_finds_the_service_again()
    {
        await using var server = await FakeServiceServer.StartAsync();
        using var host = new TestHost(new TestHostOptions { ShippedData = true });
        ScreenTemplates.Register(host.App.Templates);
        ConfigManager.UseServer(server.BaseUrl);
        var session = new UserSession(new EngineSessionStorage(host.App.SecurePrefs), new EngineSessionStorage(host.App.Prefs), "d", "");
        // The user is placed in the session before startup, so the app starts with teacher 42
        // already known.
        session.SetUserData(new UserDataModel { userId = 42 });
        AppStartup.Start(host.App, ServiceOptions.ForCurrentCompany(server.BaseUrl, server.BaseUrl + "vimeo"), session, pushClient: null);
        host.Step();
        var queue = AppServices.SaveQueue!;
        server.Reachable = false;
        SaveOutcome? outcome = null;

        // Posting only queues the action; it runs while StepUntil moves the host forward.
        MainThread.Post(() => queue.Save(new ExamData { Id = 4101, TurId = 1 }, new Student { id = 7, programId = 1, k12Seviye = "8" }, "ABC",
            (o, _) => outcome = o));
        Assert.True(host.StepUntil(() => outcome is not null));
        Assert.Equal(SaveOutcome.Waiting, outcome);
        Assert.Equal(1, queue.Count);

        // Nobody saves again: the app's periodic check finds the service and the kept save goes.
        server.Reachable = true;
        // Stops two seconds short of the check. The save must still be waiting then although the
        // server is back, which shows that the check sends it and not the server's return.
        host.Wait(AppServices.ReachabilityCheckSeconds - 2);
        Assert.Equal(1, queue.Count);
        Assert.True(host.StepUntil(() => queue.Count == 0, 30), "the kept save was not sent");
        // Exactly one recorded request: the try made while the server was unreachable left none,
        // and the kept save was not sent twice.
        Assert.Single(server.Gets, r => r.Path.EndsWith("OgrenciTestCevapKaydet", StringComparison.Ordinal));
    }
}
