/*
 * Runs one text-entry step of the story as a set of coroutines around a dialog built in code.
 * SetDataCmd creates the widgets on first use and fills in the record's texts, ShowCmd plays the
 * entrance and focuses the field, and the confirm button calls _on_confirm. That handler writes to
 * the character's saved state, reports the step, and marks the command done and advances the story
 * from the report's success callback. HideCmd plays the entrance backwards, and ClearCmd resets
 * the dialog and drops the record. The steps share _data, _confirmed and one reusable tween, so
 * SetDataCmd has to come before the others.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Asks the player to type a name or a surname for a story character and keeps it in the book's
/// saved state. The field takes at most twelve characters and shows them as plain text; confirming
/// an empty name keeps the character's own name.
/// </summary>
public sealed partial class PlayerInputCmd : BookCmdBase<PlayerInputCmd>
{
    public const int CharacterLimit = 12;
    /// <summary>
    /// Compared exactly with the record's InputType. A value that is neither this nor SurnameType
    /// stores nothing, yet the step is still reported.
    /// </summary>
    public const string NameType = "Name";
    public const string SurnameType = "Surname";
    public const string confirmLocalizeTerm = "cmd/player_input_confirm";

    /// <summary>The dialog's fade-in and rise: its duration and delay give the show and hide wait.</summary>
    public const float DialogTweenSeconds = 0.3f;
    /// <summary>
    /// Both tweens are inserted at this time, so the sequence ends at 0.05 + 0.3 = 0.35 seconds,
    /// which is what MaxTweenDuration returns.
    /// </summary>
    public const float DialogTweenDelay = 0.05f;
    public const float DialogRise = 60f;

#pragma warning disable SA1401 // the dialog's widgets, filled when the dialog is built
    public InputField? inputField;
    public Label? placeHolderText;
    public Label? descriptionText;
    public Button? confirmBtn;
    public Label? confirmLocalize;
    public RectTransform? dialogContainer;
    public CanvasGroup? dialogGroup;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// Set by SetDataCmd and nulled by ClearCmd; while it is null a confirm does nothing.
    /// </summary>
    [NotCloned]
    private Data? _data;

    /// <summary>
    /// Kept alive after it completes so that HideCmd can rewind it, which is why RestartTween has
    /// to kill it explicitly.
    /// </summary>
    [NotCloned]
    private Sequence? _dialogTween;

    [NotCloned]
    private bool _confirmed;

    /// <summary>
    /// The dialog's resting position, captured once at build time. Tweens start and end relative to
    /// it, not to the current position, so repeated shows do not drift.
    /// </summary>
    [NotCloned]
    private Vector2 _dialogPlace;

    /// <summary>The largest duration plus delay of the dialog's tweens.</summary>
    public float MaxTweenDuration => DialogTweenSeconds + DialogTweenDelay;

    /// <summary>The line's record while the command is out.</summary>
    public Data? CurrentData => _data;

    protected override IEnumerator SetDataCmd()
    {
        EnsureDialog();
        // A missing record, or one of another type, becomes an empty Data. This must precede the
        // placeholder text, because DefaultName reads _data.
        _data = _cmdData as Data ?? new Data();
        _confirmed = false;
        dialogContainer?.GameObject.SetActive(false);
        if (descriptionText is not null)
        {
            descriptionText.Text = Translate(_data.DescriptionKey);
        }

        if (confirmLocalize is not null)
        {
            confirmLocalize.Text = Translate(confirmLocalizeTerm);
        }

        if (placeHolderText is not null)
        {
            // A character named "Anna" gives "Anna..."; one without a name key gives just "...".
            placeHolderText.Text = DefaultName() + "...";
        }

        if (confirmBtn is not null)
        {
            // Undoes the disabling done by the previous confirm.
            confirmBtn.Interactable = true;
        }

        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        // Puts the dialog in its transparent, lowered start pose while it is still inactive, so it
        // does not flash at full opacity when activated a frame later.
        RestartTween();
        yield return null;
        dialogContainer?.GameObject.SetActive(true);
        _dialogTween?.Play();
        inputField?.ActivateInputField();
        yield return new WaitForSeconds(MaxTweenDuration);
    }

    /// <summary>Stays not done until the player confirms.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    /// <summary>Stores what was typed for the character, then reports the step (batched) and goes on.</summary>
    public void _on_confirm()
    {
        if (_confirmed || _data is not { } data)
        {
            return;
        }

        // Set before the report goes out, so a second tap cannot store or report the step twice.
        _confirmed = true;
        if (confirmBtn is not null)
        {
            confirmBtn.Interactable = false;
        }

        var typed = inputField?.Text ?? string.Empty;
        // With no book state or an unknown character id the input is only logged as an error; the
        // step is still reported below, so the story is not held up by it.
        if (_bookManager.CurBookState?.Characters.GetValueOrDefault(data.CharacterId) is { } character)
        {
            if (data.InputType == NameType)
            {
                // The fallback saves the translated text, not its key.
                character.Name = typed.Length > 0 ? typed : DefaultName();
            }
            else if (data.InputType == SurnameType)
            {
                // Unlike the name, an empty surname is stored as empty.
                character.Surname = typed;
            }
        }
        else
        {
            var error = "Character with id: " + data.CharacterId + " not found";
            GameLogger.LogError(error);
            _gameLogger.NetLogMessage(error);
        }

        _bookManager.Story.Validate(new StoryStepReport(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, ValidationCmdType, _bookManager.CurVertexName ?? string.Empty, 0), () =>
                {
                    // Marked done before Advance, so the command already counts as finished when
                    // the story moves on.
                    _isDone = true;
                    Story.Advance(whenIdle: true);
                }, null, false)
            .Catch(_gameLogger.NetLogException);
    }

    protected override IEnumerator HideCmd()
    {
        _dialogTween?.SmoothRewind();
        // Lets the rewind finish before the texts are emptied, so they do not vanish from a
        // visible dialog.
        yield return new WaitForSeconds(MaxTweenDuration);
        yield return null;
        EmptyFields();
    }

    protected override IEnumerator ClearCmd()
    {
        try
        {
            RestartTween();
            dialogContainer?.GameObject.SetActive(false);
            EmptyFields();
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        // Outside the try block, so the record is dropped even when the reset throws.
        _data = null;
        yield break;
    }

    private string DefaultName() =>
        _data is { } data && _bookManager.CurBookConfig.FindCharacter(data.CharacterId)?.NameKey is { } key ? Translate(key) : string.Empty;

    private string Translate(string term) =>
        term.Length > 0 ? GetDialogueText(term) : term;

    private void EmptyFields()
    {
        inputField?.DeactivateInputField();
        // Clears the field without raising its change event.
        inputField?.SetTextWithoutNotify(string.Empty);
        if (placeHolderText is not null)
        {
            placeHolderText.Text = string.Empty;
        }

        if (descriptionText is not null)
        {
            descriptionText.Text = string.Empty;
        }
    }

    // The dialog fades in while it rises into place, from its start again on each show.
    private void RestartTween()
    {
        // A tween left running would keep overwriting the alpha and position set below.
        _dialogTween?.Kill();
        _dialogTween = null;
        if (dialogContainer is not { } dialog || dialogGroup is not { } group)
        {
            return;
        }

        group.Alpha = 0;
        // With a resting Y of 0 the dialog starts at -60 and rises to 0.
        dialog.AnchoredPosition = _dialogPlace - new Vector2(0, DialogRise);
        _dialogTween = _tweens.Sequence()
            .Insert(DialogTweenDelay, _tweens.Fade(group, 1, DialogTweenSeconds))
            .Insert(DialogTweenDelay, _tweens.AnchorPos(dialog, _dialogPlace, DialogTweenSeconds))
            .SetAutoKill(false)
            .SetTarget(dialog);
        // Left paused so ShowCmd can start it once the dialog is active.
        _dialogTween.Pause();
    }

    private void EnsureDialog()
    {
        // Building only once also keeps the confirm listener from being added twice.
        if (dialogContainer is not null)
        {
            return;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        var theme = Theme.Default;
        rect.Stretch();
        var dialog = At(rect, "dialog", new Vector2(0.5f, 0.55f), new Vector2(860, 520));
        dialogContainer = dialog;
        _dialogPlace = dialog.AnchoredPosition;
        dialogGroup = Group(dialog);
        Paint(dialog, theme.Paper);
        descriptionText = Text(At(dialog, "description", new Vector2(0.5f, 0.8f), new Vector2(780, 140)), string.Empty, theme.BodySize, theme.Ink, lineSpacing: theme.LineSpacing);
        var box = At(dialog, "input", new Vector2(0.5f, 0.48f), new Vector2(700, 100));
        Paint(box, theme.Steel.WithAlpha(0.25f));
        inputField = box.GameObject.AddComponent<InputField>();
        var text = Fill(box, "text");
        text.OffsetMin = new Vector2(24, 0);
        text.OffsetMax = new Vector2(-24, 0);
        var typed = Text(text, string.Empty, theme.BodySize, theme.Ink, Platform.Text.HorizontalAlignment.Left);
        // What the player types is shown as it is, never read as markup.
        typed.RichText = false;
        typed.Wrap = false;
        inputField.TextComponent = typed;
        var hint = Fill(box, "placeholder");
        // Same insets as the typed text, so the hint and the input line up.
        hint.OffsetMin = new Vector2(24, 0);
        hint.OffsetMax = new Vector2(-24, 0);
        placeHolderText = Text(hint, string.Empty, theme.BodySize, theme.Steel, Platform.Text.HorizontalAlignment.Left);
        placeHolderText.RichText = false;
        inputField.Placeholder = placeHolderText;
        inputField.CharacterLimit = CharacterLimit;
        (confirmBtn, confirmLocalize) = Button(dialog, "confirm", theme.Primary(null), new Vector2(0.5f, 0.17f), new Vector2(420, 96));
        confirmBtn.OnClick.AddListener(_on_confirm);
        dialog.GameObject.SetActive(false);
    }
}
