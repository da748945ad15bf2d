namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Turns a run of refused frames into one hint for the teacher: a hint is given when the same reason has held for
/// a few frames, and not again until the reason changes. Frames without the code say nothing.
/// </summary>
public sealed class ReaderHints
{
    public const string MoveCloser = "OPTIC_HINT_MOVE_CLOSER";
    public const string HoldStill = "OPTIC_HINT_HOLD_STILL";
    public const string MoreLight = "OPTIC_HINT_MORE_LIGHT";
    public const string ShowWholeSheet = "OPTIC_HINT_WHOLE_SHEET";

    private readonly int _framesBeforeHint;
    private string? _pending;
    private int _streak;
    private string? _shown;

    public ReaderHints(int framesBeforeHint = 6) => _framesBeforeHint = framesBeforeHint;

    /// <summary>The hint's text key for a reason.</summary>
    public static string? HintFor(ReadRefusal refusal) => refusal switch
    {
        ReadRefusal.SheetTooSmall => MoveCloser,
        ReadRefusal.Blurred or ReadRefusal.TimingMarks or ReadRefusal.Doubt => HoldStill,
        ReadRefusal.TooDark => MoreLight,
        ReadRefusal.SheetNotFound => ShowWholeSheet,
        _ => null,
    };

    /// <summary>The text key to show after this frame's refusal, or none when nothing new is to be said.</summary>
    public string? Next(ReadRefusal refusal)
    {
        var hint = HintFor(refusal);
        if (hint is null)
            return null;
        if (hint != _pending)
        {
            _pending = hint;
            _streak = 0;
        }
        _streak++;
        if (_streak < _framesBeforeHint || hint == _shown)
            return null;
        _shown = hint;
        return hint;
    }

    public void Clear()
    {
        _pending = null;
        _shown = null;
        _streak = 0;
    }
}
