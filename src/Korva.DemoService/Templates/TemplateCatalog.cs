using System.Security.Cryptography;
using Korva.DemoService.Data;

namespace Korva.DemoService.Templates;

/// <summary>
/// The FMT templates the service publishes: one file per optic type code in the template folder.
/// A file that is new or whose content changed gets a new update date, so apps download it again.
/// </summary>
internal sealed class TemplateCatalog(DemoDatabase database, string directory, IReadOnlyDictionary<string, string> names)
{
    public const string Extension = ".txt";

    public string Directory { get; } = directory;

    public void Sync(DateTime now)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        if (System.IO.Directory.Exists(Directory))
        {
            foreach (var path in System.IO.Directory.EnumerateFiles(Directory, "*" + Extension).Order(StringComparer.Ordinal))
            {
                var code = Path.GetFileNameWithoutExtension(path);
                if (!IsCode(code))
                    continue;
                present.Add(code);
                Publish(code, File.ReadAllBytes(path), now);
            }
        }
        foreach (var code in database.Query("SELECT code FROM fmt_template", r => r.GetString(0)))
            if (!present.Contains(code))
                database.Execute("DELETE FROM fmt_template WHERE code = $code", ("$code", code));
    }

    /// <summary>Bytes of a published template, or null when the code is not published.</summary>
    public byte[]? Read(string code)
    {
        if (!IsCode(code) || database.Scalar<string>("SELECT code FROM fmt_template WHERE code = $code", ("$code", code)) is null)
            return null;
        var path = Path.Combine(Directory, code + Extension);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Marks a template as changed now, as an editor saving it would.</summary>
    public bool Touch(string code, DateTime now) =>
        database.Execute("UPDATE fmt_template SET updated_at = $at WHERE code = $code",
            ("$at", DbTime.Store(now)), ("$code", code)) > 0;

    /// <summary>Codes are plain names: digits and letters only, never a path.</summary>
    public static bool IsCode(string code) => code.Length is > 0 and <= 16 && code.All(char.IsAsciiLetterOrDigit);

    private void Publish(string code, byte[] content, DateTime now)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(content));
        var known = database.Scalar<string>("SELECT content_hash FROM fmt_template WHERE code = $code", ("$code", code));
        if (known == hash)
            return;
        var name = names.TryGetValue(code, out var given) ? given : $"FMT {code}";
        database.Execute(
            """
            INSERT INTO fmt_template (code, name, file_name, content_hash, updated_at)
            VALUES ($code, $name, $file, $hash, $at)
            ON CONFLICT (code) DO UPDATE SET content_hash = excluded.content_hash, updated_at = excluded.updated_at
            """,
            ("$code", code), ("$name", name), ("$file", code + ".fmt"), ("$hash", hash), ("$at", DbTime.Store(now)));
        // Keys are written in the letters A to E, so a sheet offers at most five of them.
        if (FmtTemplateShape.Parse(System.Text.Encoding.UTF8.GetString(content)) is { } shape)
            database.Execute(
                """
                INSERT INTO optic_sheet (family, code, name, questions, options) VALUES ('FMT', $code, $name, $questions, $options)
                ON CONFLICT (family, code) DO UPDATE SET questions = excluded.questions, options = excluded.options
                """,
                ("$code", code), ("$name", name), ("$questions", shape.Questions), ("$options", Math.Clamp(shape.Options, 2, 5)));
    }
}
