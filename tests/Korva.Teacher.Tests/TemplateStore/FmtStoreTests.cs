/*
 * Checks the rules FmtStore keeps on disk: the one-time copy of shipped templates, the names given
 * to downloads, the size limit on reading and the encrypted list cache. Each disk test works in
 * its own TempStoreFolders, where Shipped places files in the app's read-only side and Stored
 * places them in the store. DownloadFileName and TemplatePath decide where a file may go, and
 * WriteDownload is tested on top of them. The Entry helper also builds list entries for
 * FmtListCompareTests.
 */
using Korva.Teacher.Services.Core;
using Korva.Teacher.TemplateStore;

namespace Korva.Teacher.Tests.TemplateStore;

public class FmtStoreTests
{
    private const string Template = "34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/\n14=33=3=7=K=Y=ABCDE=/EXAM1/\n";

    [Fact]
    public void Fresh_install_copies_shipped_templates_once()
    {
        using var folders = new TempStoreFolders();
        folders.Shipped("105.txt", Template);
        folders.Shipped("205.txt", Template);
        // This name contains the template extension but does not end with it, so it must not be
        // copied or counted.
        folders.Shipped("205.txt.meta", "engine bookkeeping");

        Assert.Equal(2, folders.Store.CopyPreinstalled());
        Assert.Equal(["105.txt", "205.txt"], folders.StoredNames());

        // A newly shipped template and a deleted one both leave the second copy at zero: once a
        // copy was made, single missing files are not filled in.
        folders.Shipped("305.txt", Template);
        File.Delete(Path.Combine(folders.Store.Folder, "105.txt"));
        Assert.Equal(0, folders.Store.CopyPreinstalled());
        Assert.Equal(["205.txt"], folders.StoredNames());
    }

    [Fact]
    public void Without_shipped_templates_nothing_is_copied()
    {
        using var folders = new TempStoreFolders();

        Assert.Equal(0, folders.Store.CopyPreinstalled());
        Assert.False(Directory.Exists(folders.Store.Folder));
    }

    /// <summary>
    /// The name is the last piece after a slash or backslash, with query and fragment dropped and
    /// percent codes decoded before the split, so an encoded "..%2F..%2Fevil.fmt" gives "evil.txt".
    /// The extension is matched in any case and swapped where it stands, so "a.fmt.bak" gives
    /// "a.txt.bak". A last piece without it, or an empty one as in "x.fmt/", gives null.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/files/fmt/105.fmt", "105.txt")]
    [InlineData("https://example.test/files/105.fmt?v=3#top", "105.txt")]
    [InlineData("Files/FMT/105.fmt", "105.txt")]
    [InlineData("105.fmt", "105.txt")]
    [InlineData("https://example.test/files/105.FMT", "105.txt")]
    [InlineData("https://example.test/files/105.Fmt", "105.txt")]
    [InlineData("https://example.test/files/Form%20105.fmt", "Form 105.txt")]
    [InlineData("https://example.test/a.fmt.bak", "a.txt.bak")]
    [InlineData("https://example.test/files/105.txt", null)]
    [InlineData("https://example.test/x.fmt/", null)]
    [InlineData("https://example.test/x.fmt/fmtList.json", null)]
    [InlineData("https://example.test/files/..%2F..%2Fevil.fmt", "evil.txt")]
    [InlineData("https://example.test/files/%2E%2E.fmt", "...txt")]
    [InlineData("..\\..\\evil.fmt", "evil.txt")]
    [InlineData("/etc/cron.d/job.fmt", "job.txt")]
    [InlineData("file:///etc/passwd.fmt", "passwd.txt")]
    [InlineData(".fmt", ".txt")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Downloaded_file_is_named_by_the_last_piece_of_its_path(string? path, string? name) =>
        Assert.Equal(name, FmtStore.DownloadFileName(path));

    [Fact]
    public void Download_writes_inside_the_store_and_a_failed_one_keeps_the_old_file()
    {
        using var folders = new TempStoreFolders();
        folders.Stored("105.txt", "old");

        // Null content stands for a failed download: the call returns false and the old file keeps
        // its text.
        Assert.False(folders.Store.WriteDownload("https://example.test/105.fmt", null));
        Assert.Equal("old", File.ReadAllText(folders.Store.TemplatePath("105")!));
        // Here the content is fine, but the path yields no template name, so nothing is written.
        Assert.False(folders.Store.WriteDownload("https://example.test/105.zip", "new"u8.ToArray()));
        Assert.True(folders.Store.WriteDownload("https://example.test/../../105.fmt", "new"u8.ToArray()));

        Assert.Equal("new", File.ReadAllText(folders.Store.TemplatePath("105")!));
        Assert.Equal(["105.txt"], folders.StoredNames());
        // Searches the whole temporary root, so a file written above or beside the store folder
        // would be found.
        Assert.DoesNotContain(Directory.GetFiles(folders.Root, "*", SearchOption.AllDirectories),
            f => !f.StartsWith(folders.Store.Folder, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("105", true)]
    [InlineData("../105", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a/b", false)]
    public void Template_names_from_codes_or_the_server_stay_in_the_store(string? name, bool allowed)
    {
        using var folders = new TempStoreFolders();

        var path = folders.Store.TemplatePath(name);

        // A refused name gives null and not an exception, so callers have to check the path before
        // they use it.
        Assert.Equal(allowed, path is not null);
        if (path is not null)
            Assert.Equal(folders.Store.Folder, Path.GetDirectoryName(path));
    }

    [Fact]
    public void Oversized_template_reads_as_missing()
    {
        using var folders = new TempStoreFolders();
        var path = folders.Stored("105.txt", "");
        // SetLength makes the file one byte too long without writing that much data. The block
        // closes the file before the store reads it.
        using (var file = File.OpenWrite(path))
            file.SetLength(FmtStore.MaxTemplateBytes + 1);

        Assert.Null(folders.Store.ReadTemplateText("105"));
        Assert.Null(folders.Store.ReadTemplateText("999"));
    }

    [Fact]
    public void List_cache_is_encrypted_under_the_business_id()
    {
        using var folders = new TempStoreFolders();
        var list = new FMTListServiceDto { status = true, UstKurumKodu = "001", Optikler = [Entry("105", "1")] };

        folders.Store.WriteList(ServiceJson.ToJson(list, indented: true), "business-a");

        var stored = File.ReadAllText(folders.Store.ListPath);
        // The code of the entry must not be readable in the file, while the same store gives it
        // back under the right business id.
        Assert.DoesNotContain("105", stored);
        Assert.Equal("001", folders.Store.ReadList("business-a")!.UstKurumKodu);
        Assert.Equal("105", folders.Store.ReadList("business-a")!.Optikler![0].Kodu);
        // A wrong business id and a damaged file both read as null, which callers treat as having
        // no list.
        Assert.Null(folders.Store.ReadList("business-b"));
        File.WriteAllText(folders.Store.ListPath, "not base64 at all");
        Assert.Null(folders.Store.ReadList("business-a"));
    }

    /// <summary>
    /// Just a null path is replaced by one built from the code. An empty path stays empty, which
    /// lets a test describe an entry without a file to fetch.
    /// </summary>
    internal static FMTServiceDto Entry(string code, string date, string? path = null) =>
        new() { Kodu = code, Adi = "Form " + code, GuncellemeTarihi = date, DosyaYolu = path ?? $"https://example.test/fmt/{code}.fmt", isFMT = true };
}
