using System.Diagnostics;
using System.Globalization;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.UI;

namespace Casefile.Bench;

/// <summary>
/// An agency room on the demo content, headless: the time from asking for a room (its bundle read
/// from the cache, warm after the first run) through its set-up to its first update on screen, and our
/// CPU per frame while the room is shown (update and layout, no drawing). Aims: entering 150 ms or
/// less warm, a frame in the room 2 ms or less.
///   dotnet run -c Release --project bench/Casefile.Bench -- agency-room [--runs N]
/// </summary>
public static class AgencyRoomBench
{
    private const float FrameSeconds = 1f / 60f;
    private static readonly string[] Rooms = ["l_agency_main_room", "l_agency_sidekick_1_room"];

    public static int Run(string[] args, TextWriter output)
    {
        var runs = 5;
        if (args.Length == 2 && args[0] == "--runs" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            runs = n;
        }
        else if (args.Length != 0)
        {
            output.WriteLine("usage: agency-room [--runs N]");
            return 2;
        }

        using var run = FrameCost.Run(firstLaunch: false, headless: true);
        run.ToQuietMenu();
        var ui = run.Game.Container.Resolve<UIManager>();
        ui.SetData(Enums.UIBaseType.AgencyWindow, true);
        ui.Show(Enums.UIBaseType.AgencyWindow);
        for (var frame = 0; frame < 600 && (!ui.IsOpened(Enums.UIBaseType.AgencyWindow) || ui.IsAnimating(Enums.UIBaseType.AgencyWindow)); frame++)
        {
            run.Loop.Host.Step(FrameSeconds);
        }

        var agency = ((AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!).UI!;
        var frames = new List<double>();
        foreach (var roomId in Rooms)
        {
            for (var i = 0; i < runs; i++)
            {
                var clock = Stopwatch.StartNew();
                AgencyLocationHelper? room = null;
                agency.LoadRoom(roomId).Then(r => room = r);
                for (var frame = 0; frame < 6000 && room is null; frame++)
                {
                    run.Loop.Host.Step(FrameSeconds);
                }

                if (room is null)
                {
                    output.WriteLine(roomId + " did not load");
                    return 1;
                }

                room.SetNavigation(true);
                room.SetVisible(true);
                run.Loop.Host.Step(FrameSeconds);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2,7:0.00} ms to its first update{3} (aim: 150 ms or less warm)", roomId, i + 1, clock.Elapsed.TotalMilliseconds, i == 0 ? ", cold" : string.Empty));
                for (var frame = 0; frame < 120; frame++)
                {
                    var start = FrameCost.ThreadCpu.Seconds();
                    run.Loop.Host.Step(FrameSeconds);
                    frames.Add((FrameCost.ThreadCpu.Seconds() - start) * 1000);
                }

                agency.UnloadRoom(room);
                run.Loop.Host.Step(FrameSeconds);
            }
        }

        var sorted = frames.Order().ToList();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "room frames: {0}, {1:0.000} ms mean, {2:0.000} ms p95, {3:0.000} ms max (aim: 2 ms or less)",
            sorted.Count, sorted.Average(), sorted[(int)(sorted.Count * 0.95)], sorted[^1]));
        return 0;
    }
}
