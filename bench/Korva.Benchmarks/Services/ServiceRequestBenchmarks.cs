/*
 * Starts a demo server in the benchmark process and sends it real HTTP requests through the
 * service manager. Setup starts the server, points the manager at it, builds the request addresses
 * and proves one request works; the benchmarks then reuse that manager and those addresses. Server
 * and client share the process, so allocations made by the server can show up in the memory
 * figures too.
 */
using BenchmarkDotNet.Attributes;
using Korva.DemoService;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Services.Session;

namespace Korva.Benchmarks.Services;

/// <summary>
/// Requests against the demo service on loopback: the reachability check alone, and a whole request
/// (check + GET + mapping) of the teacher's lessons and of one class's students. Operations per second are
/// requests per second.
/// </summary>
[MemoryDiagnoser]
public class ServiceRequestBenchmarks
{
    private readonly string _data = Directory.CreateTempSubdirectory("korva-bench-demo-").FullName;
    private DemoServer _demo = null!;
    private WebServiceManager _service = null!;
    private string _lessonsUrl = "";
    private string _studentsUrl = "";

    [GlobalSetup]
    public async Task Setup()
    {
        _demo = new DemoServer();
        // The address is known only once the server has started, so the options and both request
        // URLs are built after this. The "vimeo" suffix is appended without a slash, which relies
        // on the address ending in one.
        var baseUrl = await _demo.StartAsync(0, _data);
        _service = new WebServiceManager(
            new ServiceOptions { Domain = baseUrl, ZerinDomain = baseUrl, VimeoApi = baseUrl + "vimeo" },
            new NullServiceHost(), new UserSession(new NullStorage(), new NullStorage(), "bench", ""));
        _lessonsUrl = new ServiceUrl(baseUrl, WebServiceManager.MOBILE_SERVICE + WebServiceManager.GET_TEACHER_LESSONS).Add("ogretmenId", 1042);
        _studentsUrl = new ServiceUrl(baseUrl, WebServiceManager.MOBILE_SERVICE + WebServiceManager.GET_LESSON_STUDENTS).Add("subeId", 701);
        // A request without a good status stops the run here, so failed answers are not timed as
        // if they were lessons.
        if (!(await _service.SentToService<LessonsModel>(_lessonsUrl)).status)
            throw new InvalidOperationException("The demo service did not answer the lessons request.");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _service.Dispose();
        // The server is stopped before its data folder is deleted, because it may still hold files
        // there open.
        await _demo.StopAsync();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The returned task is awaited by BenchmarkDotNet, so the time runs to the end of the request,
    /// not just to its start.
    /// </summary>
    [Benchmark]
    public Task<bool> Check() => _service.CheckConnection();

    [Benchmark]
    public Task<LessonsModel> Lessons() => _service.SentToService<LessonsModel>(_lessonsUrl);

    [Benchmark]
    public Task<LessonStudentsServiceDTO> Students() => _service.SentToService<LessonStudentsServiceDTO>(_studentsUrl);

    /// <summary>
    /// Session storage that keeps nothing: reads give back the caller's default and writes are
    /// dropped, so no saved session affects a run.
    /// </summary>
    private sealed class NullStorage : ISessionStorage
    {
        public string GetString(string key, string defaultValue = "") => defaultValue;
        public void SetString(string key, string value) { }
        public bool HasKey(string key) => false;
        public void DeleteKey(string key) { }
        public void Save() { }
    }
}
