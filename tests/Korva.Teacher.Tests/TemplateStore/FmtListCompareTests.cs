/*
 * Checks FmtStore.CompareWithCache, which takes the server's template list and a business id,
 * returns the paths to download and replaces the cached list. A test writes the old list with
 * Cache, marks templates as present with Stored, then compares against a new list. The result
 * depends on three things: the dates in the old list, the files on disk and whether the old list
 * can be read under the same business id. The order of the returned paths is checked too.
 */
using Korva.Teacher.Services.Core;
using Korva.Teacher.TemplateStore;

namespace Korva.Teacher.Tests.TemplateStore;

public class FmtListCompareTests
{
    private const string Business = "business-a";

    private static FMTListServiceDto List(params FMTServiceDto[] entries) => new() { status = true, Optikler = [.. entries] };

    private static FMTServiceDto Entry(string code, string date, string? path = null) => FmtStoreTests.Entry(code, date, path);

    /// <summary>
    /// Writes through the store itself, so the cached list is encrypted under the same business id
    /// that the comparison uses.
    /// </summary>
    private static void Cache(TempStoreFolders folders, FMTListServiceDto list) =>
        folders.Store.WriteList(ServiceJson.ToJson(list, indented: true), Business);

    [Fact]
    public void Changed_date_new_entry_and_missing_file_are_downloaded_unchanged_date_is_not()
    {
        using var folders = new TempStoreFolders();
        Cache(folders, List(Entry("105", "d1"), Entry("205", "d1"), Entry("305", "d1")));
        folders.Stored("105.txt", "t");
        folders.Stored("205.txt", "t");

        // 105 keeps its date, so its moved path alone causes no download. 205 has a new date, 405
        // is not in the cache, and 305 is unchanged but has no file.
        var downloads = folders.Store.CompareWithCache(List(
            Entry("105", "d1", "https://example.test/moved/105.fmt"),
            Entry("205", "d2"),
            Entry("305", "d1"),
            Entry("405", "d1")), Business);

        // Changed and new entries come first in list order, and the missing file 305 follows them
        // although it stands before 405 in the list.
        Assert.Equal(["https://example.test/fmt/205.fmt", "https://example.test/fmt/405.fmt", "https://example.test/fmt/305.fmt"], downloads);
    }

    [Fact]
    public void Entry_without_template_path_is_skipped_and_a_new_one_without_fmt_is_queued()
    {
        using var folders = new TempStoreFolders();
        Cache(folders, List(Entry("105", "d1")));
        folders.Stored("105.txt", "t");

        // The changed date of 105 has no effect because there is no path to fetch. 205 is queued
        // despite its extension, which the comparison does not filter.
        var downloads = folders.Store.CompareWithCache(List(
            Entry("105", "d2", ""),
            Entry("205", "d1", "https://example.test/fmt/205.pdf")), Business);

        Assert.Equal(["https://example.test/fmt/205.pdf"], downloads);
    }

    [Fact]
    public void Cache_is_replaced_by_the_server_list_and_duplicate_paths_are_asked_once()
    {
        using var folders = new TempStoreFolders();
        Cache(folders, List(Entry("105", "d1"), Entry("999", "d1")));

        var downloads = folders.Store.CompareWithCache(List(
            Entry("105", "d2", "https://example.test/fmt/same.fmt"),
            Entry("205", "d1", "https://example.test/fmt/same.fmt")), Business);

        // 999 is queued because it was in the old list and has no file, even though the server no
        // longer lists it. 105 has no file either, but just its new path is asked for.
        Assert.Equal(["https://example.test/fmt/same.fmt", "https://example.test/fmt/999.fmt"], downloads);
        Assert.Equal(["105", "205"], folders.Store.ReadList(Business)!.Optikler!.Select(e => e.Kodu));
    }

    [Theory]
    [InlineData("other business")]
    [InlineData("garbage")]
    [InlineData("json")]
    public void Unusable_cache_counts_as_none_so_every_listed_template_is_downloaded(string kind)
    {
        using var folders = new TempStoreFolders();
        // Both files exist and the dates match, so a readable cache would give no downloads. Two
        // downloads therefore prove that the cache was ignored.
        folders.Stored("105.txt", "t");
        folders.Stored("205.txt", "t");
        switch (kind)
        {
            case "other business":
                folders.Store.WriteList(ServiceJson.ToJson(List(Entry("105", "d1"), Entry("205", "d1"))), "business-b");
                break;
            case "garbage":
                File.WriteAllText(folders.Store.ListPath, "%%%");
                break;
            default:
                // This text decrypts properly and is valid JSON, but an array of numbers is not a
                // template list.
                folders.Store.WriteList("[1, 2, 3]", Business);
                break;
        }

        var downloads = folders.Store.CompareWithCache(List(Entry("105", "d1"), Entry("205", "d1")), Business);

        Assert.Equal(["https://example.test/fmt/105.fmt", "https://example.test/fmt/205.fmt"], downloads);
        // After the comparison the unusable cache has been replaced by a list that can be read
        // under this business id.
        Assert.Equal(2, folders.Store.ReadList(Business)!.Optikler!.Count);
    }
}
