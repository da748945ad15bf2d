/*
 * Checks how a sign-in answer becomes the current session, what of it is stored, and how a later
 * start reads it back. SessionTests passes server answers through SignInFlow or plants records in
 * the stores, while EncryptedSessionStoreTests works with files on disk. A restart is played by
 * building another UserSession over the same stored data. IsValidateUserData is then called before
 * ClientDetail is read; it tells whether a usable record was found, and by the time it returns old
 * records have been moved or trimmed.
 */
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Services.Session;

public sealed class SessionTests : IAsyncLifetime
{
    private ServiceClientHost _client = null!;
    private const string LoginPath = "zerin/MobilService/UserLoginForTeacher";

    /// <summary>
    /// The password, session id and token are distinctive texts, so the log and the stores can be
    /// searched for them.
    /// </summary>
    private const string SignedIn = """
        {"status":true,"statusMessage":"Hoş geldiniz","userId":77,"name":"Ayşe","surName":"Yılmaz","loginName":"ayse",
         "loginPass":"gizli-parola","sessionId":"SESSION-123","TOKEN":"TOKEN-456","programId":9,"K12ClassLevel":"10",
         "programAyar":{"OdevSekmeGoster":true,"useVarselOptics":true,"BenzerSoruSayisi":3},
         "zoomToken":{"Token":"zoom-789","Tur":2}}
        """;

    public async Task InitializeAsync() => _client = await ServiceClientHost.StartAsync();

    public async Task DisposeAsync() => await _client.DisposeAsync();

    /// <summary>
    /// Both callbacks only write their name into the list, so it shows which of them ran and in
    /// what order.
    /// </summary>
    private SignInFlow Flow(List<string> calls) =>
        new(_client.Service, _client.Session, () => calls.Add("wrong optic types"), () => calls.Add("push token"));

    [Fact]
    public void A_successful_sign_in_becomes_the_session_is_stored_encrypted_and_reaches_no_log()
    {
        _client.Server.OnJson(LoginPath, SignedIn);
        // Three forms of token: one with a prefix and two spaces, one without a prefix, and one
        // empty.
        _client.Server.OnJson("zerin/MobilService/GetVimeoTokens",
            """{"status":true,"VimeoTokenList":[{"Token":"bearer  abc","Tur":2},{"Token":"plain","Tur":1},{"Token":"","Tur":1}]}""");
        var calls = new List<string>();

        _client.Call(s => s.UserLogin("ayse", "gizli-parola"));
        var answer = _client.Host.Payload<UserDataModel>(WebServiceManager.USER_LOGIN);
        Assert.True(_client.Main.Invoke(() => Flow(calls).OnSignedIn(answer, rememberMe: true)));
        // The test never asks for the video tokens itself; the request follows from the sign-in,
        // and its answer arrives later, hence the second wait.
        _client.Server.WaitForGet("zerin/MobilService/GetVimeoTokens");
        Eventually.Until(() => _client.Session.VimeoTokens != null);

        // The session holds the very object that was dispatched, so a change to one is a change to
        // the other.
        Assert.Same(answer, _client.Session.ClientDetail);
        Assert.Equal(["wrong optic types", "push token"], calls);
        // The prefix and both spaces are cut, so "bearer  abc" becomes "abc"; "plain" stays as it
        // is, and the empty token keeps its place in the list.
        Assert.Equal(["abc", "plain", ""], _client.Session.VimeoTokens!.VimeoTokenList!.Select(t => t.Token));
        Assert.Empty(_client.Plain.Values);
        // Built over the same stores as a next start would be, so what it knows comes from the
        // stored record.
        var stored = new UserSession(_client.Encrypted, _client.Plain, "d", "g");
        Assert.True(stored.IsValidateUserData());
        var record = stored.ClientDetail;
        // The answer has no rememberMe field, so the true here comes from the argument of
        // OnSignedIn. The nested settings and the zoom token must come through storage too.
        Assert.Equal((77, "gizli-parola", "SESSION-123", "TOKEN-456", true, true, 3, "zoom-789", "Hoş geldiniz"),
            (record.userId, record.loginPass, record.sessionId, record.TOKEN, record.rememberMe,
             record.programAyar!.useVarselOptics, record.programAyar.BenzerSoruSayisi, record.zoomToken!.Token, record.statusMessage));
        var log = string.Join("\n", _client.Log.Lines);
        Assert.DoesNotContain("gizli-parola", log);
        Assert.DoesNotContain("SESSION-123", log);
        Assert.DoesNotContain("TOKEN-456", log);
    }

