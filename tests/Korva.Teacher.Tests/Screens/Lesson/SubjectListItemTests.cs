/*
 * Presses the button of a single subject row, built from its template without the lesson menu
 * around it, and reads the notification that appears at the top.
 */
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Lesson;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Tests.Screens.Lesson;

/// <summary>A build without the video player: the subject row says so instead of doing nothing.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class SubjectListItemTests : IDisposable
{
    private readonly ScreenHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_the_player_a_video_row_says_that_video_is_not_available_yet()
    {
        var row = LessonMenuTemplate.BuildSubjectRow();
        _host.App.Root.AddChild(row);
        _host.Step();
        var item = row.GetComponent<SubjectListItem>()!;

        // The item has a video path, so the message cannot come from a missing link; the absent
        // player is the only reason left.
        item.ItemData = new MaterialDTO { name = "Kesirler", videoPath = "http://v/21.mp4" };
        item.itemBtn.Press();
        _host.Step();

        Assert.True(_host.Top.Node.ActiveSelf);
        Assert.Equal(LanguageManager.GetText(SubjectListItem.VIDEO_NOT_AVAILABLE), _host.Top.msgTxt.Value);
    }
}
