namespace Korva.Teacher.Tests;

/// <summary>
/// Tests that run an engine app. The running app and the app's single-instance managers are one per
/// process, so these tests take turns instead of running beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineAppCollection
{
    public const string Name = "Engine app";
}
