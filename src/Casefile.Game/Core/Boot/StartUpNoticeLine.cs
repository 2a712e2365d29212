using Casefile.Game.Core.Localization;
using Casefile.Platform.Events;

namespace Casefile.Game.Core.Boot;

/// <summary>Shows the run's start-up notices once, in the player's language, when the start-up has chosen its first view.</summary>
public sealed class StartUpNoticeLine
{
    private readonly Subscriptions _menuLoaded = new();

    private readonly EventManager _events;
    private readonly LocalizationPackage _localization;
    private readonly IReadOnlyList<StartUpNotice> _notices;

    public StartUpNoticeLine(EventManager events, LocalizationPackage localization, IReadOnlyList<StartUpNotice> notices)
    {
        _events = events ?? throw new ArgumentNullException(nameof(events));
        _localization = localization ?? throw new ArgumentNullException(nameof(localization));
        _notices = notices ?? throw new ArgumentNullException(nameof(notices));
        if (_notices.Count > 0)
        {
            _events.OnMainMenuLoaded.Subscribe(ShowOnce, _menuLoaded);
        }
    }

    /// <summary>The text of a notice in the current language.</summary>
    public string Text(StartUpNotice notice) =>
        StringUtils.ReplaceOnce(LocalizationUtils.GetTranslation(_localization, notice.Term, "English"), notice.Values);

    private void ShowOnce()
    {
        _menuLoaded.Release();
        foreach (var notice in _notices)
        {
            _events.HandleShowLineInfoPopUp(Text(notice), true);
        }
    }
}
