using System.Globalization;
using System.Text;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Injection;
using Casefile.Server.Hosting;
using Casefile.Server.Wire;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.App.Tests;

/// <summary>
/// Every step a read-through of the demo book validates, taken from its chapter scripts with the type id
/// each of the game's own command objects reports, sent to the embedded server: the server checks each
/// against the script and must refuse none of them.
/// </summary>
public sealed class StepReplayTests : IDisposable
{
    private const string Book = "demo_case";
    private readonly EmbeddedGameRun _run = new("step-replay");
    private long _time = 1_000_000_000_000;

    public void Dispose() => _run.Dispose();

    private Casefile.Game.Core.Boot.GameScene Game => _run.Session.Scene!;

    [Fact]
    public void EveryStepOfTheDemoScriptsIsValidatedUnderTheTypeTheGameSends()
    {
        _run.WaitForFirstView();
        var books = Game.Container.Resolve<BookManager>();
        Assert.True(_run.Loop.RunUntil(() => books.MainMenuLoaded, 20), "the menu did not settle");
        var opened = false;
        books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview", callback: null, onSuccess: () => opened = true,
            onFailed: null, onStartOpening: null, onNotEnoughItems: null);
        Assert.True(_run.Loop.RunUntil(() => opened && books.CmdTemplates.Count > 0, 60), "the book did not open");
        var types = GameTypeIds(Game.Container);

        var net = Game.Container.Resolve<NetworkManager>().Net;
        using var http = new HttpClient { BaseAddress = new Uri(net.Session.AppServerHost) };
        var scripts = Directory.GetFiles(Path.Combine(ServerLocations.ContentDir(), "books", Book), "cmd_*.txt")
            .OrderBy(f => int.Parse(Path.GetFileNameWithoutExtension(f).Split('_').Last(), CultureInfo.InvariantCulture)).ToList();
        Assert.True(scripts.Count >= 2, "the demo book has its chapters");
        var refused = new List<string>();
        var sent = 0;
        foreach (var script in scripts)
        {
            var chapter = Path.GetFileNameWithoutExtension(script)["cmd_".Length..];
            var graph = ChapterScript.CreateGraph(StoryRuntime.NumberOfVertices);
            ChapterScript.Read(File.ReadAllText(script), graph);
            Assert.Equal(0, Post(http, net.Session, "/qd/chapter/open/sync", new JObject { ["bookId"] = Book, ["chapterId"] = chapter }));
            foreach (var vertex in graph.Vertices.Values.Where(v => v.CmdLine is { Length: > 0 }))
            {
                foreach (var type in TypesOf(vertex.CmdLine!, types))
                {
                    // The reader takes an option the holding allows: one that needs more items is the story's
                    // own refusal, so the next option is tried; every other answer must be a success.
                    sent++;
                    var codes = new List<int>();
                    for (var option = 0; option < Math.Max(1, vertex.Edges.Count) && codes.LastOrDefault(801) == 801; option++)
                    {
                        codes.Add(Post(http, net.Session, "/qd/validate/command/sync", new JObject
                        {
                            ["bookId"] = Book, ["chapterId"] = chapter, ["typeId"] = type, ["cmdId"] = vertex.Name, ["optionId"] = option,
                        }));
                    }

                    if (codes[^1] != 0)
                    {
                        refused.Add($"{chapter} {vertex.Name} {type}: {string.Join(", ", codes)}");
                    }
                }
            }

            Assert.Equal(0, Post(http, net.Session, "/qd/chapter/finish/sync", new JObject { ["bookId"] = Book, ["chapterId"] = chapter }));
        }

        Assert.Empty(refused);
        Assert.True(sent > 50, "the scripts gave " + sent + " steps");
    }

    /// <summary>The type ids the game's command objects send, by command type; first letter lower-cased as on the wire.</summary>
    private static Dictionary<Enums.CmdType, string[]> GameTypeIds(DiContainer container)
    {
        var ids = new Dictionary<Enums.CmdType, string[]>();
        foreach (var entry in new CmdPoolTable().Entries)
        {
            var type = typeof(CmdPoolTable).Assembly.GetType(typeof(CmdPoolTable).Namespace + "." + entry.ClassName, throwOnError: true)!;
            var factory = container.Resolve(typeof(BookCmdBase<>.Factory).MakeGenericType(type));
            var cmd = (ICmdBase)factory.GetType().GetMethod("Create", Type.EmptyTypes)!.Invoke(factory, null)!;
            string[] sends = cmd switch
            {
                // The way out of an investigation and an outcome's result report under names of their own.
                InvestigationCmd => [cmd.ValidationCmdType, InvestigationCmd.EndButtonType],
                OutcomeCmd => [OutcomeCmd.ReportType],
                _ => [cmd.ValidationCmdType],
            };
            ids[cmd.CmdType] = sends.Select(StoryRuntime.LowerFirst).ToArray();
        }

        return ids;
    }

    /// <summary>A dialogue line's object is the one of its side ("CMD_Say$Left..." plays as SayLeft); other lines name their type.</summary>
    private static IEnumerable<string> TypesOf(string line, Dictionary<Enums.CmdType, string[]> types)
    {
        var fields = line.Split('$');
        var name = fields[0]["CMD_".Length..];
        if (name == nameof(Enums.CmdType.Say) && fields.Length > 1)
        {
            name += fields[1];
        }

        return Enum.TryParse<Enums.CmdType>(name, ignoreCase: true, out var type) && types.TryGetValue(type, out var ids) ? ids : [];
    }

    private int Post(HttpClient http, NetSession session, string path, JObject payload)
    {
        var time = _time += 10;
        var envelope = new JObject
        {
            ["appId"] = "qd", ["userId"] = session.UserId, ["appVersion"] = "1.0.0",
            ["signature"] = Signature.Compute(session.UserId, time, session.Token), ["time"] = time, ["payload"] = payload,
        };
        using var content = new StringContent(envelope.ToString(Formatting.None), Encoding.UTF8, "application/json");
        using var response = http.PostAsync(path, content).GetAwaiter().GetResult();
        return (int)JObject.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())["code"]!;
    }
}
