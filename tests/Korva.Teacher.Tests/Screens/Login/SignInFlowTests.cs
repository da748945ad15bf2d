/*
 * Drives the sign-in form in a TeacherAppHost against a demo service shared by the class, and
 * checks the screens, the app's stores and the service's own database. A test calls Start, which
 * returns once the login form is ready, then SignIn, which fills the form and clicks without
 * waiting. Answers arrive over later steps, so results are polled with StepUntil. The host sits in
 * a field and the data folder outlives it, so a second Start in one test acts as an app restart. A
 * fault set on the shared service has to be cleared by the test that set it.
 */
using System.Net.Sockets;
using System.Net;
using Korva.Framework.Menus;
using Korva.DemoService.Faults;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.TemplateStore;
using Korva.Teacher.Tests.Services.Core;
using Microsoft.Data.Sqlite;
using MainMenuScreen = Korva.Teacher.Screens.MainMenu.MainMenu;

namespace Korva.Teacher.Tests.Screens.Login;

/// <summary>The sign-in screen's whole flow against the demo service, from the form to the main menu.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class SignInFlowTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a record stored by one case is not found
    /// by another, while hosts started within one case share the folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-signin-").FullName;
    private TeacherAppHost? _host;

    /// <summary>
    /// The host goes first because it works in the folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Any earlier host is disposed before the next one opens the same folder. Both waits must pass
    /// before the host is returned, so callers may use Showing&lt;LoginMenu&gt;()! at once.
    /// </summary>
    private TeacherAppHost Start(string? server = null)
    {
        _host?.Dispose();
        _host = new TeacherAppHost(server ?? demo.BaseUrl, _folder);
        Assert.True(_host.StepUntil(() => _host.Showing<LoginMenu>() != null));
        Assert.True(_host.Settled());
        return _host;
    }

    /// <summary>
    /// Needs the login form on screen. It returns right after the click, before any answer, so the
    /// caller has to wait for the outcome.
    /// </summary>
    private static void SignIn(TeacherAppHost host, string user, string pass, bool rememberMe = false)
    {
        var form = host.Showing<LoginMenu>()!;
        form.userNameTxt.Text = user;
        form.passTxt.Text = pass;
        form.rememberMeToggle.IsOn = rememberMe;
        host.Click(form.loginBtn.Node);
    }

    private bool Stored(TeacherAppHost host) => host.App.SecurePrefs.HasKey(UserDataModel.USER_DATA_KEY);

    [Fact]
    public void The_right_password_opens_the_main_menu_with_the_lessons_and_runs_the_follow_up_requests()
    {
        var host = Start();
        SignIn(host, "ogretmen", "korva");

        // While the menu is not showing the left side is null, and null == 5 is false, so polling
        // goes on until five rows are active.
        Assert.True(host.StepUntil(() => host.Showing<MainMenuScreen>()?.Rows.Count(r => r.ActiveSelf) == 5));
        var menu = host.Showing<MainMenuScreen>()!;
        Assert.Null(host.Showing<LoginMenu>());
        Assert.Equal("Ayşe Demir", menu.Node.Find("Header/UserTitle")!.GetComponent<Korva.Engine.Controls.Text>()!.Value);
        var rows = menu.Rows.Where(r => r.ActiveSelf).Select(r => r.GetComponent<Korva.Teacher.Screens.MainMenu.LessonsListItem>()!)
            .Select(r => (r.lessonNameTxt.Value, r.classNameTxt.Value)).ToList();
        Assert.Contains(("Matematik", "7. Sınıf(7-A)"), rows);
        Assert.Contains(("Matematik Uygulamaları", "8. Sınıf(8-A)"), rows);

        // The session, the stored record, the video tokens, the wrong-optic list and the push token.
        var session = AppServices.Session!;
        Assert.Equal(1042, session.ClientDetail.userId);
        Assert.True(Stored(host));
        Assert.False(host.App.Prefs.HasKey(UserDataModel.USER_DATA_KEY));
        // The pattern is false for missing tokens, a null list and an empty list alike. Assert.All
        // passes on an empty list, so the check after this wait would prove nothing without it.
        Assert.True(host.StepUntil(() => session.VimeoTokens?.VimeoTokenList is { Count: > 0 }));
        Assert.All(session.VimeoTokens!.VimeoTokenList!, t => Assert.DoesNotContain(" ", t.Token));
        Assert.True(host.StepUntil(() => FmtFileManager.Instance?.wrongFmts?.status == true));
        // Read from the service's database rather than from the app, so it shows that the request
        // was carried out and not merely sent.
        Assert.True(host.StepUntil(() => PushRegistrations(1042) > 0));
        // The push registration is stored before its answer arrives: the indicator goes with the last answer.
        Assert.True(host.StepUntil(() => !MenuManager.LoadingAnim!.ActiveSelf));
    }

    [Fact]
    public void A_wrong_password_shows_the_servers_message_and_stores_nothing()
    {
        var host = Start();
        SignIn(host, "ogretmen", "yanlış");

        Assert.True(host.ShowsAtTop("Kullanıcı adı veya şifre hatalı."));
        // Thirty more steps give a main menu opened by mistake time to appear before its absence
        // is asserted.
        host.Step(30);
        Assert.NotNull(host.Showing<LoginMenu>());
        Assert.Null(host.Showing<MainMenuScreen>());
        Assert.Equal("yanlış", host.Showing<LoginMenu>()!.passTxt.Text);
        Assert.False(Stored(host));
    }

    [Fact]
    public void An_unreachable_service_shows_the_connection_message()
    {
        // A loopback port nobody listens on, as when the service has stopped.
        var host = Start(ClosedPortUrl());
        SignIn(host, "ogretmen", "korva");

        var message = LanguageManager.GetText(WebServiceManager.NOT_CONNECTION_MESSAGE_KEY);
        Assert.True(host.ShowsAtTop(message));
        Assert.True(host.StepUntil(() => !MenuManager.LoadingAnim!.ActiveSelf));
        Assert.NotNull(host.Showing<LoginMenu>());
        Assert.False(Stored(host));
    }

    /// <summary>
    /// Both cases sign in with the same valid account and then restart on the same folder. With the
    /// toggle on, the form comes back as ogretmen/korva; with it off, both texts are empty and the
    /// toggle is off.
    /// </summary>
    [Theory]
    [InlineData(true, "ogretmen", "korva")]
    [InlineData(false, "", "")]
    public void The_next_start_fills_the_form_only_when_remember_me_was_on(bool rememberMe, string user, string pass)
    {
        var host = Start();
        SignIn(host, "ogretmen", "korva", rememberMe);
        Assert.True(host.StepUntil(() => host.Showing<MainMenuScreen>() != null));

        host = Start();

        var form = host.Showing<LoginMenu>()!;
        Assert.Equal((user, pass, rememberMe), (form.userNameTxt.Text, form.passTxt.Text, form.rememberMeToggle.IsOn));
        // The record is kept either way; nobody is signed in until the button is pressed.
        Assert.True(Stored(host));
        Assert.Equal(1042, AppServices.Session!.ClientDetail.userId);
        Assert.Null(host.Showing<MainMenuScreen>());
    }

    [Fact]
    public void Presses_while_a_sign_in_runs_send_no_second_one()
    {
        var bed = Start();
        // A slow answer; the rule counts the sign-in requests it sees.
        demo.Server.Faults.Set(WebServiceManager.USER_LOGIN, FaultRule.Delay(800) with { Times = 10 });
        try
        {
            SignIn(bed, "ogretmen", "korva");
            var form = bed.Menu<LoginMenu>()!;
            Assert.False(form.loginBtn.Interactable);
            // The click tries the disabled button. The direct call goes past the button's
            // Interactable state, so there the handler itself has to refuse.
            bed.Click(form.loginBtn.Node);
            form.OnClick_LoginBtn();   // Enter on the password field

            Assert.True(bed.StepUntil(() => bed.Menu<MainMenuScreen>() != null));
            // The rule starts with 10 uses and each sign-in request takes one, so 9 means exactly
            // one was sent; a second would leave 8.
            Assert.Equal(9, demo.Server.Faults.Snapshot()[WebServiceManager.USER_LOGIN].Times);
        }
        finally
        {
            // The fixture serves the other tests of the class too, so the delay must go even when
            // an assertion above fails.
            demo.Server.Faults.Clear(WebServiceManager.USER_LOGIN);
        }
    }

    [Fact]
    public void After_a_refused_sign_in_the_button_works_again()
    {
        var bed = Start();
        SignIn(bed, "ogretmen", "yanlış");
        Assert.True(bed.ShowsAtTop("Kullanıcı adı veya şifre hatalı."));
        var form = bed.Menu<LoginMenu>()!;
        Assert.True(form.loginBtn.Interactable);

        // Only the password is replaced: the user name typed before the refusal must still be in
        // the form for this second press to succeed.
        form.passTxt.Text = "korva";
        bed.Click(form.loginBtn.Node);
        Assert.True(bed.StepUntil(() => bed.Menu<MainMenuScreen>() != null));
    }

    [Fact]
    public void Lost_password_shows_the_servers_answer()
    {
        var host = Start();
        var form = host.Showing<LoginMenu>()!;
        form.userNameTxt.Text = "ogretmen";
        host.Click(form.lostPasswordBtn.Node);

        // The expected text is conditional: it says a link was sent if the user name is
        // registered.
        Assert.True(host.ShowsAtTop("Kullanıcı adı kayıtlıysa şifre yenileme bağlantısı e-posta adresine gönderildi."));
        Assert.NotNull(host.Showing<LoginMenu>());
    }

    /// <summary>
    /// Opens its own read-only connection beside the running service. With pooling off, the
    /// connection is really closed on return instead of being kept for reuse. COUNT(*) yields 0
    /// when no row matches, so this can be polled before the registration exists.
    /// </summary>
    private int PushRegistrations(int userId)
    {
        using var db = new SqliteConnection($"Data Source={demo.Server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM fcm_registration WHERE user_id = $u";
        count.Parameters.AddWithValue("$u", userId);
        return Convert.ToInt32(count.ExecuteScalar());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The number is known only after Start, so it is read
    /// between Start and Stop.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
