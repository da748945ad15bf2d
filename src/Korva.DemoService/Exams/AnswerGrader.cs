namespace Korva.DemoService.Exams;

/// <summary>
/// Grades an answers string against a key: one character per question, "O" for a blank question;
/// any other character that is not the key's counts as wrong. Net deducts a quarter per wrong answer.
/// </summary>
internal static class AnswerGrader
{
    public const char Blank = 'O';

    public static GradeResult Grade(string key, string answers)
    {
        if (answers.Length != key.Length)
            return GradeResult.Invalid($"Cevap sayısı ({answers.Length}) testin soru sayısıyla ({key.Length}) uyuşmuyor.");
        var correct = 0;
        var wrong = 0;
        var blank = 0;
        for (var i = 0; i < key.Length; i++)
        {
            var answer = char.ToUpperInvariant(answers[i]);
            if (!char.IsLetter(answer) && answer != '*')
                return GradeResult.Invalid($"{i + 1}. sorunun cevabı geçersiz: '{answers[i]}'.");
            if (answer == Blank)
                blank++;
            else if (answer == char.ToUpperInvariant(key[i]))
                correct++;
            else
                wrong++;
        }
        return new GradeResult(null, correct, wrong, blank, Math.Round(correct - wrong / 4.0, 2));
    }
}
