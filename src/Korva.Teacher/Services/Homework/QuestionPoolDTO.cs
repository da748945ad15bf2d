/*
 * Extends the service answer with question pool tests; null until filled.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Homework;

public class QuestionPoolDTO : ServiceResponse
{
    public List<QuestionPoolItemDTO>? SoruHavuzuTestList;
}
