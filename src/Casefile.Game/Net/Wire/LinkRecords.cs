/*
 * Carries the link-check answer; payload and its ownerId may be null.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Net.Wire;

public class LinkCheckResponse : BaseResponse
{
    public LinkCheckResponsePayload? payload;

    public class LinkCheckResponsePayload
    {
        public string? ownerId;
    }
}
