using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Screens.Homework;

/// <summary>
/// The app on a fake service with a signed-in teacher, for the screens that list, report and assign homework:
/// answers are served per path, and the links handed to the browser are kept.
/// </summary>
internal sealed class HomeworkScreensHost : IAsyncDisposable
{
    public const int TeacherId = 5;
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-homework-").FullName;

    private HomeworkScreensHost(FakeServiceServer server)
    {
        Server = server;
        Host = new TeacherAppHost(server.BaseUrl, _folder);
        Assert.True(Host.Settled());
        AppServices.Session!.SetUserData(new UserDataModel
        {
            status = true, userId = TeacherId, name = "Ali", surName = "Kaya", programId = 7, sessionId = "S1",
        });
        Host.App.Device.Browser = Opened.Add;
    }

    public FakeServiceServer Server { get; }
    public TeacherAppHost Host { get; }
    public List<Uri> Opened { get; } = [];

    public static async Task<HomeworkScreensHost> StartAsync() => new(await FakeServiceServer.StartAsync());

    public int GetsOf(string path) => Server.Gets.Count(r => r.Path == path);

    /// <summary>Runs <paramref name="act"/> and the frames until a new GET of <paramref name="path"/> was answered.</summary>
    public FakeServiceServer.Request Answered(string path, Action act)
    {
        var before = GetsOf(path);
        act();
        Assert.True(Host.StepUntil(() => GetsOf(path) > before && !MenuManager.LoadingAnim!.ActiveSelf), "no answered GET of " + path);
        Host.Step(2);
        return Server.Last(path);
    }

    /// <summary>Opens the filter popup with <paramref name="dropDown"/> and picks the option at <paramref name="position"/>.</summary>
    public void Choose(Node dropDown, int position)
    {
        Host.Click(dropDown);
        Assert.True(Host.StepUntil(() => Host.Showing<DynamicFilterPopup>() is { } p && p.Toggles.Count > position));
        Host.Step((int)((PopupBase.AnimDuration + 0.1f) / Host.FrameSeconds));
        Host.Click(Host.Showing<DynamicFilterPopup>()!.Toggles[position].Node);
        Host.Step((int)((PopupBase.AnimDuration + 0.1f) / Host.FrameSeconds));
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
