using System.Text.Json;

namespace Korva.Teacher.Services.VirtualClass;

/// <summary>A video object of the video API reduced to what the player needs: its progressive files, highest first.</summary>
public sealed class VimeoVideo
{
    public sealed record VideoFile(int Height, string Link);

    public IReadOnlyList<VideoFile> Files { get; }

    private VimeoVideo(List<VideoFile> files)
    {
        files.Sort((a, b) => b.Height.CompareTo(a.Height));
        Files = files;
    }

    // Progressive files from "play"/"progressive", else from "files"; entries without a link are skipped.
    public static VimeoVideo FromJson(JsonElement video)
    {
        var files = new List<VideoFile>();
        if (video.TryGetProperty("play", out var play) && play.ValueKind == JsonValueKind.Object
            && play.TryGetProperty("progressive", out var progressive))
            Collect(progressive, files);
        else if (video.TryGetProperty("files", out var plain))
            Collect(plain, files);
        return new VimeoVideo(files);
    }

    // The first file not higher than the height (the exact one when present); the lowest when all are higher.
    public string? GetVideoFileUrlByHeight(int height)
    {
        if (Files.Count == 0)
            return null;
        foreach (var file in Files)
        {
            if (file.Height <= height)
                return file.Link;
        }
        return Files[^1].Link;
    }

    private static void Collect(JsonElement list, List<VideoFile> files)
    {
        if (list.ValueKind != JsonValueKind.Array)
            return;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("link", out var link) || link.ValueKind != JsonValueKind.String)
                continue;
            var height = item.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number
                && h.TryGetInt32(out var value) ? value : 0;
            files.Add(new VideoFile(height, link.GetString()!));
        }
    }
}
