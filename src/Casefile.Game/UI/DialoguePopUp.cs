using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tutorial;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// Plays an agency dialogue one tap at a time: a speaker on the left or on the right with a name, a
/// line and an emotion, or a menu whose answers branch the dialogue. A line it cannot play closes it
/// like its end does, so the player is never held by it; the tapped object comes back either way.
/// </summary>
public sealed class DialoguePopUp : UIBase
{
    public const string TapTerm = "ui/widget/tap_to_continue/text";

#pragma warning disable SA1401, IDE1006, SA1307 // the template's field names
    /// <summary>0 the left speaker, 1 the right speaker, 2 the menu.</summary>
    public DialogueView[] dialogueViews = [];
    public RectTransform? container;
    public Button? nextBtn;
    public Label? tapLabel;
    public Image? fader;
    public Image? background;
#pragma warning restore SA1401, IDE1006, SA1307

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private AsyncProcessor _routines = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private DialogueScript? _script;

    [NotCloned]
    private GameObject? _interactableObj;

    [NotCloned]
    private Sequence? _showAnimation;

    [NotCloned]
    private Dialogue? _dialogue;

    [NotCloned]
    private DialogueLine? _line;

    // A close asked for while the pop-up still opens waits for the opening to end.
    [NotCloned]
    private bool _needHide;

    /// <summary>The dialogue playing; null before the first.</summary>
    public Dialogue? Dialogue => _dialogue;

    /// <summary>The line shown last; null before the first.</summary>
    public DialogueLine? Line => _line;

    /// <summary>The current line number: 0, or the line the last answer jumps to.</summary>
    public int CurrentLine => _script?.CurrentLine ?? 0;

    public override void Initialize()
    {
        OnShowComplete += () => HideIfDeferred(_uiManager, ref _needHide);
        nextBtn?.OnClick.AddListener(OnNextBtn);
        if (nextBtn is not null)
        {
            nextBtn.Interactable = false;
        }

        var menu = dialogueViews.ElementAtOrDefault((int)DialogueSide.Menu);
        for (var i = 0; i < (menu?.options.Length ?? 0); i++)
        {
            var line = DialogueLine.OptionLine(i);
            menu!.options[i].button?.OnClick.AddListener(() => OnOptionBtn(line));
        }
    }

    public override void SetData(object? data)
    {
        if (data is DialoguePopUpData popUp)
        {
            SetData(popUp.Dialogue, popUp.InteractableObj);
        }
    }

    /// <summary>Hides the tapped object, sets the background and plays the first line.</summary>
    public void SetData(Dialogue dialogue, GameObject? interactableObj)
    {
        ArgumentNullException.ThrowIfNull(dialogue);
        _dialogue = dialogue;
        _interactableObj = interactableObj;
        interactableObj?.SetActive(false);
        SetBackground(dialogue.Background);
        _script = new DialogueScript(dialogue.Cmd);
        _line = null;
        OnNextBtn();
    }

    public void OnNextBtn() => _routines.StartRoutine(NextAction());

    /// <summary>An answer: the dialogue goes on at the line the button carries.</summary>
    public void OnOptionBtn(int idx)
    {
        _script?.Choose(idx);
        OnNextBtn();
    }

    protected override IEnumerator DoShowAnimation()
    {
        container?.GameObject.SetActive(true);
        GameObject.SetActive(true);
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        container?.GameObject.SetActive(false);
        yield return null;
    }

    private IEnumerator NextAction()
    {
        if (nextBtn is not null)
        {
            nextBtn.Interactable = false;
        }

        string? error = null;
        var line = _script?.Next(out error);
        if (line is null)
        {
            if (error is not null)
            {
                _gameLogger.EngineLog.Error(error + " in dialogue " + _dialogue?.Id);
            }

            Close();
            yield break;
        }

        _line = line;
        var shown = ShowLine(line);
        if (shown is null)
        {
            Close();
            yield break;
        }

        yield return NextAnimation(shown.grp, shown.animBack, shown.animTextPanel);
        if (nextBtn is not null)
        {
            nextBtn.Interactable = true;
        }
    }

