namespace Korva.Teacher.Optic;

/// <summary>
/// What the batch reader read from one image; <see cref="error"/> says why nothing was read. A marked form carries
/// no code: its exam id says which test it belongs to.
/// </summary>
public sealed record SheetReadResult(string file, string? code, string? studentNumber, string? booklet, string? answers, double ms,
    string? error = null, int? correct = null, int? wrong = null, int? empty = null, int? examId = null);
