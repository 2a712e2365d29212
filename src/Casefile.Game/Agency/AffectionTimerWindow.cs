/*
 * Shows the time left until the next daily affection point, or a "MAX" text when no time is left.
 * SetData finds the matching energy controller, chooses the texts and writes the first countdown
 * value. While the window is enabled, the second tick calls UpdateTimerValue, which reads the same
 * controller again. Both buttons lead to Close, which asks the UI manager to hide the window. The
 * nested Template builds the widgets and leaves their texts empty, so SetData has to run before
 * there is anything to read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Agency;

/// <summary>
/// When the next daily affection point arrives: a countdown of the restorable item's timer, or "MAX"
/// while the points are full. Opened by the affection counter, and by a lack of points.
/// </summary>
public sealed class AffectionTimerWindow : UIBase
{
    public const string ItemId = "daily_affection_point";
    public const string MaxText = "MAX";

#pragma warning disable SA1401 // the window's widgets and terms, filled by its template
    /// <summary>
    /// The widgets may be null: SetText skips a missing label and Initialize a missing button, so a
    /// template that forgets one gets no error, only a blank or dead spot.
    /// </summary>
    public Label? _headerTF;
    public Label? _descriptionTF;
    public Label? _timer;
    public Label? _acceptButtonTF;
    public Button? _closeButton;
    public Button? _acceptButton;

    public string _headerTerm = "ui/windows/agency/affection_timer_window/header";
    public string _headerNotEnoughTerm = "ui/windows/agency/affection_timer_window/header_not_enough";
    public string _headerMaxTerm = "ui/windows/agency/affection_timer_window/header_max";
    public string _descriptionTerm = "ui/windows/agency/affection_timer_window/description";
    public string _descriptionMaxTerm = "ui/windows/agency/affection_timer_window/description_max";
    public string _acceptButtonTerm = "ui/windows/agency/affection_timer_window/button_text";
#pragma warning restore SA1401

    /// <summary>
    /// Holds the tick subscription from OnEnable until OnDisable releases it.
    /// </summary>
    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Looked up again by each SetData, and null before the first one; the tick handler copes with
    /// null by doing nothing.
    /// </summary>
    [NotCloned]
    private RewardManager.EnergyController? _controller;

    /// <summary>The controller followed; null when the configuration has no daily affection points.</summary>
    public RewardManager.EnergyController? Controller => _controller;

    /// <summary>The countdown text: the hours part (whole days are not shown), minutes and seconds.</summary>
    public static string FormatTimer(float seconds)
    {
        // The fraction is cut off and negative values become zero: 3725.9 gives 01:02:05 and -4
        // gives 00:00:00. Hours is the part within a day, so 90000 seconds, which is 25 hours,
        // reads 01:00:00.
        var span = TimeSpan.FromSeconds(Math.Max(0, (long)seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }

    public override void Initialize()
    {
        _closeButton?.OnClick.AddListener(Close);
        _acceptButton?.OnClick.AddListener(Close);
        base.Initialize();
    }

    protected override Button? BackButton => _closeButton;

    /// <summary>Hides the window unless a tutorial holds the accept button.</summary>
    public void Close()
    {
        // The accept button is the one tested whichever button was pressed, so a tutorial hold on
        // it also blocks the close cross.
        if (_tutorialManager.IsClickDisabled(_acceptButton))
        {
            return;
        }

        // A failed hide is swallowed here and leaves no trace in the log.
        _uiManager.Hide(Enums.UIBaseType.AffectionTimerWindow).Catch(_ => { });
    }

    /// <summary>The data is true when the player has just lacked a point.</summary>
    public override void SetData(object? data)
    {
        // Only a boxed true counts; null or any other object selects the ordinary header.
        var notEnough = data is true;
        _controller = _rewardManager.EnergyControllers.FirstOrDefault(c => c.Id == ItemId);
        // A missing controller and a timer at zero or below are shown alike as "MAX", and
        // notEnough has no effect in this branch.
        if (_controller is null || _controller.TimeTillRestore <= 0)
        {
            SetText(_timer, MaxText);
            SetText(_headerTF, Translate(_headerMaxTerm));
            SetText(_descriptionTF, Translate(_descriptionMaxTerm));
        }
        else
        {
            SetText(_headerTF, Translate(notEnough ? _headerNotEnoughTerm : _headerTerm));
            SetText(_descriptionTF, Translate(_descriptionTerm));

            // The countdown is written now rather than a second late, so the box is never blank.
            UpdateTimerValue(0);
        }

        SetText(_acceptButtonTF, Translate(_acceptButtonTerm));
    }

    /// <summary>Each second: the time left, while there is some; the window does not switch to "MAX" by itself.</summary>
    public void UpdateTimerValue(float delta)
    {
        // The delta is not used: the time comes from the controller at each call, so a late or
        // skipped tick adds no drift. Once the time reaches zero the label keeps its last text
        // until SetData runs again.
        if (_controller is { TimeTillRestore: > 0 } controller)
        {
            SetText(_timer, FormatTimer(controller.TimeTillRestore));
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Subscribing here rather than in Initialize keeps a disabled window from being updated
        // every second.
        _eventManager.OnSecondTick.Subscribe(UpdateTimerValue, _whileEnabled);
    }

    protected override void OnDisable()
    {
        // Must mirror OnEnable: without the release, each time the window is enabled again would
        // add one more tick handler.
        _whileEnabled.Release();
        base.OnDisable();
    }

    protected override IEnumerator DoShowAnimation()
    {
        // There is no animation, but as this is an iterator the activation happens only when the
        // routine is first advanced, not when the method is called.
        GameObject.SetActive(true);
        yield break;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield break;
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>A night card: header, description, the countdown in gold, the accept button and a close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.AffectionTimerWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            // The texts below start empty because the template knows neither the language nor the
            // timer; SetData fills them in.
            var window = NewWindow<AffectionTimerWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 510, out var root);
            var card = ShadedCard(root, theme, sprites, new Vector2(760, 640), theme.Night);
            window._headerTF = Text(At(card, "header", new Vector2(0.5f, 0.85f), new Vector2(600, 100)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            window._headerTF.Overflow = TextOverflow.Ellipsis;
            window._descriptionTF = Text(At(card, "description", new Vector2(0.5f, 0.62f), new Vector2(640, 150)), string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
            window._descriptionTF.Wrap = true;
            var timerBack = At(card, "timer_back", new Vector2(0.5f, 0.4f), new Vector2(360, 100));
            Paint(timerBack, theme.Slate, sprites.Card, ImageType.Sliced);
            window._timer = Text(timerBack, string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            var (accept, acceptLabel) = Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0.15f), new Vector2(320, 100));
            // These assignments connect the built widgets to the window's logic. Initialize
            // attaches Close only to buttons that are set, so they must be in place before it
            // runs.
            window._acceptButton = accept;
            window._acceptButtonTF = acceptLabel;
            acceptLabel.Overflow = TextOverflow.Ellipsis;
            var close = At(card, "close", new Vector2(0.93f, 0.92f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            // The cross is just a painted shape with a letter, so it needs its own Button
            // component; the accept button comes complete from the helper.
            window._closeButton = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
