using System.Globalization;
using System.Text.Json;

namespace Korva.Tests.Shared;

/// <summary>What the demo service's report says of the newest exam of a test: student number to right answers.</summary>
public static class DemoRoadReport
{
    // Plain blocking requests: a caller on the app's main-thread context must not await here.
    public static Dictionary<string, int> RightAnswersByStudent(string serviceUrl, int testId, int teacherId = 1042)
    {
        using var http = new HttpClient { BaseAddress = new Uri(serviceUrl) };
        var list = Get(http, $"MobilService/GetHomeworkListForTeacher?ogretmenId={teacherId}&gun=1");
        var exam = list.GetProperty("HomeWorks").EnumerateArray().Where(h => h.GetProperty("TestId").GetInt32() == testId)
            .MaxBy(h => h.GetProperty("Id").GetInt32());
        var report = Get(http, $"MobilService/GetHomeworkReport?homeworkId={exam.GetProperty("Id").GetInt32()}");
        var rows = report.EnumerateObject().Select(p => p.Value).First(v => v.ValueKind == JsonValueKind.Array);
        return rows.EnumerateArray().Where(r => r.GetProperty("Girdi").GetBoolean())
            .ToDictionary(r => r.GetProperty("OgrenciNo").GetInt32().ToString(CultureInfo.InvariantCulture), r => r.GetProperty("Dogru").GetInt32());
    }

    private static JsonElement Get(HttpClient http, string path)
    {
        using var answer = http.Send(new HttpRequestMessage(HttpMethod.Get, path));
        using var body = answer.Content.ReadAsStream();
        return JsonDocument.Parse(body).RootElement.Clone();
    }
}
