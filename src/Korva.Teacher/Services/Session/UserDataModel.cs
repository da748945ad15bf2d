using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Session;

/// <summary>The signed-in teacher: the answer of the sign-in request and the stored session. It holds the password, the session id and the token, so it is kept only in the encrypted store and never logged.</summary>
public class UserDataModel : ServiceResponse
{
    public int userId;
    public string name = "";
    public string surName = "";
    public string loginName = "";
    public string loginPass = "";
    public string email = "";
    public string telephone = "";
    public string sessionId = "";
    public int classLevelId;
    public bool rememberMe;
    public string mobileDeviceId = "";
    public int branchId;
    public int companyId;
    public bool privateUser;
    public string TOKEN = "";
    public string schoolName = "";
    public string K12ClassLevel = "";
    public int schoolId;
    public string programName = "";
    public int programId;
    public GlobalSettings? programAyar;
    public VideoToken? zoomToken;
    public string domain = "";

    public const string USER_DATA_KEY = "USER_DATA_KEY";
}
