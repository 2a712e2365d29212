using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

/// <summary>A linked account's stored state opens the account window, with the link type; the window manager answers it.</summary>
public interface ILinkedStatePrompt
{
    void ShowLinkedState(GameState remote, string linkType);
}

/// <summary>The day-pass answer is handed over before the request's promise resolves; the day-pass manager answers it.</summary>
public interface IDayPassReceiver
{
    void SetDayPasses(DayPassInfo[]? dayPasses);
}
