using Microsoft.AspNetCore.Http;

namespace Korva.DemoService.Wire;

/// <summary>Turns a bad query parameter into a refused answer in the endpoint's envelope.</summary>
internal sealed class ServiceEndpointFilter(bool olderEnvelope) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            return await next(context);
        }
        catch (BadParameterException e)
        {
            return olderEnvelope ? Envelope.Old(false, e.Message) : Envelope.Refuse(e.Message);
        }
    }
}
