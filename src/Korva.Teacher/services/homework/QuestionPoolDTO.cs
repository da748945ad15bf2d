/*
 * Carries a response's question pool items; null differs from an empty list.
 */
namespace Korva.Teacher.Services;

public class QuestionPoolDTO : ServiceResponse
{
    public List<QuestionPoolItemDTO>? SoruHavuzuTestList;
}
