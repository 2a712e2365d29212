/*
 * Runs the content build from the command line and reports through the given writers, so Run can
 * be called without touching the console.
 */
using System.Diagnostics;

namespace Casefile.Content;

/// <summary>dotnet run --project src/Casefile.Content -- build &lt;content folder&gt; &lt;output folder&gt;</summary>
public static class ContentBuilderCli
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Exactly three arguments with a lower-case "build" are accepted; anything else exits with
        // 2, apart from a failed build's 1.
        if (args is not ["build", var source, var target])
        {
            error.WriteLine("usage: build <content folder> <output folder>");
            return 2;
        }
        var watch = Stopwatch.StartNew();
        try
        {
            var report = ContentBuilder.Build(source, target);
            output.WriteLine($"built {report.Built.Count}, unchanged {report.Skipped.Count} in {watch.ElapsedMilliseconds} ms -> {Path.GetFullPath(target)}");
            foreach (var name in report.Built)
            {
                output.WriteLine("  built " + name);
            }

            return 0;
        }
        catch (ContentBuildException e)
        {
            // Only content errors become a one-line message; other exceptions leave Run unhandled.
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
