namespace Korva.Forms.Classic;

/// <summary>
/// One two-digit classic optic code: its constant's name, the log line written when its template is built, how
/// its template is laid out, its questions × options, and the bubble radius.
/// </summary>
public sealed record ClassicOpticType(string Code, string Constant, string? LogText, ClassicTemplateKind Kind, int Questions, int Options, int Radius);
