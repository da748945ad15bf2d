/*
 * Runs the repository's script through bash from a temporary folder and checks that a relative
 * output path lands in that folder. The script is found by walking up from the test's own
 * binaries, so the test does not depend on the current directory. Exit code and files are checked
 * before the folder is deleted.
 */
using System.Diagnostics;

namespace Korva.EndToEnd.Tests;

/// <summary>The repository's ./run as a user types it, from a folder of their own.</summary>
public sealed class RunScriptTests
{
    [Fact]
    public async Task Relative_paths_are_the_callers_folder_not_the_repository()
    {
        var folder = Directory.CreateTempSubdirectory("korva-run-").FullName;
        try
        {
            var start = new ProcessStartInfo("bash")
            {
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "run"));
            // "sheets" after --out is the relative path under test; the files are expected below
            // the working directory set above.
            foreach (var arg in new[] { "sheets", "--template", "105", "--out", "sheets", "--count", "1" })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Reading errors starts before output is awaited: a full error pipe would otherwise
            // block the script while the test waits for its output to end.
            var errors = process.StandardError.ReadToEndAsync();
            var output = await process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
            await process.WaitForExitAsync(timeout.Token);
            var said = output + await errors;

            Assert.True(process.ExitCode == 0, said);
            Assert.True(File.Exists(Path.Combine(folder, "sheets", "sheet_001.png")), said);
            Assert.True(File.Exists(Path.Combine(folder, "sheets", "truth.jsonl")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            // Both files must be present, so a folder holding only one of them is passed over.
            if (File.Exists(Path.Combine(folder.FullName, "Korva.slnx")) && File.Exists(Path.Combine(folder.FullName, "run")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException("The repository (Korva.slnx and run) was not found above the test.");
    }
}
