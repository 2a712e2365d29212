/*
 * Pins down the JSON exchanged with the server: compact when written, forgiving when read.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Tests.Core;

public class ServerJsonTests
{
    private sealed class Envelope
    {
        public string? userId { get; set; }
        public long time { get; set; }
        public Dictionary<string, object?>? payload { get; set; }
    }

    [Fact]
    public void Server_messages_are_compact_in_member_order_with_nulls()
    {
        // "b" is put in before "a" to show that dictionary entries keep their order and are not
        // sorted.
        var json = JsonDialects.WriteServer(new Envelope { time = 5, payload = new() { ["b"] = 1, ["a"] = null } });

        Assert.Equal("{\"userId\":null,\"time\":5,\"payload\":{\"b\":1,\"a\":null}}", json);
    }

    [Fact]
    public void Server_answers_match_names_loosely_and_ignore_unknown_members_and_type_names()
    {
        // The "$type" entry names a real .NET type, but reading must skip it like "extra" and
        // still give an Envelope.
        var read = JsonDialects.ReadServer<Envelope>("""
            {"$type":"System.IO.FileInfo, System.IO.FileSystem","USERID":"u1","extra":[1,2],"Time":7}
            """)!;

        Assert.Equal(("u1", 7L), (read.userId, read.time));
    }
}