    /// <summary>
    /// The second value is the password expected in the stored record.
    /// </summary>
    [Theory]
    [InlineData(true, "gizli-parola")]
    [InlineData(false, "")]
    public void The_password_is_kept_at_rest_only_for_a_teacher_who_asked_to_be_remembered(bool rememberMe, string atRest)
    {
        _client.Server.OnJson(LoginPath, SignedIn);
        _client.Call(s => s.UserLogin("ayse", "gizli-parola"));
        var answer = _client.Host.Payload<UserDataModel>(WebServiceManager.USER_LOGIN);
        Assert.True(_client.Main.Invoke(() => Flow([]).OnSignedIn(answer, rememberMe)));

        // This run keeps the password; the stored record has it only when remembered.
        Assert.Equal("gizli-parola", _client.Session.ClientDetail.loginPass);
        // The raw text is searched because loading a record drops a password that was not to be
        // remembered. The loaded record alone could not show that the password was never written.
        Assert.Equal(rememberMe, _client.Encrypted.GetString(UserDataModel.USER_DATA_KEY).Contains("gizli-parola"));
        var stored = new UserSession(_client.Encrypted, _client.Plain, "d", "g");
        Assert.True(stored.IsValidateUserData());
        Assert.Equal((77, "SESSION-123", atRest), (stored.ClientDetail.userId, stored.ClientDetail.sessionId, stored.ClientDetail.loginPass));
    }

    [Fact]
    public void A_password_an_older_version_kept_without_remember_me_is_dropped_at_the_next_start()
    {
        _client.Encrypted.SetString(UserDataModel.USER_DATA_KEY, """{"userId":5,"loginName":"eski","loginPass":"eski-parola","rememberMe":false}""");
        var session = new UserSession(_client.Encrypted, _client.Plain, "d", "g");

        Assert.True(session.IsValidateUserData());
        Assert.Equal((5, ""), (session.ClientDetail.userId, session.ClientDetail.loginPass));
        // The stored text itself is rewritten during the load; clearing the password in memory
        // alone would leave it in the store.
        Assert.DoesNotContain("eski-parola", _client.Encrypted.GetString(UserDataModel.USER_DATA_KEY));
    }

    [Fact]
    public void Video_tokens_with_a_null_element_keep_the_others()
    {
        // The null comes first, so a loop that stopped or failed on it would lose the token after
        // it.
        _client.Server.OnJson("zerin/MobilService/GetVimeoTokens", """{"status":true,"VimeoTokenList":[null,{"Token":"bearer abc","Tur":2}]}""");

        _client.Call(s => s.GetVimeoTokens());
        Eventually.Until(() => _client.Session.VimeoTokens != null);

        Assert.Equal(["abc"], _client.Session.VimeoTokens!.VimeoTokenList!.Select(t => t.Token));
    }

    [Fact]
    public void A_refused_sign_in_is_shown_for_three_seconds_dispatched_and_changes_nothing()
    {
        _client.Server.OnJson(LoginPath, """{"status":false,"statusMessage":"Kullanıcı adı veya şifre hatalı","errorType":1}""");
        // Kept so that the check below can compare the object itself and not just its values.
        var before = _client.Session.ClientDetail;
        var calls = new List<string>();

        _client.Call(s => s.UserLogin("ayse", "yanlis"));
        var answer = _client.Host.Payload<UserDataModel>(WebServiceManager.USER_LOGIN);

        Assert.Equal(WebServiceError.FAIL, answer.errorType);
        Assert.Same(before, _client.Session.ClientDetail);
        // The second value is the display time passed with the notification, three seconds for a
        // refused sign-in.
        Assert.Equal([("Kullanıcı adı veya şifre hatalı", (float?)3f)], _client.Host.Notifications);
        // Even with rememberMe set, a refused answer returns false, runs neither callback and
        // stores nothing.
        Assert.False(_client.Main.Invoke(() => Flow(calls).OnSignedIn(answer, rememberMe: true)));
        Assert.Empty(calls);
        Assert.Empty(_client.Encrypted.Values);
    }

    [Fact]
    public void Video_tokens_are_tried_by_category_then_the_rest_then_the_general_token()
    {
        var session = new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "d", "general");
        // Before a token list has been set, the general token given to the constructor is the only
        // one to try.
        Assert.Equal(["general"], session.GetVimeoTokens(VimeoTokenEnum.Drillcast));

        // The categories are mixed on purpose, so that sorting by category can be told from
        // keeping the list's order.
        session.VimeoTokens = new VimeoTokenListData
        {
            VimeoTokenList = [new() { Token = "k2", Tur = 2 }, new() { Token = "d1", Tur = 1 }, new() { Token = "s3", Tur = 3 }, new() { Token = "d1b", Tur = 1 }],
        };