    // Fills the line's view; null, logged, when it cannot be shown, so the pop-up closes instead of holding the player.
    private DialogueView? ShowLine(DialogueLine line)
    {
        try
        {
            foreach (var view in dialogueViews)
            {
                view.grp?.SetActive(false);
            }

            nextBtn?.GameObject.SetActive(line.Side != DialogueSide.Menu);
            var shown = dialogueViews.ElementAtOrDefault((int)line.Side);
            if (shown is null || (line.Side == DialogueSide.Menu && line.Options.Count > shown.options.Length))
            {
                _gameLogger.EngineLog.Error(DialogueLine.ActionError + " in dialogue " + _dialogue?.Id + ": the pop-up has no view for it");
                return null;
            }

            Put(shown.dialogText, line.TextTerm);
            Put(shown.nameText, line.NameTerm);
            (shown.characterView as IPartnerPortrait)?.SetDataWithoutSnapshot(line.NameTerm, line.Emotion, false, false);
            foreach (var option in shown.options)
            {
                option.button?.GameObject.SetActive(false);
            }

            for (var k = 0; k < line.Options.Count; k++)
            {
                var option = shown.options[k];
                if (option.text is not null)
                {
                    option.text.Text = LocalizationUtils.GetTranslation(_localization, line.Options[k], "English");
                }

                option.button?.GameObject.SetActive(true);
            }

            if (tapLabel is not null)
            {
                tapLabel.Text = LocalizationUtils.TranslateOrKey(_localization, TapTerm);
            }

            return shown;
        }
#pragma warning disable CA1031 // whatever a line's speaker or terms break, the player must get out of the pop-up
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _gameLogger.EngineLog.Error(DialogueLine.ActionError + " in dialogue " + _dialogue?.Id + ": " + ex.Message);
            return null;
        }
    }

    // The line's panels fade and spring in; the group appears a frame after the motion starts.
    private IEnumerator NextAnimation(GameObject? group, CanvasGroup? part1, CanvasGroup? part2)
    {
        _showAnimation?.Kill();
        var sequence = _tweens.Sequence().SetAutoKill(false);
        if (part1 is not null)
        {
            sequence.Insert(0f, _tweens.Fade(part1, 0f, 0f))
                .Insert(0.125f, _tweens.Fade(part1, 1f, 0.175f))
                .Insert(0f, _tweens.ScaleY(part1.Transform, 1f, 0.175f));
        }

        if (part2 is not null)
        {
            sequence.Insert(0f, _tweens.Fade(part2, 0f, 0f))
                .Insert(0.25f, _tweens.Fade(part2, 1f, 0.175f))
                .Insert(0.3f, _tweens.ScaleY(part2.Transform, 1.1f, 0.175f))
                .Insert(0.475f, _tweens.ScaleY(part2.Transform, 1f, 0.175f));
        }

        _showAnimation = sequence;
        var duration = sequence.Duration();
        yield return null;
        group?.SetActive(true);
        yield return new WaitForSeconds(duration);
    }

    private void Close()
    {
        _showAnimation?.Kill();
        if (SceneObject.IsAlive(_interactableObj))
        {
            _interactableObj!.SetActive(true);
        }

        _interactableObj = null;
        HideOrDefer(_uiManager, ref _needHide);
    }

    private void SetBackground(string? name)
    {
        var picture = string.IsNullOrEmpty(name) || name == "none" ? null : name;
        fader?.GameObject.SetActive(string.IsNullOrEmpty(name));
        if (background is null)
        {
            return;
        }

        background.GameObject.SetActive(picture is not null);
        if (picture is not null)
        {
            background.Sprite = _assetManager.GetMainUiSprite(picture);
        }
    }

    // A term's translation with the player's and the agency's names put in, shown as typed.
    private void Put(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = StringUtils.PutPlayerNames(LocalizationUtils.TranslateOrKey(_localization, term), _gameManager.PlayerName, _gameManager.PlayerAgencyName);
        }
    }

    /// <summary>One side of the pop-up: its group, the speaker, the name and line labels and the answers.</summary>
    [ClonedByValue]
    public sealed class DialogueView
    {
#pragma warning disable SA1401, IDE1006, SA1307 // the template's field names
        public GameObject? grp;
        public Behaviour? characterView;
        public Label? dialogText;
        public Label? nameText;
        public CanvasGroup? animBack;
        public CanvasGroup? animTextPanel;
        public DialogueOption[] options = [];
#pragma warning restore SA1401, IDE1006, SA1307
    }

    /// <summary>An answer button of the menu and its label.</summary>
    [ClonedByValue]
    public sealed class DialogueOption
    {
#pragma warning disable SA1401, IDE1006, SA1307 // the template's field names
        public Button? button;
        public Label? text;
#pragma warning restore SA1401, IDE1006, SA1307
    }

    /// <summary>
    /// A shade (or a picture) over the screen; a speaker stands on the left or the right above a paper
    /// panel with a name plate, or the menu asks its question over up to three answer buttons. A tap
    /// anywhere goes to the next line.
    /// </summary>
    public sealed class Template(Func<RectTransform, Behaviour>? portrait = null) : WindowTemplate
    {
        public static readonly Vector2 PanelSize = new(1000, 340);
        public static readonly Vector2 OptionSize = new(860, 120);
        public static readonly Vector2 SpeakerPanelAnchor = new(0.5f, 0.19f);

        public override Enums.UIBaseType Type => Enums.UIBaseType.DialoguePopUp;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<DialoguePopUp>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 860, out var root);
            window.fader = Paint(Fill(root, "fader"), theme.Shadow);
            window.background = Paint(Fill(root, "background"), Color.White);
            window.background.GameObject.SetActive(false);

            var box = Fill(root, "Container");
            window.container = box;
            box.GameObject.SetActive(false);
            window.dialogueViews =
            [
                Speaker(box, "left", 0.27f, theme, sprites),
                Speaker(box, "right", 0.73f, theme, sprites),
                Menu(box, theme, sprites),
            ];

            // The whole screen takes the tap, over the speakers; a menu switches it off.
            var next = Fill(root, "next");
            Paint(next, Color.Clear);
            window.nextBtn = next.GameObject.AddComponent<Button>();
            window.nextBtn.Transition = Transition.None;
            var tap = At(next, "tap", SpeakerPanelAnchor, new Vector2(600, 50), new Vector2(170, 35 - (PanelSize.Y / 2)));
            window.tapLabel = Text(tap, string.Empty, theme.SecondarySize, theme.Steel, HorizontalAlignment.Right);
            window.tapLabel.Overflow = TextOverflow.Ellipsis;
            return window;
        }

        private DialogueView Speaker(RectTransform box, string name, float x, Theme theme, ShellSprites sprites)
        {
            var group = Fill(box, name);
            var view = new DialogueView { grp = group.GameObject };
            var speaker = At(group, "character", new Vector2(x, 0.5f), new Vector2(620, 1100), new Vector2(0, 120));
            view.characterView = portrait?.Invoke(speaker);
            Panel(group, view, SpeakerPanelAnchor, x < 0.5f ? -300 : 300, theme, sprites);
            group.GameObject.SetActive(false);
            return view;
        }

        private DialogueView Menu(RectTransform box, Theme theme, ShellSprites sprites)
        {
            var group = Fill(box, "menu");
            var view = new DialogueView { grp = group.GameObject };
            var speaker = At(group, "character", new Vector2(0.27f, 0.68f), new Vector2(460, 800));
            view.characterView = portrait?.Invoke(speaker);
            Panel(group, view, new Vector2(0.5f, 0.44f), -300, theme, sprites);
            var options = new DialogueOption[MaxOptions];
            for (var i = 0; i < options.Length; i++)
            {
                var (button, label) = UiBuilder.Button(group, "option_" + DialogueLine.OptionLine(i), theme.Primary(sprites.Card), new Vector2(0.5f, 0.3f), OptionSize, new Vector2(0, -140 * i));
                label.Overflow = TextOverflow.Ellipsis;
                button.GameObject.SetActive(false);
                options[i] = new DialogueOption { button = button, text = label };
            }

            view.options = options;
            group.GameObject.SetActive(false);
            return view;
        }

        private static int MaxOptions => DialogueManager.MaxOptions;

        // The paper panel with the line, and the name plate on its upper edge toward the speaker.
        private static void Panel(RectTransform group, DialogueView view, Vector2 anchor, float plateX, Theme theme, ShellSprites sprites)
        {
            var panel = At(group, "text_panel", anchor, PanelSize);
            Paint(panel, theme.Paper, sprites.Card, ImageType.Sliced);
            view.animTextPanel = Group(panel);
            var text = At(panel, "text", new Vector2(0.5f, 0.55f), new Vector2(900, 220));
            view.dialogText = Text(text, string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);
            view.dialogText.Wrap = true;
            view.dialogText.Overflow = TextOverflow.Ellipsis;
            var plate = At(group, "name_plate", anchor, new Vector2(360, 80), new Vector2(plateX, (PanelSize.Y / 2) + 30));
            Paint(plate, theme.Slate, sprites.Card, ImageType.Sliced);
            view.animBack = Group(plate);
            view.nameText = Text(plate, string.Empty, theme.SecondarySize, theme.Gold, style: FontStyle.Bold);
            view.nameText.Overflow = TextOverflow.Ellipsis;
        }
    }
}
