namespace Korva.DemoService.Exams;

/// <summary>Answer keys of the seeded tests: fixed per test id, so every fresh database gets the same keys.</summary>
public static class AnswerKeys
{
    private const string Letters = "ABCDE";

    public static string Generate(int testId, int questions, int options)
    {
        if (options is < 2 or > 5)
            throw new ArgumentOutOfRangeException(nameof(options), options, "keys use two to five options");
        var random = new Random(testId);
        var key = new char[questions];
        for (var i = 0; i < questions; i++)
            key[i] = Letters[random.Next(options)];
        return new string(key);
    }
}