        // Category 1 comes first in list order (d1, d1b), then the others in list order (k2, s3),
        // and the general token last.
        Assert.Equal(["d1", "d1b", "k2", "s3", "general"], session.GetVimeoTokens(VimeoTokenEnum.Drillcast));
        // All prefers no category, so the list keeps its own order and only the general token is
        // added.
        Assert.Equal(["k2", "d1", "s3", "d1b", "general"], session.GetVimeoTokens(VimeoTokenEnum.All));
    }

    [Fact]
    public void A_record_in_the_plain_store_is_moved_to_the_encrypted_store()
    {
        var plain = new MemorySessionStorage();
        var encrypted = new MemorySessionStorage();
        plain.SetString(UserDataModel.USER_DATA_KEY, """{"userId":5,"loginName":"eski","rememberMe":true}""");

        var session = new UserSession(encrypted, plain, "d", "g");

        Assert.True(session.IsValidateUserData());
        Assert.Equal(("eski", true), (session.ClientDetail.loginName, session.ClientDetail.rememberMe));
        // The record is moved, not copied: leaving it here would keep the user's data in the plain
        // store.
        Assert.False(plain.HasKey(UserDataModel.USER_DATA_KEY));
        Assert.Contains("eski", encrypted.GetString(UserDataModel.USER_DATA_KEY));
    }

    [Fact]
    public void A_stale_plain_record_never_replaces_the_encrypted_one_but_is_removed()
    {
        var plain = new MemorySessionStorage();
        var encrypted = new MemorySessionStorage();
        // The two records differ in user and name, so the loaded name shows which store was used.
        plain.SetString(UserDataModel.USER_DATA_KEY, """{"userId":5,"loginName":"eski"}""");
        encrypted.SetString(UserDataModel.USER_DATA_KEY, """{"userId":6,"loginName":"yeni"}""");

        var session = new UserSession(encrypted, plain, "d", "g");

        Assert.True(session.IsValidateUserData());
        Assert.Equal("yeni", session.ClientDetail.loginName);
        Assert.Empty(plain.Values);
    }

    /// <summary>
    /// The cases are no record at all, text that is not JSON, and valid JSON whose userId is a word
    /// where a number is needed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"userId":"beş"}""")]
    public void A_missing_or_unreadable_stored_record_opens_an_empty_form(string text)
    {
        var encrypted = new MemorySessionStorage();
        // The empty case writes nothing, so it tests a missing key and not an empty value.
        if (text != "")
            encrypted.SetString(UserDataModel.USER_DATA_KEY, text);

        // Bad text must lead to false and not to an exception, or the start would fail on a
        // damaged record.
        Assert.False(new UserSession(encrypted, new MemorySessionStorage(), "d", "g").IsValidateUserData());
    }

    [Fact]
    public void The_form_is_filled_only_from_a_record_to_be_remembered()
    {
        // A remembered record with a null password gives an empty text, so the form never receives
        // null from it.
        Assert.Equal(("ayse", "", true), SignInFlow.FormValues(new UserDataModel { loginName = "ayse", loginPass = null!, rememberMe = true }));
        // Without rememberMe the login name is held back too, not only the password.
        Assert.Equal(("", "", false), SignInFlow.FormValues(new UserDataModel { loginName = "ayse", loginPass = "p", rememberMe = false }));
        Assert.Equal(("", "", false), SignInFlow.FormValues(null));
    }
}

/// <summary>
/// Checks the session over file stores in a temporary folder that is deleted after the test, so
/// both the encryption and the reading back are tried on what is really on disk.
/// </summary>
public sealed class EncryptedSessionStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-session-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Builds new store objects over the same files at each call. A second call therefore plays a
    /// restart: it shares nothing in memory with the first and sees only what was written to disk.
    /// </summary>
    private (EngineSessionStorage Encrypted, EngineSessionStorage Plain) Stores()
    {
        var log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        return (new EngineSessionStorage(new Korva.Engine.Storage.EncryptedKeyValueStore(
                Path.Combine(_folder, "secure.json"), Path.Combine(_folder, "keys"), "korva-test", log)),
            new EngineSessionStorage(new Korva.Engine.Storage.KeyValueStore(Path.Combine(_folder, "prefs.json"), log)));
    }

    [Fact]
    public void The_session_survives_a_restart_encrypted_and_a_plain_copy_is_moved_over()
    {
        var (encrypted, plain) = Stores();
        plain.SetString(UserDataModel.USER_DATA_KEY, """{"userId":1,"loginName":"eski"}""");
        plain.Save();
        var first = new UserSession(encrypted, plain, "d", "g");
        Assert.True(first.IsValidateUserData());
        Assert.Equal("eski", first.ClientDetail.loginName);

        // The test makes no Save call after this, so Store has to write to disk by itself for the
        // second pair of stores to find the record.
        first.Store(new UserDataModel { userId = 8, loginName = "ayşe", loginPass = "Gizli-Parola-9", sessionId = "SID-77", rememberMe = true, programAyar = new() { useVarselOptics = true } });

        var (encryptedAgain, plainAgain) = Stores();
        var second = new UserSession(encryptedAgain, plainAgain, "d", "g");
        Assert.True(second.IsValidateUserData());
        Assert.Equal((8, "ayşe", "Gizli-Parola-9", "SID-77", true, true),
            (second.ClientDetail.userId, second.ClientDetail.loginName, second.ClientDetail.loginPass, second.ClientDetail.sessionId,
             second.ClientDetail.rememberMe, second.ClientDetail.programAyar!.useVarselOptics));
        // GetFiles reads the top folder only, which takes in the files of both stores but not the
        // contents of the keys folder.
        var onDisk = string.Concat(Directory.GetFiles(_folder).Select(File.ReadAllText));
        Assert.DoesNotContain("Gizli-Parola-9", onDisk);
        Assert.DoesNotContain("SID-77", onDisk);
        // Checked on the reopened store, so the removal of the plain record must have reached the
        // disk as well.
        Assert.False(plainAgain.HasKey(UserDataModel.USER_DATA_KEY));
    }
}
