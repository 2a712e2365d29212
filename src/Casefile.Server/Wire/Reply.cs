using Newtonsoft.Json.Linq;

namespace Casefile.Server.Wire;

/// <summary>What a handler answers: a code, an optional payload and optional extra top-level members.</summary>
public sealed record Reply(ResultCode Code, JToken? Payload = null, string Message = "", JObject? TopLevel = null)
{
    public static Reply Ok(JToken? payload = null) => new(ResultCode.Ok, payload);

    public static Reply Fail(ResultCode code, string message = "") => new(code, null, message);

    /// <summary>The response record: requestTime, code, msg, payload (and any extra members).</summary>
    public JObject ToJson(long requestTimeMillis)
    {
        var body = new JObject
        {
            ["requestTime"] = requestTimeMillis,
            ["code"] = (int)Code,
            ["msg"] = Message,
            ["payload"] = Payload ?? JValue.CreateNull(),
        };
        if (TopLevel != null)
        {
            foreach (var p in TopLevel.Properties())
            {
                body[p.Name] = p.Value.DeepClone();
            }
        }

        return body;
    }
}
