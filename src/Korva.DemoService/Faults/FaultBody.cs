namespace Korva.DemoService.Faults;

/// <summary>What a faulted answer carries as its body.</summary>
public enum FaultBody
{
    /// <summary>The endpoint's own body.</summary>
    Keep,
    /// <summary>An HTML error page, as a failing web server sends it.</summary>
    Html,
    /// <summary>No body at all.</summary>
    Empty,
    /// <summary>The endpoint's body cut in half: JSON that does not parse.</summary>
    Malformed,
}
