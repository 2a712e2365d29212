using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Promises;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>The steps the shop's rewarded-ad windows share around an ad and its server check.</summary>
public static class RewardedAdSteps
{
    /// <summary>Runs an ad's result on the main thread: the stand-ins may answer from another one.</summary>
    public static void OnMainThread(PluginsManager plugins, Action work)
    {
        ArgumentNullException.ThrowIfNull(plugins);
        ArgumentNullException.ThrowIfNull(work);
        if (plugins.Services?.MainThread is { } mainThread)
        {
            mainThread.Post(work);
        }
        else
        {
            work();
        }
    }

    /// <summary>The server's check of a watched ad; a check that cannot even be sent fails like a refused one.</summary>
    public static IPromise Check(NetworkManager network, IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(network);
        try
        {
            return network.AppRewardedAdCheckRequest(parameters);
        }
        catch (Exception error)
        {
            return Promise.Rejected(error);
        }
    }

    /// <summary>Holds or frees the reward pop-up's counters, so they count up only when the reward shows.</summary>
    public static void SetCountersLocked(UIManager ui, GameLogger log, bool value)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(log);
        ui.LoadWindow(Enums.UIBaseType.RewardPopUpWindow)
            .Then(window => (window as RewardPopUp)?.SetCountersLocked(value))
            .Catch(log.NetLogException);
    }

    /// <summary>The round red cross in a card's top right corner.</summary>
    public static Button CloseCross(RectTransform card, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var (close, cross) = UiBuilder.Button(card, "close", new ButtonStyle(theme.Crimson, theme.Paper, sprites.Circle, theme.HeaderSize, theme.ButtonTints), new Vector2(1, 1), new Vector2(88, 88), new Vector2(-60, -60));
        cross.Text = "X";
        return close;
    }
}
