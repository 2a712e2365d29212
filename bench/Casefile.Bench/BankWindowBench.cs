using System.Diagnostics;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Bench;

/// <summary>
/// The bank on the demo catalogue, headless on the counting renderer: the time from asking for the
/// bank to its first presented frame (grids filled, first frame; the first opening also copies the
/// window), and our CPU per frame while its rows fly in. Aims: opening 50 ms or less, a fly-in frame
/// 2 ms or less.
///   dotnet run -c Release --project bench/Casefile.Bench -- bank-window [--runs N]
/// </summary>
public static class BankWindowBench
{
    private const float FrameSeconds = 1f / 60f;

    public static int Run(string[] args, TextWriter output)
    {
        var runs = 5;
        if (args.Length == 2 && args[0] == "--runs" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            runs = n;
        }
        else if (args.Length != 0)
        {
            output.WriteLine("usage: bank-window [--runs N]");
            return 2;
        }

        using var run = FrameCost.Run(firstLaunch: false, headless: true);
        run.ToQuietMenu();
        var ui = run.Game.Container.Resolve<UIManager>();
        var counting = new NullRenderer();
        var presenter = new FramePresenter(run.Screen.Display);
        var flyIn = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            ui.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
            ui.Show(Enums.UIBaseType.BankWindow);
            run.Loop.Host.Step(FrameSeconds);
            presenter.Present(counting);
            var openMs = clock.Elapsed.TotalMilliseconds;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "opening {0}: {1,7:0.00} ms to the first frame{2} (aim: 50 ms or less)", i + 1, openMs, i == 0 ? ", window copied" : string.Empty));

            var bank = ((BankWindow)ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;
            for (var frame = 0; frame < 600 && ui.IsAnimating(Enums.UIBaseType.BankWindow); frame++)
            {
                var start = FrameCost.ThreadCpu.Seconds();
                run.Loop.Host.Step(FrameSeconds);
                presenter.Present(counting);
                if (bank.AnimatedRows.Count > 0)
                {
                    flyIn.Add((FrameCost.ThreadCpu.Seconds() - start) * 1000);
                }
            }

            ui.Hide(Enums.UIBaseType.BankWindow);
            for (var frame = 0; frame < 600 && (ui.IsOpened(Enums.UIBaseType.BankWindow) || ui.IsAnimating(Enums.UIBaseType.BankWindow)); frame++)
            {
                run.Loop.Host.Step(FrameSeconds);
                presenter.Present(counting);
            }
        }

        if (flyIn.Count > 0)
        {
            var sorted = flyIn.Order().ToList();
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "fly-in frames: {0}, {1:0.000} ms mean, {2:0.000} ms p95, {3:0.000} ms max (aim: 2 ms or less)",
                sorted.Count, sorted.Average(), sorted[(int)(sorted.Count * 0.95)], sorted[^1]));
        }

        return 0;
    }
}
