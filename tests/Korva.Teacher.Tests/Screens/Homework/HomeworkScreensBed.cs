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
internal sealed class HomeworkScreensBed : IAsyncDisposable
{
    public const int TeacherId = 5;
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-homework-").FullName;

    private HomeworkScreensBed(FakeServiceServer server)
    {
        Server = server;
        Bed = new TeacherAppBed(server.BaseUrl, _folder);
        Assert.True(Bed.Settled());
        AppServices.Session!.SetUserData(new UserDataModel
        {
            status = true, userId = TeacherId, name = "Ali", surName = "Kaya", programId = 7, sessionId = "S1",
        });
        Bed.App.Device.Browser = Opened.Add;
    }

    public FakeServiceServer Server { get; }
    public TeacherAppBed Bed { get; }
    public List<Uri> Opened { get; } = [];

    public static async Task<HomeworkScreensBed> StartAsync() => new(await FakeServiceServer.StartAsync());

    public int GetsOf(string path) => Server.Gets.Count(r => r.Path == path);

    /// <summary>Runs <paramref name="act"/> and the frames until a new GET of <paramref name="path"/> was answered.</summary>
    public FakeServiceServer.Request Answered(string path, Action act)
    {
        var before = GetsOf(path);
        act();
        Assert.True(Bed.StepUntil(() => GetsOf(path) > before && !MenuManager.LoadingAnim!.ActiveSelf), "no answered GET of " + path);
        Bed.Step(2);
        return Server.Last(path);
    }

    /// <summary>Opens the filter popup with <paramref name="dropDown"/> and picks the option at <paramref name="position"/>.</summary>
    public void Choose(Node dropDown, int position)
    {
        Bed.Click(dropDown);
        Assert.True(Bed.StepUntil(() => Bed.Menu<DynamicFilterPopup>() is { } p && p.Toggles.Count > position));
        Bed.Step((int)((PopupBase.AnimDuration + 0.1f) / TeacherAppBed.Frame));
        Bed.Click(Bed.Menu<DynamicFilterPopup>()!.Toggles[position].Node);
        Bed.Step((int)((PopupBase.AnimDuration + 0.1f) / TeacherAppBed.Frame));
    }

    public async ValueTask DisposeAsync()
    {
        Bed.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
