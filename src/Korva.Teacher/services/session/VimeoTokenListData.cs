/*
 * Adds a nullable list of video tokens to the common service answer.
 */
namespace Korva.Teacher.Services;

public class VimeoTokenListData : ServiceResponse
{
    public List<VideoToken>? VimeoTokenList;
}
