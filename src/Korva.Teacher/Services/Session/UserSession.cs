using Korva.Teacher.Services.Core;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Session;

/// <summary>
/// The signed-in teacher for this run: the user record whose ids go into the requests, the video tokens,
/// and the stored copy of the record. The record is kept only in the encrypted store; a copy found in the
/// plain store (written by an older version) is moved over once.
/// </summary>
public sealed class UserSession
{
    private readonly ISessionStorage _encrypted;
    private readonly ISessionStorage _plain;
    private readonly ILogger _log;

    public UserSession(ISessionStorage encrypted, ISessionStorage plain, string deviceId, string vimeoGeneralToken,
        ILogger? log = null)
    {
        _encrypted = encrypted;
        _plain = plain;
        DeviceId = deviceId;
        this.vimeoGeneralToken = vimeoGeneralToken;
        _log = log ?? NullLogger.Instance;
    }

    public UserDataModel ClientDetail { get; private set; } = new();

    public VimeoTokenListData? VimeoTokens { get; set; }

    // Tried last for every video.
    public string vimeoGeneralToken { get; }

    public string DeviceId { get; }

    public void SetUserData(UserDataModel record) => ClientDetail = record;

    // Loads the stored record into ClientDetail; false when there is none or it does not map.
    public bool IsValidateUserData()
    {
        MoveFromPlainStore();
        var text = _encrypted.GetString(UserDataModel.USER_DATA_KEY);
        if (!ServiceJson.TryMap<UserDataModel>(text, out var record))
            return false;
        // An older version kept the password of a teacher who did not ask to be remembered: drop it now.
        if (!record.rememberMe && !string.IsNullOrEmpty(record.loginPass))
        {
            Store(record);
            record.loginPass = "";
        }
        ClientDetail = record;
        return true;
    }

    // The whole record, replacing the previous one. The password is kept only when the teacher asked to be
    // remembered; the record in memory keeps it for this run either way.
    public void Store(UserDataModel record)
    {
        var text = ServiceJson.ToJson(record);
        if (!record.rememberMe && !string.IsNullOrEmpty(record.loginPass) && ServiceJson.TryMap<UserDataModel>(text, out var copy))
        {
            copy.loginPass = "";
            text = ServiceJson.ToJson(copy);
        }
        _encrypted.SetString(UserDataModel.USER_DATA_KEY, text);
        _encrypted.Save();
    }

    // Tokens of the category first, then the others, both in list order, then the general token.
    public List<string> GetVimeoTokens(VimeoTokenEnum tur)
    {
        var order = new List<string>();
        var list = VimeoTokens?.VimeoTokenList;
        if (list != null)
        {
            foreach (var token in list)
            {
                if (token.Tur == (int)tur)
                    order.Add(token.Token);
            }
            foreach (var token in list)
            {
                if (token.Tur != (int)tur)
                    order.Add(token.Token);
            }
        }
        order.Add(vimeoGeneralToken);
        return order;
    }

    private void MoveFromPlainStore()
    {
        if (!_plain.HasKey(UserDataModel.USER_DATA_KEY))
            return;
        // A record already in the encrypted store is newer; the plain copy goes either way, it holds secrets.
        var text = _plain.GetString(UserDataModel.USER_DATA_KEY);
        if (!string.IsNullOrEmpty(text) && !_encrypted.HasKey(UserDataModel.USER_DATA_KEY))
        {
            _encrypted.SetString(UserDataModel.USER_DATA_KEY, text);
            _encrypted.Save();
        }
        _plain.DeleteKey(UserDataModel.USER_DATA_KEY);
        _plain.Save();
        _log.LogInformation("Moved the stored session to the encrypted store");
    }
}
