/*
 * Runs the request pipeline directly, without a web server, on an HTTP context whose body breaks
 * off while being read. The test then looks at what the pipeline leaves behind: the errors in the
 * recording logger and the JSON answer in the response stream.
 */
using Casefile.Server;
using Casefile.Server.Hosting;
using Casefile.Server.Wire;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Server.Tests;

public sealed class PipelineTests
{
    // A client that quits while sending its body leaves the server a short read; that is a refused request,
    // not a server failure written to the log as an error.
    [Fact]
    public async Task ABodyCutShortIsRefusedAsBadInputAndLogsNoFailure()
    {
        var logger = new RecordingLogger();
        var options = new ServerOptions { DataDir = Path.GetTempPath() };
        // One service is null and the route's handler throws, so the request has to be refused
        // before either is used.
        var pipeline = new Pipeline(new ServerServices(options, null!, new Casefile.Server.Content.ContentCatalog(TestServer.FixtureContent), new MemoryRequestState(options)), logger);
        var http = new DefaultHttpContext();
        http.Request.Body = new CutShortStream();
        http.Response.Body = new MemoryStream();

        await pipeline.HandleAsync(http, new ApiRoute("/profile/get", Access.Signed, _ => throw new InvalidOperationException("not reached")));

        Assert.Empty(logger.Errors);
        // The answer was just written to this stream, so it is rewound before reading.
        http.Response.Body.Position = 0;
        var answer = JObject.Parse(new StreamReader(http.Response.Body).ReadToEnd());
        Assert.Equal((int)ResultCode.InvalidRequest, (int)answer["code"]!);
    }

    private sealed class CutShortStream : MemoryStream
    {
        /// <summary>
        /// Without this override the empty stream would look like a body that ended normally.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            throw new BadHttpRequestException("Unexpected end of request content.");
    }

    private sealed class RecordingLogger : ILogger
    {
        public List<string> Errors { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Lower levels are ignored, so a refusal may be logged as a warning without failing
            // the test.
            if (logLevel >= LogLevel.Error)
            {
                Errors.Add(formatter(state, exception));
            }
        }
    }
}
