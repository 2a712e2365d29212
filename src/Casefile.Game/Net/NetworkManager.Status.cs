using Casefile.Game.Core;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    /// <summary>The network line, by language; any other language shows the English text.</summary>
    public readonly Dictionary<string, string> NetworkCheckPopupLocalization = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "Network error, please check your internet connection",
        ["Russian"] = "Ошибка соединения, проверьте соединение с интернетом",
        ["German"] = "Netzwerkfehler, bitte überprüfe deine Internetverbindung",
    };

    /// <summary>The restart line, by language.</summary>
    public readonly Dictionary<string, string> NetworkRestartPopupLocalization = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "Network error, please check your internet connection and restart the game!",
        ["Russian"] = "Ошибка соединения, проверьте соединение с интернетом и перезапустите игру!",
        ["German"] = "Netzwerkfehler, bitte überprüfe deine Internetverbindung und starte das Spiel neu!",
    };

    /// <summary>On a change only: Down shows the loading pop-up and the network line, Up hides both.</summary>
    public void HandleNetworkStatusChanged(NetworkStatus newStatus)
    {
        if (newStatus == CurNetworkStatus)
        {
            return;
        }

        CurNetworkStatus = newStatus;
        if (newStatus == NetworkStatus.Down)
        {
            Net.Events.HandleShowLoadingPopUp();
            Net.Events.HandleShowLineInfoPopUp(NetworkLineText(), false);
        }
        else
        {
            Net.Events.HandleHideLoadingPopUp();
            Net.Events.HandleHideLineInfoPopUp();
        }
    }

    /// <summary>The network line in the game's language.</summary>
    public string NetworkLineText() => Localized(NetworkCheckPopupLocalization);

    private string Localized(Dictionary<string, string> texts) =>
        texts.TryGetValue(Net.LanguageName() ?? string.Empty, out var text) ? text : texts["English"];
}
