using Casefile.Server.Hosting;
using Casefile.Server.Wire;

namespace Casefile.Server.Endpoints;

/// <summary>The personalisation service's event intake: accepted and answered; the events are not kept.</summary>
public static class EventEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/Quandrel/v1/process_events", Access.Raw, call =>
        {
            JsonBody.OptArray(call.Body, "events");
            return Reply.Ok();
        }),
    ];
}
