using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tutorial;

/// <summary>
/// Finds the dialogue configured for a trigger and opens the dialogue pop-up with it. Dialogues start
/// only once the main menu has loaded; their lines are checked then, and a dialogue with a line the
/// pop-up cannot play is logged and never started, so the caller simply goes on.
/// </summary>
public partial class DialogueManager : BaseManager
{
    /// <summary>The answer buttons the pop-up's menu has.</summary>
    public const int MaxOptions = 3;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private bool _gameResourcesLoaded;
    private bool _checked;
    private bool _open;

    /// <summary>The configured dialogues, in configuration order.</summary>
    public virtual IReadOnlyList<Dialogue> Dialogues => _configManager.DialoguesData?.Dialogues?.Where(d => d is not null).ToArray() ?? [];

    public override IEnumerator Start()
    {
        Initialize();
        yield return null;
    }

    public void Initialize()
    {
        _subscriptions.Release();
        _eventManager.OnMainMenuLoaded.Subscribe(HandleMainResourcesLoaded, _subscriptions);
        _eventManager.OnUiShow.Subscribe(PopUpShown, _subscriptions);
        _eventManager.OnUiHide.Subscribe(PopUpHidden, _subscriptions);
    }

    /// <summary>The dialogue pop-up is on screen; a dialogue asked for meanwhile does not start it again.</summary>
    public bool IsDialogueOpen => _open;

    public void HandleMainResourcesLoaded()
    {
        _gameResourcesLoaded = true;
        CheckDialogues();
    }

    /// <summary>
    /// Opens the pop-up with the first dialogue whose id is <paramref name="trigger"/> or whose triggers
    /// hold it, when its chapter requirement is met; <paramref name="interactableObj"/> (the object
    /// tapped, may be null) is hidden while it plays. False when nothing was opened.
    /// </summary>
    public virtual bool TryStartDialogue(string trigger, GameObject? interactableObj)
    {
        // A second tap on what started the dialogue must not play it again from its first line.
        if (!_gameResourcesLoaded || string.IsNullOrEmpty(trigger) || _open)
        {
            return false;
        }

        CheckDialogues();
        var dialogue = Dialogues.FirstOrDefault(d => d.Id == trigger || (d.Triggers?.Contains(trigger) ?? false));
        if (dialogue is null
            || (dialogue.ChapterRequirement is { } requirement && !_inventoryManager.HasUnlockedChapter(requirement))
            || _broken.Contains(dialogue.Id ?? string.Empty))
        {
            return false;
        }

        _eventManager.HandleShowWindowRequested(Enums.UIBaseType.DialoguePopUp, new DialoguePopUpData(dialogue, interactableObj));
        return true;
    }

    private void PopUpShown(Enums.UIBaseType type) => _open |= type == Enums.UIBaseType.DialoguePopUp;

    private void PopUpHidden(Enums.UIBaseType type) => _open &= type != Enums.UIBaseType.DialoguePopUp;

    // Once per run: every line the pop-up could not play is logged with its dialogue.
    private void CheckDialogues()
    {
        if (_checked || _configManager.DialoguesData is null)
        {
            return;
        }

        _checked = true;
        foreach (var dialogue in Dialogues)
        {
            foreach (var problem in DialogueScript.Problems(dialogue.Cmd, MaxOptions))
            {
                _broken.Add(dialogue.Id ?? string.Empty);
                _gameLogger.EngineLog.Error("Dialogue " + dialogue.Id + ": " + problem);
            }
        }
    }

    /// <summary>Makes a fresh, injected DialogueManager per call.</summary>
    public class Factory : PlaceholderFactory<DialogueManager>
    {
    }
}

/// <summary>What the dialogue pop-up plays: the dialogue and the object tapped to start it (may be null).</summary>
public sealed record DialoguePopUpData(Dialogue Dialogue, GameObject? InteractableObj);
