/*
 * Finds the template folder from wherever the tests run, and offers its files as names for theory
 * cases and as loaded layouts.
 */
using Korva.Sheets.Pages.Fmt;

namespace Korva.Sheets.Tests;

/// <summary>The FMT templates the app ships with, read from the source tree.</summary>
internal static class ShippedTemplates
{
    public static string Folder
    {
        get
        {
            // Climbs from the test binaries towards the drive's root, where Parent is null and the
            // loop ends in the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Korva.Teacher", "Data", "FMT");
                if (Directory.Exists(candidate))
                    return candidate;
            }
            throw new DirectoryNotFoundException("The shipped FMT templates were not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Sorted because directory enumeration promises no order; Cast only drops the nullable
    /// annotation.
    /// </summary>
    public static IEnumerable<string> Names =>
        Directory.EnumerateFiles(Folder, "*.txt").Select(Path.GetFileNameWithoutExtension).Order().Cast<string>();

    public static FmtSheetLayout Load(string name) => FmtSheetLayout.Load(Path.Combine(Folder, name + ".txt"));
}
