namespace Korva.DemoService.Wire;

/// <summary>A query parameter is missing or does not have the expected form.</summary>
internal sealed class BadParameterException(string name) : Exception($"Eksik veya hatalı parametre: {name}")
{
    public string Name { get; } = name;
}
