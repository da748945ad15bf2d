/*
 * Answers the account calls under the MobilService group: sign-in, lost password, video tokens,
 * the wrong optic list and push registration. Each handler reads its parameters through WireQuery,
 * works on the database in ServiceState and replies with an Envelope, either Ok with data or
 * Refuse with a Turkish message for the user. Login creates the session row that ContentEndpoints
 * later looks up when the app opens a report link. That row holds digests, so the plain session id
 * and token exist only in the sign-in reply.
 */
using System.Text.Json.Nodes;
using Korva.DemoService.Data;
using Korva.DemoService.Hosting;
using Korva.DemoService.Security;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>Sign-in, lost password and what the app fetches right after signing in.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Shared by an unknown user name and a wrong password, so the text does not tell which of the
    /// two failed.
    /// </summary>
    private const string WrongCredentials = "Kullanıcı adı veya şifre hatalı.";

    /// <summary>
    /// Paths are relative to the group passed in, so "UserLoginForTeacher" is reached as
    /// "/MobilService/UserLoginForTeacher".
    /// </summary>
    public static void Map(RouteGroupBuilder service)
    {
        service.MapGet("UserLoginForTeacher", Login).WithName("UserLoginForTeacher");
        service.MapGet("UserLostPassword", LostPassword).WithName("UserLostPassword");
        service.MapGet("GetVimeoTokens", VimeoTokens).WithName("GetVimeoTokens");
        service.MapGet("GetYanlisQrListesi", WrongOptics).WithName("GetYanlisQrListesi");
        service.MapGet("SendFcmTokenZerinTeacher", RegisterPushToken).WithName("SendFcmTokenZerinTeacher");
    }

    /// <summary>
    /// Checks the password, opens a new session and returns the teacher's profile in one reply.
    /// Each successful sign-in adds a session row and leaves earlier ones in place, so several
    /// devices can be signed in at once.
    /// </summary>
    private static IResult Login(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var loginName = query.Text("loginName");
        var password = query.Text("loginPass");
        var deviceId = query.Optional("mobileDeviceId") ?? "";
        // Empty fields are refused before any database work, with their own message. The device id
        // is optional and falls back to an empty string.
        if (loginName.Length == 0 || password.Length == 0)
            return Envelope.Refuse("Kullanıcı adı ve şifre girilmelidir.", Envelope.Fail);

        var db = state.Database;
        // Reads just the columns needed for the check; the joined profile is loaded after the
        // password has been accepted.
        var credentials = db.Single(
            "SELECT id, password_hash, password_salt, password_iterations FROM teacher WHERE login_name = $login",
            r => new { Id = r.GetInt32(0), Hash = (byte[])r[1], Salt = (byte[])r[2], Iterations = r.GetInt32(3) },
            ("$login", loginName));
        // The salt and iteration count come from the teacher's own row, so hashes made with
        // different iteration counts can live side by side.
        if (credentials is null || !PasswordHasher.Verify(password, credentials.Hash, credentials.Salt, credentials.Iterations))
            return Envelope.Refuse(WrongCredentials, Envelope.Fail);

        // ById joins program and school, so both rows must exist for the teacher who signs in.
        var teacher = TeacherRecord.ById(db, credentials.Id)!;
        // Two separate secrets: the session id finds the row, and the token is compared as a
        // second check where a page asks for it, as the document list does.
        var sessionId = Secrets.NewToken();
        var token = Secrets.NewToken();
        // Stores digests instead of the values themselves. ContentEndpoints.SignedIn digests the
        // incoming session id in the same way to find this row, so both places must keep using
        // Secrets.Digest.
        db.Execute(
            "INSERT INTO session (session_hash, token_hash, teacher_id, device_id, created_at) VALUES ($s, $t, $id, $d, $at)",
            ("$s", Secrets.Digest(sessionId)), ("$t", Secrets.Digest(token)), ("$id", teacher.Id), ("$d", deviceId),
            ("$at", DbTime.Store(state.Now)));

        // The member names are the reply's field names, so renaming one changes what the app
        // receives. SettingsJson is stored as text and parsed here, which makes programAyar a
        // nested JSON value instead of a quoted string; it must hold valid JSON or the sign-in
        // fails.
        return Envelope.Ok($"Hoş geldiniz {teacher.FirstName} {teacher.LastName}.", new
        {
            userId = teacher.Id,
            name = teacher.FirstName,
            surName = teacher.LastName,
            loginName = teacher.LoginName,
            // Only the password just typed goes back, so the app can fill its form next time; none is stored here.
            loginPass = password,
            email = teacher.Email,
            telephone = teacher.Telephone,
            sessionId,
            classLevelId = teacher.ClassLevelId,
            rememberMe = false,
            mobileDeviceId = deviceId,
            branchId = teacher.BranchId,
            companyId = teacher.InstitutionId,
            privateUser = false,
            TOKEN = token,
            schoolName = teacher.SchoolName,
            K12ClassLevel = teacher.K12ClassLevel,
            schoolId = teacher.SchoolId,
            programName = teacher.ProgramName,
            programId = teacher.ProgramId,
            programAyar = JsonNode.Parse(teacher.SettingsJson),
            zoomToken = new { Token = "", Tur = 0 },
            domain = Links.Base(request),
        });
    }

    /// <summary>
    /// Records the request in lost_password_request and answers; this handler itself sends no mail
    /// and changes no password.
    /// </summary>
    private static IResult LostPassword(HttpRequest request, ServiceState state)
    {
        var userName = new WireQuery(request).Text("userName");
        if (userName.Length == 0)
            return Envelope.Refuse("Kullanıcı adı girilmelidir.");
        var teacher = TeacherRecord.ByLoginName(state.Database, userName);
        // The row is written for an unknown name too, with a null teacher id, so both cases take
        // the same path to the same reply.
        state.Database.Execute(
            "INSERT INTO lost_password_request (login_name, teacher_id, requested_at) VALUES ($login, $id, $at)",
            ("$login", userName), ("$id", teacher?.Id), ("$at", DbTime.Store(state.Now)));
        // The same answer whether or not the account exists, so the form cannot be used to find user names.
        return Envelope.Ok("Kullanıcı adı kayıtlıysa şifre yenileme bağlantısı e-posta adresine gönderildi.");
    }

    /// <summary>
    /// Lists the program's video tokens in id order, each in the form the app is to send.
    /// </summary>
    private static IResult VimeoTokens(HttpRequest request, ServiceState state)
    {
        var programId = new WireQuery(request).Int("programId");
        // The scheme is put in front of the token when there is one: scheme "bearer" with token
        // "abc" gives "bearer abc", while an empty scheme gives just "abc".
        var tokens = state.Database.Query(
            "SELECT token, category, scheme FROM vimeo_token WHERE program_id = $p ORDER BY id",
            r => new
            {
                Token = r.GetString(2).Length == 0 ? r.GetString(0) : $"{r.GetString(2)} {r.GetString(0)}",
                Tur = r.GetInt32(1),
            },
            ("$p", programId));
        // Having no token is a refusal here, unlike WrongOptics below, where an empty list is a
        // normal answer.
        return tokens.Count == 0
            ? Envelope.Refuse("Bu program için video erişim anahtarı tanımlı değil.")
            : Envelope.Ok("Video erişim anahtarları alındı.", new { VimeoTokenList = tokens });
    }

    /// <summary>
    /// Returns the program's wrong_optic rows, each linking an optic code and a QR code to a test,
    /// in id order.
    /// </summary>
    private static IResult WrongOptics(HttpRequest request, ServiceState state)
    {
        var programId = new WireQuery(request).Int("programId");
        var list = state.Database.Query(
            "SELECT optic_code, qr_code, test_id FROM wrong_optic WHERE program_id = $p ORDER BY id",
            r => new { HataliOptikKodu = r.GetString(0), QrKodu = r.GetString(1), TestId = r.GetInt32(2) },
            ("$p", programId));
        return Envelope.Ok("Hatalı optik listesi alındı.", new { QrKodlari = list });
    }

    /// <summary>
    /// Ties a device's push token to a teacher. The token is checked before the teacher is looked
    /// up, so an empty one costs no query.
    /// </summary>
    private static IResult RegisterPushToken(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var userId = query.Int("userId");
        var programId = query.Int("programId");
        var token = query.Text("fcmToken");
        if (token.Length == 0)
            return Envelope.Refuse("Bildirim anahtarı boş olamaz.");
        // The teacher must exist and belong to the given program; both failures give the same
        // message.
        if (TeacherRecord.ById(state.Database, userId) is not { } teacher || teacher.ProgramId != programId)
            return Envelope.Refuse("Kullanıcı bulunamadı.");
        // A user and token pair has one row: the first call inserts it, and a repeat with the same
        // pair just renews registered_at, so the app may register as often as it likes.
        state.Database.Execute(
            """
            INSERT INTO fcm_registration (user_id, program_id, token, registered_at) VALUES ($u, $p, $t, $at)
            ON CONFLICT (user_id, token) DO UPDATE SET registered_at = excluded.registered_at
            """,
            ("$u", userId), ("$p", programId), ("$t", token), ("$at", DbTime.Store(state.Now)));
        return Envelope.Ok("Bildirim anahtarı kaydedildi.");
    }
}
