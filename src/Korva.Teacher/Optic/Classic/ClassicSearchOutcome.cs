namespace Korva.Teacher.Optic.Classic;

/// <summary>What a classic sheet search came to: the projected layout, and the message that would help unless the sheet was straightened.</summary>
public sealed record ClassicSearchOutcome(FormDTO Dto, string? Hint)
{
    public bool Straightened => Hint is null;
}
