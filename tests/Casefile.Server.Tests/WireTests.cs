/*
 * Pins down how request text is turned into values and which input is refused. The tests call
 * Envelope and JsonBody directly, with no server running, and expect a refusal to surface as
 * RequestRefused, in most cases checking for the InvalidRequest code as well. The theories share a
 * pattern: each row gives JSON and the expected value, and in the integer and boolean ones a null
 * expectation stands for a refusal.
 */
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

public sealed class WireTests
{
    [Fact]
    public void An_envelope_without_its_members_reads_as_empty_and_a_date_like_text_stays_text()
    {
        var bare = Envelope.Parse("{}");
        Assert.Equal(new Envelope("", "", "", null, 0, null), bare);

        // Json.NET by default turns ISO-looking strings into dates, which could come back as
        // different text. The appVersion here has that shape to prove it survives unchanged.
        var full = Envelope.Parse(
            "{\"appId\":\"qd\",\"userId\":\"u1\",\"appVersion\":\"2026-03-01T12:00:00\",\"signature\":\"ab\",\"time\":7,\"payload\":{\"a\":1}}");
        Assert.Equal("2026-03-01T12:00:00", full.AppVersion);
        Assert.Equal(("qd", "u1", "ab", 7L), (full.AppId, full.UserId, full.Signature, full.Time));
        Assert.Equal(1, (int)full.PayloadObject()["a"]!);
    }

    /// <summary>
    /// A trailing comment is tolerated, but a second value after the object is refused, as is an
    /// array at the top level.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("{} /* a note */", true)]
    [InlineData("{} {}", false)]
    [InlineData("{} 1", false)]
    [InlineData("[]", false)]
    public void Only_one_object_is_a_body(string body, bool read)
    {
        if (read)
        {
            Assert.Empty(JsonBody.ParseObject(body));
        }
        else
        {
            Assert.Equal(ResultCode.InvalidRequest, Assert.Throws<RequestRefused>(() => JsonBody.ParseObject(body)).Code);
        }
    }

    /// <summary>
    /// Here null is a real result: a missing member and a JSON null both read as no value. 3.0
    /// passes because it has no fractional part.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":3}", 3L)]
    [InlineData("{\"n\":3.0}", 3L)]
    [InlineData("{\"n\":-9223372036854775808}", long.MinValue)]
    [InlineData("{\"n\":null}", null)]
    [InlineData("{}", null)]
    public void Optional_longs_take_whole_numbers_and_nothing(string json, long? expected) =>
        Assert.Equal(expected, JsonBody.OptLong(JObject.Parse(json), "n"));

    /// <summary>
    /// The rows sit on both edges of the range: 2147483647 is read, while 2147483648, one higher,
    /// is refused rather than wrapped. Unlike OptLong, a null or missing member is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":2147483647}", int.MaxValue)]
    [InlineData("{\"n\":-2147483648}", int.MinValue)]
    [InlineData("{\"n\":2147483648}", null)]
    [InlineData("{\"n\":-2147483649}", null)]
    [InlineData("{\"n\":1.5}", null)]
    [InlineData("{\"n\":\"1\"}", null)]
    [InlineData("{\"n\":null}", null)]
    [InlineData("{}", null)]
    public void Integers_are_read_within_32_bits_or_refused(string json, int? expected)
    {
        var o = JObject.Parse(json);
        if (expected is { } value)
        {
            Assert.Equal(value, JsonBody.Int(o, "n"));
            // The whole object doubles as a count map with the single key n, so both readers must
            // agree on the accepted edges.
            Assert.Equal(value, JsonBody.IntMap(o)["n"]);
        }
        else
        {
            Assert.Equal(ResultCode.InvalidRequest, Assert.Throws<RequestRefused>(() => JsonBody.Int(o, "n")).Code);
        }
    }

    /// <summary>
    /// Covers overflow on either side and fractions for IntMap, which the refusal branch of the
    /// test above checks only for Int.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":2147483648}")]
    [InlineData("{\"n\":-2147483649}")]
    [InlineData("{\"n\":1.5}")]
    public void A_count_map_refuses_values_beyond_32_bits(string json) =>
        Assert.Throws<RequestRefused>(() => JsonBody.IntMap(JObject.Parse(json)));

    /// <summary>
    /// The number 1 does not pass for true, and a missing member is refused instead of reading as
    /// false.
    /// </summary>
    [Theory]
    [InlineData("{\"b\":true}", true)]
    [InlineData("{\"b\":false}", false)]
    [InlineData("{\"b\":1}", null)]
    [InlineData("{}", null)]
    public void Booleans_are_true_or_false_and_nothing_else(string json, bool? expected)
    {
        var o = JObject.Parse(json);
        if (expected is { } value)
        {
            Assert.Equal(value, JsonBody.Bool(o, "b"));
        }
        else
        {
            Assert.Equal(ResultCode.InvalidRequest, Assert.Throws<RequestRefused>(() => JsonBody.Bool(o, "b")).Code);
        }
    }

    /// <summary>
    /// An absent map gives an empty result, not a refusal, so callers need no null check.
    /// </summary>
    [Fact]
    public void No_count_map_is_an_empty_one() => Assert.Empty(JsonBody.IntMap(null));
}
