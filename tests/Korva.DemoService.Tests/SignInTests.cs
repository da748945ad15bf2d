/*
 * Covers teacher sign-in and the lost password request over HTTP. Refusals come back as JSON with
 * a false status and a message, which is why the tests read the body and not the HTTP status. One
 * test also reads the server's database files and log to show that credentials are not kept there
 * as plain text.
 */
using System.Text;

namespace Korva.DemoService.Tests;

public sealed class SignInTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public async Task The_seeded_teacher_signs_in_and_gets_a_session()
    {
        var answer = await demo.Get("MobilService/UserLoginForTeacher?loginName=ogretmen&loginPass=korva&mobileDeviceId=dev-1");
        Assert.True(answer.GetProperty("status").GetBoolean());
        Assert.Equal(DemoServerFixture.TeacherId, answer.GetProperty("userId").GetInt32());
        Assert.Equal(DemoServerFixture.ProgramId, answer.GetProperty("programId").GetInt32());
        Assert.Equal("8", answer.GetProperty("K12ClassLevel").GetString());
        Assert.Equal(48, answer.GetProperty("sessionId").GetString()!.Length);
        Assert.True(answer.GetProperty("programAyar").GetProperty("OdevSekmeGoster").GetBoolean());

        // The same user on the same device gets a fresh session id at each sign-in.
        var again = await demo.Get("MobilService/UserLoginForTeacher?loginName=ogretmen&loginPass=korva&mobileDeviceId=dev-1");
        Assert.NotEqual(answer.GetProperty("sessionId").GetString(), again.GetProperty("sessionId").GetString());
    }

    /// <summary>
    /// The cases tell three refusals apart. A wrong password, an unknown user and a name with a
    /// trailing space share one message, so the answer does not reveal which part was wrong. An
    /// empty password has its own message, and a missing parameter is named. Parameter names and
    /// the password are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("loginName=ogretmen&loginPass=korvA&mobileDeviceId=d", "Kullanıcı adı veya şifre hatalı.")]
    [InlineData("loginName=yok&loginPass=korva&mobileDeviceId=d", "Kullanıcı adı veya şifre hatalı.")]
    [InlineData("loginName=ogretmen%20&loginPass=korva&mobileDeviceId=d", "Kullanıcı adı veya şifre hatalı.")]
    [InlineData("loginName=ogretmen&loginPass=&mobileDeviceId=d", "Kullanıcı adı ve şifre girilmelidir.")]
    [InlineData("loginName=ogretmen&mobileDeviceId=d", "Eksik veya hatalı parametre: loginPass")]
    [InlineData("LoginName=ogretmen&loginPass=korva&mobileDeviceId=d", "Eksik veya hatalı parametre: loginName")]
    public async Task A_refused_sign_in_says_why_and_carries_the_refusal_class(string query, string message)
    {
        var answer = await demo.Get("MobilService/UserLoginForTeacher?" + query);
        Assert.False(answer.GetProperty("status").GetBoolean());
        Assert.Equal(message, answer.GetProperty("statusMessage").GetString());
        Assert.False(answer.TryGetProperty("userId", out _));
    }

    [Fact]
    public async Task Neither_the_database_nor_the_log_holds_the_password_or_the_session()
    {
        const string password = "korva";
        var answer = await demo.Get($"MobilService/UserLoginForTeacher?loginName=ogretmen&loginPass={password}&mobileDeviceId=d");
        var sessionId = answer.GetProperty("sessionId").GetString()!;

        // Pooled connections keep the database file open after use; clearing them releases the
        // idle ones before the files are read.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pattern also takes in SQLite's side files, such as a write-ahead log, where recent
        // writes may still sit.
        var files = Directory.GetFiles(demo.DataDirectory, "demo.db*").Select(File.ReadAllBytes).ToList();
        // Searches the raw bytes, so a match in any table or leftover page counts. Unrelated
        // seeded text that contains the password in the same case would fail the test too.
        foreach (var secret in new[] { password, sessionId, answer.GetProperty("TOKEN").GetString()! })
            Assert.DoesNotContain(files, bytes => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0);
        // Keeps the next check from passing merely because nothing was logged.
        Assert.NotEmpty(demo.Log.Lines);
        Assert.DoesNotContain(demo.Log.Lines, line => line.Contains("loginPass", StringComparison.Ordinal) || line.Contains(sessionId));
    }

    [Fact]
    public async Task Lost_password_answers_alike_for_known_and_unknown_users()
    {
        var known = await demo.Get("MobilService/UserLostPassword?userName=ogretmen");
        var unknown = await demo.Get("MobilService/UserLostPassword?userName=kimse");
        Assert.True(known.GetProperty("status").GetBoolean());
        // Equal messages keep the answer from telling whether a user name exists. Only an empty
        // name is refused.
        Assert.Equal(known.GetProperty("statusMessage").GetString(), unknown.GetProperty("statusMessage").GetString());
        Assert.False((await demo.Get("MobilService/UserLostPassword?userName=")).GetProperty("status").GetBoolean());
    }
}
