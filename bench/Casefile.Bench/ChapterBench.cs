using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Casefile.Game.Core.Boot;
using Casefile.Game.Story;
using Casefile.Platform.Hosting;

namespace Casefile.Bench;

/// <summary>
/// Opening a generated chapter of 2,000 vertices (reading the script into the graph and scanning it
/// for its end, bundles and loop edges), and walking it from V1 to its end along first edges.
/// Run with: dotnet run -c Release --project bench/Casefile.Bench -- --filter '*ChapterBench*'
/// </summary>
[MemoryDiagnoser]
public class ChapterBench
{
    private const int Main = 1601; // V1..V1600, with S0..S399: 2,000 vertices
    private const int Additional = 400;
    private string _script = string.Empty;
    private AsyncRuntime _runtime = null!;
    private GameScene _game = null!;
    private BookManager _reader = null!;
    private BookManager _opened = null!;

    [GlobalSetup]
    public void Setup()
    {
        _script = Generate();

        // Book managers of the game's graph, its start-up held: reading a script needs no started game.
        _runtime = new AsyncRuntime(new Host());
        _game = GameScene.Create(_runtime);
        _runtime.Routines.StopAll();
        _reader = _game.Container.Instantiate<BookManager>();
        _opened = _game.Container.Instantiate<BookManager>();
        _opened.LoadChapterScript(_script);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _runtime.Dispose();
    }

    [Benchmark]
    public int OpenChapter()
    {
        _reader.LoadChapterScript(_script);
        return _reader.Story.State.Locations.Count + _reader.Story.State.LoopEdges.Count;
    }

    [Benchmark]
    public int WalkChapter()
    {
        _opened.Story.Restart();
        var steps = 0;
        while (_opened.GetNextCmdLine(-1) is { } fields)
        {
            steps += fields.Count;
        }

        return steps;
    }

    /// <summary>
    /// V1..V1599 in a line of speech, locations, music and redirects; every fourth vertex a menu
    /// whose second option takes a detour through an S vertex and back.
    /// </summary>
    public static string Generate()
    {
        var text = new StringBuilder();
        string V(int i) => "V" + i.ToString(CultureInfo.InvariantCulture);
        string S(int i) => "S" + i.ToString(CultureInfo.InvariantCulture);
        var detours = 0;
        for (var i = 1; i < Main; i++)
        {
            var next = i + 1 < Main ? V(i + 1) : null;
            if (next is null)
            {
                text.Append(V(i)).Append("\nCMD_ChapterEnd\n");
            }
            else if (i % 4 == 0 && detours < Additional)
            {
                text.Append(V(i)).Append('-').Append(next).Append('-').Append(S(detours)).Append('\n')
                    .Append("CMD_SayMenu$q").Append(i).Append("$hale$neutral$a$b$null\n");
                text.Append(S(detours)).Append('-').Append(next).Append("\nCMD_Say$Middle$m").Append(i).Append("$oskar$worried\n");
                detours++;
            }
            else
            {
                var line = (i % 97) switch
                {
                    1 => "CMD_SetMusic$theme_" + (i % 5),
                    2 => "CMD_SetLocation$Set$loc_" + (i % 11) + "$center",
                    3 => "CMD_SetSound$fx$knock_" + (i % 3),
                    _ => "CMD_Say$Left$t" + i + "$hale$neutral",
                };
                text.Append(V(i)).Append('-').Append(next).Append('\n').Append(line).Append('\n');
            }
        }

        return text.ToString();
    }
}
