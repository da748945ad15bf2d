using System.Security.Cryptography;
using System.Text;
using Korva.Engine.Storage;
using Korva.Teacher.Services.Core;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Saves;

/// <summary>
/// The save queue's files in the app's data folder, one per teacher and business id, encrypted with the key
/// ring of the stored session. A file that cannot be decrypted, is cut short or belongs to another teacher
/// or business id is set aside with a log line and never sent.
/// </summary>
public sealed class SaveQueueStore(string folder, ITextProtector protector, ILogger log)
{
    public const string FolderName = "save-queue";
    public const string Extension = ".queue";
    public const string AsideExtension = ".aside";

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The file of one teacher of one business id; the business id is hashed, it may hold anything.</summary>
    public string FileFor(int teacherId, string businessId)
    {
        var business = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(businessId)))[..16];
        return Path.Combine(Folder, $"saves-{business}-{teacherId}{Extension}");
    }

    /// <summary>The teacher's waiting saves; an empty queue when there is no usable file.</summary>
    public AnswerSaveFile Load(int teacherId, string businessId)
    {
        var path = FileFor(teacherId, businessId);
        var empty = new AnswerSaveFile { teacherId = teacherId, businessId = businessId };
        string text;
        try
        {
            if (!File.Exists(path))
                return empty;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "it cannot be read: " + e.Message);
            return empty;
        }
        if (!protector.TryUnprotect(text.Trim(), out var json))
        {
            SetAside(path, "it cannot be decrypted (cut short, changed, or sealed with another key ring)");
            return empty;
        }
        if (ServiceJson.TryMap<AnswerSaveFile>(json) is not { } file)
        {
            SetAside(path, "it holds no save queue");
            return empty;
        }
        if (file.teacherId != teacherId || file.businessId != businessId)
        {
            SetAside(path, "it was written for another teacher or business id");
            return empty;
        }
        file.nextId = Math.Max(file.nextId, file.saves.Count == 0 ? 1 : file.saves.Max(s => s.Id) + 1);
        file.saves = [.. file.saves.OrderBy(s => s.Id)];
        return file;
    }

    /// <summary>Writes the queue (beside the old file, then over it); an empty queue leaves no file.</summary>
    public void Write(AnswerSaveFile file)
    {
        var path = FileFor(file.teacherId, file.businessId);
        try
        {
            if (file.saves.Count == 0)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(Folder);
            var temporary = path + ".part";
            File.WriteAllText(temporary, protector.Protect(ServiceJson.ToJson(file)));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The saves stay in memory for this run and are tried again; the log says the disk let them down.
            log.LogError(e, "The save queue of teacher {Teacher} could not be written", file.teacherId);
        }
    }

    private void SetAside(string path, string why)
    {
        var aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + AsideExtension;
        try
        {
            File.Move(path, aside);
            log.LogWarning("Save queue file {File} set aside as {Aside}: {Why}", Path.GetFileName(path), Path.GetFileName(aside), why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Save queue file {File} is unusable ({Why}) and could not be set aside: {Reason}", Path.GetFileName(path), why, e.Message);
        }
    }
}
