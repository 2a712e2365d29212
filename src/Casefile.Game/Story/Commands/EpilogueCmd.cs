/*
 * Plays a closing line in steps: SetDataCmd fills the panel while it is hidden, ShowCmd opens it,
 * ExecuteCmd types the text, HideCmd closes it and ClearCmd empties it for the next line.
 * EnsurePanel builds the panel on first use and keeps it in _epilogueDialog, which the later steps
 * read, so SetDataCmd has to run before ShowCmd. The text travels from SetDataCmd to ExecuteCmd in
 * _curSayDialogText. LateUpdate runs beside these steps and lets a tap finish the text's fades.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// One closing line of a story: a panel with the speaker, the speaker's name, a back plate whose
/// picture follows the emotion and whose colour tweens to it, and the text typed a few characters a
/// frame. It is not reported and records nothing; the story moves on once the text is typed.
/// </summary>
public sealed partial class EpilogueCmd : BookCmdBase<EpilogueCmd>
{
    [Inject]
    private IInstantiator _instantiator = null!;
    [Inject]
    private AssetManager _assetManager = null!;

    /// <summary>
    /// Handed to the typewriter as its step: at 3 a frame, a line of 100 characters needs about 34
    /// frames. Speed is not handed over with it.
    /// </summary>
    public const int CharactersPerFrame = 3;
    /// <summary>
    /// Divided by Speed when used, so a speed of 2 shortens the old text's fade to 0.15 s.
    /// </summary>
    public const float TextFadeSeconds = 0.3f;
    /// <summary>
    /// The literal word, not a null reference: a record with this character id has no speaker.
    /// </summary>
    public const string NoCharacter = "null";

    /// <summary>A back-plate picture and the emotions it stands for.</summary>
    public sealed class BackgroudByEmotions
    {
        public string[] Emotions = [];
        /// <summary>
        /// Null when the atlas lacks the picture; the plate on screen then keeps the one it had.
        /// </summary>
        public Sprite? Sprite;
    }

    /// <summary>The panel and its parts.</summary>
    public sealed class EpilogueCmdContainerHelper
    {
        public GameObject? DialogContainer;
        public PanelAnimations TweenAnimations = new();
        public Label? DialogText;
        public Label? NameText;
        public CharacterView? CharacterView;
        public Image? CharacterBack;
        public BackgroudByEmotions[] BackgroudsByEmotions = [];
    }

    [NotCloned]
    public EpilogueCmdContainerHelper? _epilogueDialog;

    /// <summary>
    /// The panel animations' MaxDuration, read once when the panel is built; ShowCmd waits at least
    /// this long.
    /// </summary>
    [NotCloned]
    private float _maxTweenDuration;

    [NotCloned]
    private string _curSayDialogText = string.Empty;

    [NotCloned]
    private Sequence? _showAnimation;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private BookHelper _bookHelper = null!;

    [Inject]
    private EmotionColors _emotionColors = null!;

    [Inject]
    private GameCanvases _canvases = null!;

    /// <summary>The text as it will stand once typed.</summary>
    public string ShownText => _curSayDialogText;

    public Label? TextLabel => _epilogueDialog?.DialogText;

    public float MaxTweenDuration => _maxTweenDuration;

    /// <summary>
    /// Null when the command's data is of another type; SetDataCmd then works with an empty record.
    /// </summary>
    private Data? Record => _cmdData as Data;

    /// <summary>
    /// A divisor for the text fade, so it has to stay above zero.
    /// </summary>
    private float Speed => _bookHelper.AnimationSpeed;

    protected override IEnumerator SetDataCmd()
    {
        var dialog = EnsurePanel();
        var record = Record ?? new Data();
        // Off while its parts change; ShowCmd turns it on again.
        dialog.DialogContainer!.SetActive(false);
        _curSayDialogText = GetDialogueText(record.TextId);
        // Without a speaker the portrait, name and plate picture stay as the last line left them,
        // the name being empty if ClearCmd ran. The plate's colour below is tweened in either
        // case.
        if (record.CharacterId != NoCharacter)
        {
            dialog.CharacterView?.SetData(record.CharacterId, record.EmotionId, true, false);
            dialog.NameText!.Text = SpeakerName(record.CharacterId);
            // An emotion that no plate lists gives null, and the old picture stays instead of
            // being blanked.
            if (BackFor(dialog, record.EmotionId) is { } plate)
            {
                dialog.CharacterBack!.Sprite = plate;
            }
        }

        EmotionBackColor.Tween(_tweens, dialog.CharacterBack!, _emotionColors, record.EmotionId);
        var label = dialog.DialogText!;
        // Text left from an earlier line fades out before it is replaced; after ClearCmd the label
        // is empty and there is nothing to wait for.
        if (!string.IsNullOrEmpty(label.Text))
        {
            var fade = _tweens.Fade(label, 0f, TextFadeSeconds / Speed);
            // Both states are tested, so a fade that stops being active before it completes ends
            // the wait instead of holding the story here.
            while (fade.IsActive && !fade.IsComplete)
            {
                yield return null;
            }
        }

        if (!string.IsNullOrEmpty(_curSayDialogText))
        {
            label.Text = _curSayDialogText;
        }

        // The label now holds the whole text but shows none of it, so the alpha that the fade took
        // to 0 can return to 1 without revealing the line before ExecuteCmd types it.
        label.MaxVisibleCharacters = 0;
        label.Color = label.Color.WithAlpha(1f);
    }

    /// <summary>The first back-plate picture listing the emotion, compared ignoring case.</summary>
    private static Sprite? BackFor(EpilogueCmdContainerHelper dialog, string emotionId) =>
        dialog.BackgroudsByEmotions.FirstOrDefault(b => b.Emotions.Contains(emotionId, StringComparer.OrdinalIgnoreCase))?.Sprite;

    /// <summary>The name the player gave, else the book's name for the character; typed names show as typed.</summary>
    private string SpeakerName(string characterId)
    {
        // A name from the player is escaped, so markup characters in it show as typed instead of
        // acting as rich text. The book's name goes through translation unescaped, and a missing
        // name key or language package gives an empty string.
        var name = _bookManager.GetCharName(characterId);
        if (!string.IsNullOrEmpty(name))
        {
            return StringUtils.EscapeRichText(name);
        }

        return _bookManager.CurBookConfig?.FindCharacter(characterId)?.NameKey is { } key && _localization is { } package
            ? LocalizationUtils.GetTranslation(package, key, "English")
            : string.Empty;
    }

    protected override IEnumerator ShowCmd()
    {
        var dialog = _epilogueDialog!;
        dialog.TweenAnimations.Restart();
        _showAnimation?.Kill();
        _showAnimation = _tweens.Sequence().SetAutoKill(false);
        // The longer of the two durations, so typing does not begin while the panel is still
        // opening.
        var wait = MathF.Max(_showAnimation.Duration(), _maxTweenDuration);
        yield return null;
        dialog.DialogContainer!.SetActive(true);
        dialog.TweenAnimations.Play();
        yield return new WaitForSeconds(wait);
    }

    protected override IEnumerator ExecuteCmd()
    {
        // This step lasts as long as the typewriter does, which is what keeps the story on the
        // line; without a label it ends at once.
        if (_epilogueDialog?.DialogText is { } label)
        {
            yield return Typewriter.Type(label, _curSayDialogText, CharactersPerFrame);
        }
    }

    // A tap while the line is up completes the text's running fades; the typing goes on at its pace.
    protected override void LateUpdate()
    {
        // Needs the show step finished and the command still running, so a tap during the opening
        // has no effect here.
        if (_isShowDone && !_isDone && _canvases.Ui.Pointer.WentDown && _epilogueDialog?.DialogText is { } text)
        {
            _tweens.Complete(text);
        }
    }

    protected override IEnumerator HideCmd()
    {
        if (_epilogueDialog is { } dialog)
        {
            yield return dialog.TweenAnimations.Hide();
        }
    }

    protected override IEnumerator ClearCmd()
    {
        // An exception while the panel is emptied is logged and goes no further, so the stored
        // text below is still reset.
        try
        {
            if (_epilogueDialog is { } dialog)
            {
                dialog.TweenAnimations.Restart();
                dialog.DialogContainer?.SetActive(false);
                if (dialog.DialogText is { } text)
                {
                    // SetDataCmd may have faded this label, so its alpha is put back; the empty
                    // text then lets the next SetDataCmd skip its fade.
                    text.Color = text.Color.WithAlpha(1f);
                    text.Text = string.Empty;
                }

                if (dialog.NameText is { } name)
                {
                    name.Text = string.Empty;
                }
            }
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        _curSayDialogText = string.Empty;
        yield break;
    }

    /// <summary>Makes the panel on first use: a card over the middle of the screen with the speaker on a back plate, the name and the text.</summary>
    private EpilogueCmdContainerHelper EnsurePanel()
    {
        if (_epilogueDialog is not null)
        {
            return _epilogueDialog;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var theme = Theme.Default;
        var container = At(rect, "epilogue_dialog", new Vector2(0.5f, 0.53f), new Vector2(940, 1100));
        var group = Group(container, 0f);
        Decor(container, theme.Night.WithAlpha(0.92f));
        var plate = At(container, "character_back", new Vector2(0.5f, 0.66f), new Vector2(540, 600));
        var back = Decor(plate, EmotionBackColor.Grey);
        var stage = At(plate, "character", new Vector2(0.5f, 0.5f), new Vector2(420, 600));
        // The stage is off while the portrait is built and injected, so the portrait's components
        // have their services before they wake.
        stage.GameObject.SetActive(false);
        var view = CharacterView.Build(stage, "view");
        _instantiator.InjectGameObject(stage.GameObject);
        stage.GameObject.SetActive(true);
        var header = At(container, "name_plate", new Vector2(0.5f, 0.36f), new Vector2(480, 72));
        Decor(header, theme.Amber);
        var name = Text(Fill(header, "name"), string.Empty, theme.SecondarySize, theme.Ink, style: Platform.Text.FontStyle.Bold);
        var body = At(container, "text", new Vector2(0.5f, 0.15f), new Vector2(840, 280));
        var text = Text(body, string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
        // Speed goes to the panel animations once, as the panel is built, while the text fade
        // reads the setting again for each line.
        _epilogueDialog = new EpilogueCmdContainerHelper
        {
            DialogContainer = container.GameObject,
            TweenAnimations = PanelAnimations.FadeAndGrow(_tweens, group, container, Speed),
            DialogText = text,
            NameText = name,
            CharacterView = view,
            CharacterBack = back,
            BackgroudsByEmotions = BackPlates(),
        };
        _maxTweenDuration = _epilogueDialog.TweenAnimations.MaxDuration;
        container.GameObject.SetActive(false);
        return _epilogueDialog;
    }

    // The back-plate pictures come from the interface atlas: light for calm lines, dark for heavy ones.
    private BackgroudByEmotions[] BackPlates()
    {
        // A picture missing from the atlas becomes a null sprite, which BackFor returns just as it
        // does for no match. Its search ignores case, so "Happy" finds panel_paper, while an
        // emotion outside these lists finds nothing.
        BackgroudByEmotions Plate(string sprite, params string[] emotions) => new()
        {
            Emotions = emotions,
            Sprite = _assetManager.MainUiSpriteExist(sprite) ? _assetManager.GetMainUiSprite(sprite) : null,
        };

        return
        [
            Plate("panel_paper", "neutral", "smile", "happy"),
            Plate("panel_dark", "sad", "worried", "scared"),
            Plate("button_danger", "angry"),
        ];
    }
}
