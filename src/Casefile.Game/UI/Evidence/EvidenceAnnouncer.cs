using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;

namespace Casefile.Game.UI.Evidence;

/// <summary>
/// Tells the player at once when the story reveals something for the evidence board: a new character
/// or a pictured piece of evidence drops the evidence pop-up, a clue (evidence without a picture) opens
/// a clue toast on the reward panel. It listens to the hub, so whatever records the find announces it.
/// </summary>
public sealed class EvidenceAnnouncer : IInitializable, IDisposable
{
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private Story.BookManager _bookManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    public void Initialize()
    {
        _eventManager.OnNewCharacter.Subscribe(HandleNewCharacter, _subscriptions);
        _eventManager.OnNewEvidence.Subscribe(HandleNewEvidence, _subscriptions);
    }

    public void Dispose()
    {
        _subscriptions.Release();
    }

    public void HandleNewCharacter(string id)
    {
        var record = _bookManager.CurBookId is { } book && _configManager.BookConfigData.TryGetValue(book, out var config) ? config.FindCharacter(id) : null;
        ShowEvidencePanel(id, record?.NameKey, record?.DescriptionKey, true, null);
    }

    public void HandleNewEvidence(EvidenceData evidence)
    {
        ArgumentNullException.ThrowIfNull(evidence);
        var id = evidence.Id ?? string.Empty;
        if (!string.IsNullOrEmpty(evidence.IconName))
        {
            ShowEvidencePanel(id, evidence.NameKey, evidence.DescriptionKey, false, evidence.Icon);
            return;
        }

        _uiManager.Show(Enums.UIBaseType.RewardPanel).Then(
            window =>
            {
                if (window is RewardPanel panel)
                {
                    panel.SetDataClue(id, evidence.NameKey ?? string.Empty, evidence.DescriptionKey ?? string.Empty);
                    panel.ShowPanel();
                }
            },
            _gameLogger.NetLogException);
    }

    private void ShowEvidencePanel(string id, string? nameKey, string? descKey, bool character, Platform.Graphics.Sprite? sprite) =>
        _uiManager.LoadWindow(Enums.UIBaseType.EvidencePanel).Then(
            window =>
            {
                (window as EvidencePanel)?.SetData(id, nameKey, descKey, character, sprite);
                _uiManager.Show(Enums.UIBaseType.EvidencePanel);
            },
            _gameLogger.NetLogException);
}
