using System.Diagnostics;
using System.Text;

namespace Korva.EndToEnd.Tests.Fixtures;

/// <summary>
/// The built app running in its window on the test display ($DISPLAY, set by xvfb-run in ./test), with
/// its own data folder. Input goes through xdotool (press, a few frames, release); the app keeps a tree
/// dump in the work folder that tests read to find nodes and texts. Disposing ends the app and removes the folder.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private const int FrameMilliseconds = 50;
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private string? _window;

    private AppProcess(string folder, Process process)
    {
        Folder = folder;
        _process = process;
    }

    /// <summary>The work folder: data home, screenshots, the tree dump.</summary>
    public string Folder { get; }

    public string DumpPath => Path.Combine(Folder, "tree.txt");
    public string ScreenshotPath => Path.Combine(Folder, "screen.png");
    public string Output { get { lock (_output) return _output.ToString(); } }
    public bool HasExited => _process.HasExited;

    /// <summary>Starts the app with the host options in <paramref name="args"/> (the tree dump is always on).</summary>
    public static AppProcess Start(params string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException("No DISPLAY: run the window tests through ./test (it provides a virtual display).");
        var folder = Directory.CreateTempSubdirectory("korva-e2e-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(AppDll());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--dump-tree");
        start.ArgumentList.Add(Path.Combine(folder, "tree.txt"));
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        var process = new Process { StartInfo = start };
        var app = new AppProcess(folder, process);
        process.OutputDataReceived += (_, e) => app.Append(e.Data);
        process.ErrorDataReceived += (_, e) => app.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Waits for the app to end by itself; its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            throw new TimeoutException($"The app did not exit within {timeout.TotalSeconds} s.\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The latest tree dump; waits until the app has written one.</summary>
    public IReadOnlyList<DumpedNode> ReadTree(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        while (true)
        {
            if (File.Exists(DumpPath))
                return File.ReadAllLines(DumpPath).Where(l => l.Length > 0).Select(DumpedNode.Parse).ToList();
            if (DateTime.UtcNow > deadline || _process.HasExited)
                throw new TimeoutException($"The app wrote no tree dump.\n{Output}");
            Thread.Sleep(FrameMilliseconds);
        }
    }

    /// <summary>Waits until a node satisfying <paramref name="condition"/> appears in the dump.</summary>
    public DumpedNode WaitForNode(Func<DumpedNode, bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        while (true)
        {
            var found = ReadTree(timeout).FirstOrDefault(condition);
            if (found != null)
                return found;
            if (DateTime.UtcNow > deadline || _process.HasExited)
                throw new TimeoutException($"No such node appeared.\n{File.ReadAllText(DumpPath)}\n{Output}");
            Thread.Sleep(FrameMilliseconds);
        }
    }

    public DumpedNode WaitForNode(string path) => WaitForNode(n => n.Path == path && n.IsShown);

    /// <summary>Presses and releases the left button at window pixel (x, y).</summary>
    public void Click(int x, int y)
    {
        XDoTool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Frames(2);
        XDoTool("mousedown", "1");
        Frames(3);
        XDoTool("mouseup", "1");
        Frames(3);
    }

    /// <summary>Clicks the centre of the node at <paramref name="path"/> once it is shown.</summary>
    public void Click(string path)
    {
        var (x, y) = WaitForNode(path).Center;
        Click(x, y);
    }

    /// <summary>
    /// Presses "Optik Oku" on the main menu and, where the program reads marked forms too, picks the kind of
    /// sheet (the button name in the kind popup, "QrFormBtn" or "VarselFormBtn").
    /// </summary>
    public void OpenCodeReader(string kindButton = "QrFormBtn")
    {
        const string readOptic = "Root/MenuManager/Menus/MainMenu/BottomBar/Items/ReadOpticBtn/Circle";
        WaitForNode(n => n.Path == readOptic && n.IsShown, TimeSpan.FromSeconds(60));
        Frames(20);
        Click(readOptic);
        var kind = $"Root/MenuManager/Popups/SelectOpticTypePopup/Content/Body/{kindButton}Row/{kindButton}";
        WaitForNode(n => n.Path == kind && n.IsShown, TimeSpan.FromSeconds(60));
        Frames(50);
        Click(kind);
    }

    /// <summary>Waits for the code reader's action popup on a test's QR page and presses "Şimdi Oku".</summary>
    public void ReadNow()
    {
        const string readNow = "Root/MenuManager/Popups/SelectQRActionPopup/Content/Body/ReadNowBtnRow/ReadNowBtn";
        WaitForNode(n => n.Path == readNow && n.IsShown, TimeSpan.FromSeconds(60));
        Frames(50);
        Click(readNow);
    }

    /// <summary>
    /// On the exam assignment, opens the class <paramref name="className"/> (unless it opened with its lesson
    /// picked), makes sure its Matematik lesson is chosen and presses save.
    /// </summary>
    public void SaveExamFor(string className)
    {
        const string item = "AssignExamListItem/HeaderToggle/";
        var header = WaitForNode(n => n.Path.EndsWith(item + "Label") && n.IsShown && n.Texts.Contains(className), TimeSpan.FromSeconds(60));
        Frames(10);
        bool IsOpen() => ReadTree().Any(n => n.Path.EndsWith(item + "Open") && n.IsShown && Math.Abs(n.Center.Y - header.Center.Y) < 4);
        if (!IsOpen())
        {
            Click(header.Center.X, header.Center.Y);
            Frames(10);
        }
        var tree = ReadTree();
        var lesson = tree.First(n => n.Path.EndsWith("LessonToggle/Label") && n.IsShown && n.Texts.Contains("Matematik") && n.Y > header.Y);
        if (!tree.Any(n => n.Path.EndsWith("LessonToggle/On") && n.IsShown && Math.Abs(n.Y + n.Height / 2 - lesson.Center.Y) < 4))
            Click(lesson.Center.X, lesson.Center.Y);
        Click("Root/MenuManager/Menus/AssignExamMenu/Foot/SaveBtn");
    }

    /// <summary>Turns the mouse wheel over the node at <paramref name="path"/>: positive notches away from the user (up).</summary>
    public void Scroll(string path, int notches)
    {
        var (x, y) = WaitForNode(path).Center;
        XDoTool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Frames(2);
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            XDoTool("click", notches > 0 ? "4" : "5");
            Frames(4);
        }
    }

    /// <summary>Where a picture named <paramref name="name"/> goes: KORVA_SCREENSHOTS when it is set (the README's), else beside the run.</summary>
    public string ShotPath(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("KORVA_SCREENSHOTS") is { Length: > 0 } folder ? folder : Folder, name);

    /// <summary>Saves the window through the app's own screenshot key (Ctrl+S) and copies the picture to <paramref name="target"/>.</summary>
    public void Screenshot(string target)
    {
        var shots = Path.Combine(Folder, "data");
        var before = Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png", SearchOption.AllDirectories).ToHashSet() : [];
        // The control key stays down while S goes up: the app saves on the release of S.
        Focus();
        XDoTool("keydown", "Control_L");
        Frames(2);
        XDoTool("keydown", "s");
        Frames(3);
        XDoTool("keyup", "s");
        Frames(3);
        XDoTool("keyup", "Control_L");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            var made = !Directory.Exists(shots) ? null : Directory.GetFiles(shots, "*.png", SearchOption.AllDirectories).FirstOrDefault(f => !before.Contains(f));
            if (made != null && new FileInfo(made).Length > 0)
            {
                Frames(10);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
                File.Copy(made, target, overwrite: true);
                return;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("the app saved no screenshot");
    }

    /// <summary>Turns the mouse wheel <paramref name="notches"/> times down (negative: up) over window pixel (x, y).</summary>
    public void Wheel(int x, int y, int notches)
    {
        XDoTool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Frames(2);
        XDoTool("click", "--repeat", Math.Abs(notches).ToString(), "--delay", "60", notches > 0 ? "5" : "4");
        Frames(6);
    }

    /// <summary>Presses and releases a key (xdotool names: "Tab", "Return", "ctrl+a", "BackSpace").</summary>
    public void Key(string key)
    {
        Focus();
        XDoTool("keydown", key);
        Frames(3);
        XDoTool("keyup", key);
        Frames(3);
    }

    /// <summary>Types text with the Turkish keyboard layout, one key at a time.</summary>
    public void Type(string text)
    {
        Focus();
        Run("setxkbmap", "tr");
        XDoTool("type", "--delay", "80", text);
        Frames(4);
    }

    /// <summary>Waits about <paramref name="count"/> frames.</summary>
    public static void Frames(int count) => Thread.Sleep(count * FrameMilliseconds);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Ask politely (the app quits on SIGTERM), then insist.
                Run("kill", "-TERM", _process.Id.ToString());
                if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(Folder, recursive: true);
        }
    }

    private string Window => _window ??= FindWindow();

    private string FindWindow()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            var ids = Run("xdotool", "search", "--onlyvisible", "--pid", _process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0)
                return ids[^1];
            Thread.Sleep(100);
        }
        throw new TimeoutException($"The app's window did not appear.\n{Output}");
    }

    // The virtual display has no window manager: focus the window directly.
    private void Focus() => XDoTool("windowfocus", "--sync", Window);

    private static void XDoTool(params string[] args) => Run("xdotool", args);

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        if (!process.WaitForExit(10000)) process.Kill();
        return output;
    }

    private void Append(string? line)
    {
        if (line == null)
            return;
        lock (_output) _output.AppendLine(line);
    }

    // The app built next to this test's configuration (src/Korva.Teacher/bin/<configuration>/<framework>).
    private static string AppDll()
    {
        var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testFolder.Name;
        var configuration = testFolder.Parent!.Name;
        for (var folder = testFolder; folder != null; folder = folder.Parent)
        {
            var dll = Path.Combine(folder.FullName, "src", "Korva.Teacher", "bin", configuration, framework, "korva-teacher.dll");
            if (File.Exists(Path.Combine(folder.FullName, "Korva.slnx")) && File.Exists(dll))
                return dll;
        }
        throw new FileNotFoundException("The built app (korva-teacher.dll) was not found; build the solution first.");
    }
}
