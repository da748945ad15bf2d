/*
 * Holds the database, templates, clips, push hub and clock of one service instance, so that its
 * endpoints work on the same objects.
 */
using Korva.DemoService.Data;
using Korva.DemoService.Media;
using Korva.DemoService.Push;
using Korva.DemoService.Templates;

namespace Korva.DemoService.Hosting;

/// <summary>What every endpoint of one service instance shares.</summary>
internal sealed class ServiceState(DemoDatabase database, TemplateCatalog templates, ClipLibrary clips, PushHub push,
    TimeProvider clock)
{
    public DemoDatabase Database { get; } = database;
    public TemplateCatalog Templates { get; } = templates;
    public ClipLibrary Clips { get; } = clips;
    public PushHub Push { get; } = push;

    /// <summary>
    /// Taken from the injected clock, so a substitute TimeProvider shifts it.
    /// </summary>
    public DateTime Now => clock.GetLocalNow().DateTime;
}
