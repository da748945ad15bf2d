/*
 * Feeds one ReaderHints a fixed sequence of refusals, one per frame, and compares what each call
 * returns with a list in step with it. The hints depend on earlier calls, so the order of frames
 * matters.
 */
using Korva.Teacher.Optic.Steps;

namespace Korva.Teacher.Tests.Optic;

public sealed class ReaderHintsTests
{
    [Fact]
    public void A_hint_is_given_once_after_a_run_of_the_same_refusal_and_again_only_when_the_reason_changes()
    {
        var hints = new ReaderHints(framesBeforeHint: 3);
        var given = new List<string?>();
        // The fourth frame is the third SheetTooSmall and brings MoveCloser; the fifth and sixth
        // repeat that reason and stay silent, until a run of three TooDark brings MoreLight.
        ReadRefusal[] frames =
        [
            ReadRefusal.SheetTooSmall, ReadRefusal.SheetTooSmall, ReadRefusal.NoCode, ReadRefusal.SheetTooSmall,
            ReadRefusal.SheetTooSmall, ReadRefusal.SheetTooSmall, ReadRefusal.TooDark, ReadRefusal.TooDark, ReadRefusal.TooDark,
            ReadRefusal.Blurred, ReadRefusal.Doubt, ReadRefusal.TimingMarks,
        ];
        foreach (var refusal in frames)
            given.Add(hints.Next(refusal));

        // Frames without a code say nothing and break no run; blur, doubts and timing marks all ask to hold still.
        string?[] expected = [null, null, null, ReaderHints.MoveCloser, null, null, null, null, ReaderHints.MoreLight, null, null, ReaderHints.HoldStill];
        Assert.Equal(expected.AsEnumerable(), given);
        // Counting starts over after Clear, so the hint comes on the third frame, not the first.
        hints.Clear();
        string?[] again = [hints.Next(ReadRefusal.SheetTooSmall), hints.Next(ReadRefusal.SheetTooSmall), hints.Next(ReadRefusal.SheetTooSmall)];
        Assert.Equal(new string?[] { null, null, ReaderHints.MoveCloser }.AsEnumerable(), again.AsEnumerable());
    }
}
