using System.Globalization;

namespace Korva.Engine.Camera;

/// <summary>Finds the video capture nodes of the machine through the kernel's video device class.</summary>
public sealed class WebcamDiscovery(string sysClassRoot = WebcamDiscovery.DefaultSysClassRoot, string devRoot = "/dev")
{
    public const string DefaultSysClassRoot = "/sys/class/video4linux";

    /// <summary>The webcams in node order. A camera shows up once: only the first node of each device is a capture node.</summary>
    public IReadOnlyList<WebcamNode> Find()
    {
        if (!Directory.Exists(sysClassRoot))
            return [];

        var nodes = new List<WebcamNode>();
        foreach (var entry in Directory.EnumerateDirectories(sysClassRoot, "video*"))
        {
            var nodeName = Path.GetFileName(entry);
            if (!int.TryParse(nodeName.AsSpan("video".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                continue;

            var index = ReadLine(Path.Combine(entry, "index"));
            if (index is not null && index != "0")
                continue;

            var name = ReadLine(Path.Combine(entry, "name"));
            nodes.Add(new WebcamNode(number, Path.Combine(devRoot, nodeName), string.IsNullOrEmpty(name) ? nodeName : name));
        }

        nodes.Sort((a, b) => a.Number.CompareTo(b.Number));
        return nodes;
    }

    private static string? ReadLine(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
