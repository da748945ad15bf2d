/*
 * Carries the video tokens UserSession orders by category; a null list leaves just the general
 * token.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Session;

public class VimeoTokenListData : ServiceResponse
{
    public List<VideoToken>? VimeoTokenList;
}
