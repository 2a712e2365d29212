/*
 * Lets the player edit the player's and the agency's names in pop-up windows. Each nested Template
 * builds a card through NameCards and hands its widgets to the window's fields; Initialize then
 * hooks up the listeners, and SetData or a content method fills the texts. A finished edit is kept
 * as a value beside its field, and accepting works from that value before the window is hidden
 * through UIManager. Two windows share SetNamesUI for the pair of names, while SetNamePopup has
 * its own field and a callback for a single one. Widgets must be assigned before the listeners are
 * added, because a null widget is skipped silently.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Sdk;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The shared editor of the player's and the agency's names: at most 16 characters each, an empty
/// name refused with an error under its field, every finished edit reported. Typed names are shown
/// as plain text, never read as markup.
/// </summary>
public sealed class SetNamesUI : Behaviour
{
    /// <summary>
    /// Shared by SetNamesUI, SetNamePopup and NameCards.Field, so a change here reaches all the
    /// name fields together.
    /// </summary>
    public const int NameLimit = 16;
    public const string _nameDescTerm = "ui/menu/change_names/name_desc";
    public const string _agencyNameDescTerm = "ui/menu/change_names/agency_name_desc";
    public const string _buttonTerm = "ui/menu/player_name/button";
    public const string _shortNameTerm = "ui/menu/player_name/short_name_error";
    public const string _shortAgencyNameTerm = "ui/menu/player_agency_name/short_name_error";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's widgets
    public InputField? _nameInput;
    public InputField? _agencyNameInput;
    public Label? _nameDesc;
    public Label? _agencyNameDesc;
    public Label? _buttonTF;
    public Label? _shortNameTf;
    public Label? _shortAgencyNameTf;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// The name last loaded by SetTexts or committed by an end of edit. TryAccept reads this and
    /// not the field, so text still being typed does not count. It stays null when SetTexts was
    /// given null.
    /// </summary>
    [NotCloned]
    private string? _nameEditValue;

    [NotCloned]
    private string? _agencyNameEditValue;

    public string? NameEditValue => _nameEditValue;

    public string? AgencyNameEditValue => _agencyNameEditValue;

    /// <summary>
    /// Loads both names and the translated texts, and clears earlier errors. Call it each time the
    /// editor is shown, since it also resets the values that TryAccept will store.
    /// </summary>
    public void SetTexts(string? playerName, string? agencyName)
    {
        // The field gets an empty string for a missing name, while the edit value below keeps the
        // null; TryAccept treats both as empty.
        _nameInput?.SetTextWithoutNotify(playerName ?? string.Empty);
        _agencyNameInput?.SetTextWithoutNotify(agencyName ?? string.Empty);
        _nameEditValue = playerName;
        _agencyNameEditValue = agencyName;
        CardPop.SetTerm(_nameDesc, _localization, _nameDescTerm);
        CardPop.SetTerm(_agencyNameDesc, _localization, _agencyNameDescTerm);
        CardPop.SetTerm(_buttonTF, _localization, _buttonTerm);
        CardPop.SetTerm(_shortNameTf, _localization, _shortNameTerm);
        CardPop.SetTerm(_shortAgencyNameTf, _localization, _shortAgencyNameTerm);
        // Errors start hidden even when a loaded name is empty; they appear only once an edit has
        // ended and UpdateShortNameError has run.
        _shortNameTf?.GameObject.SetActive(false);
        _shortAgencyNameTf?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Runs when the player name's field ends its edit. It commits the value even when it is empty,
    /// so the error can show and TryAccept can refuse it.
    /// </summary>
    public void HandleNameEndEdit(string value)
    {
        // Written back first because the error check below reads the field's text and not the
        // value; this keeps the two in step when the method is called directly.
        _nameInput?.SetTextWithoutNotify(value);
        _nameEditValue = value;
        // Refreshes both error lines, so ending the edit of one name also reveals the error of the
        // other if that one is still empty.
        UpdateShortNameError();
        NameWindowsAnalytics.EndEdit(_analyticManager, "PLAYER_NAME_INPUT_END", "Player_Name", value);
    }

    public void HandleAgencyNameEndEdit(string value)
    {
        _agencyNameInput?.SetTextWithoutNotify(value);
        _agencyNameEditValue = value;
        UpdateShortNameError();
        NameWindowsAnalytics.EndEdit(_analyticManager, "AGENCY_NAME_INPUT_END", "Agency_Name", value);
    }

    /// <summary>
    /// A missing field gives a null length, and null &gt;= 1 is false, so no field counts as too
    /// short. One character is enough: "A" passes, "" does not.
    /// </summary>
    public bool IsNameLongEnough() => _nameInput?.Text.Length >= 1;

    public bool IsAgencyNameLongEnough() => _agencyNameInput?.Text.Length >= 1;

    /// <summary>
    /// Judges the text now in the fields, whereas TryAccept judges the committed values.
    /// </summary>
    public void UpdateShortNameError()
    {
        _shortNameTf?.GameObject.SetActive(!IsNameLongEnough());
        _shortAgencyNameTf?.GameObject.SetActive(!IsAgencyNameLongEnough());
    }

    /// <summary>Stores both committed names and reports the confirmation; false, storing nothing, while either is empty.</summary>
    public bool TryAccept()
    {
        if (string.IsNullOrEmpty(_nameEditValue) || string.IsNullOrEmpty(_agencyNameEditValue))
        {
            return false;
        }

        // Both values were checked above before either is stored, so an empty agency name also
        // keeps the player's name from changing.
        _gameManager.TryChangePlayerName(_nameEditValue);
        _gameManager.TryChangePlayerAgencyName(_agencyNameEditValue);
        _analyticManager.LogEvent_PlayerInfoConfirm();
        return true;
    }

    /// <summary>
    /// Hooks the end-of-edit handlers that OnDestroy removes, and sets the limit on the fields
    /// themselves, so it also holds for fields that NameCards did not build.
    /// </summary>
    protected override void Awake()
    {
        _nameInput?.OnEndEdit.AddListener(HandleNameEndEdit);
        _agencyNameInput?.OnEndEdit.AddListener(HandleAgencyNameEndEdit);
        if (_nameInput is not null)
        {
            _nameInput.CharacterLimit = NameLimit;
        }

        if (_agencyNameInput is not null)
        {
            _agencyNameInput.CharacterLimit = NameLimit;
        }

        _shortNameTf?.GameObject.SetActive(false);
        _shortAgencyNameTf?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Passes the same methods as Awake, so that the fields no longer call into this editor once it
    /// is destroyed.
    /// </summary>
    protected override void OnDestroy()
    {
        _nameInput?.OnEndEdit.RemoveListener(HandleNameEndEdit);
        _agencyNameInput?.OnEndEdit.RemoveListener(HandleAgencyNameEndEdit);
    }
}

/// <summary>The end-of-edit report the name windows share.</summary>
internal static class NameWindowsAnalytics
{
    /// <summary>Reports the committed text with "error:" = "1" when it is empty, "null" otherwise.</summary>
    public static void EndEdit(AnalyticManager? analytics, string eventName, string key, string value) =>
        analytics?.LogEvent_PlayerInfoInputEnd(eventName, key, value, string.IsNullOrEmpty(value) ? "1" : "null");
}

/// <summary>What the name windows share: the header, the accept and back buttons, and showing without motion.</summary>
public abstract class NameEditorWindow : UIBase
{
#pragma warning disable SA1401, SA1307, IDE1006 // the template's widgets
    public Label? _headerTF;
    public SetNamesUI? _setNamesUI;
    public Button? _acceptBtn;
    public Button? _backBtn;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    protected UIManager _uiManager = null!;

    /// <summary>
    /// Hands the back button to the base class; the click itself is hooked up in Initialize.
    /// </summary>
    protected override Button? BackButton => _backBtn;

    [Inject]
    protected LocalizationPackage _localization = null!;

    /// <summary>
    /// Needs the buttons already assigned by the Template's Build: with a null button no listener
    /// is added and nothing reports it.
    /// </summary>
    public override void Initialize()
    {
        // The handler is virtual, so the click runs the override of the concrete window, which
        // decides whether accepting may close it.
        _acceptBtn?.OnClick.AddListener(HandleAcceptClick);
        _backBtn?.OnClick.AddListener(HandleBackClick);
        base.Initialize();
    }

    public abstract void HandleAcceptClick();

    /// <summary>
    /// Leaves without storing anything; SetNamePopup overrides it to refuse while it has no current
    /// name.
    /// </summary>
    public virtual void HandleBackClick() => Close();

    /// <summary>Hides this window through the window manager.</summary>
    public void Close() => _uiManager.Hide(UIType).Catch(_ => { });

    /// <summary>
    /// An iterator: the window becomes active when the enumerator is first advanced, not when this
    /// method is called. The yield break ends it in that same step, so no frame is spent on motion.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield break;
    }

    /// <summary>
    /// Mirrors DoShowAnimation: the window is put away on the first step of the enumerator.
    /// </summary>
    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield break;
    }
}

/// <summary>Both names at once, opened from the character customization screen.</summary>
public sealed class ChangePlayerInfoWindow : NameEditorWindow
{
    public const string _headerTerm = "ui/menu/change_names/header";

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    /// <summary>The data is ignored: both names are read again from the player state.</summary>
    public override void SetData(object? data)
    {
        CardPop.SetTerm(_headerTF, _localization, _headerTerm);
        // Reading the stored names again drops edits that were committed in the editor but never
        // accepted, for example after closing with the back button.
        _setNamesUI?.SetTexts(_gameManager.PlayerName, _gameManager.PlayerAgencyName);
        _analyticManager.LogEvent_PlayerInfoOpen();
    }

    public override void HandleAcceptClick()
    {
        // Comparing with true covers a missing editor too: the null result is not true, so the
        // window stays open, just as it does for an empty name.
        if (_setNamesUI?.TryAccept() == true)
        {
            Close();
        }
    }

    /// <summary>A paper card with the two name fields, their errors, the accept and back buttons.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.ChangePlayerInfoWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            var window = NewWindow<ChangePlayerInfoWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 640, out var root);
            var card = NameCards.Card(root, theme, sprites);
            window._headerTF = NameCards.Header(card, theme);
            // The editor must exist before the buttons are made, because Buttons stores the accept
            // button's label in it.
            window._setNamesUI = NameCards.Editor(card, theme, sprites, withNameDescription: true);
            (window._acceptBtn, window._backBtn) = NameCards.Buttons(card, theme, sprites, window._setNamesUI);
            return window;
        }
    }
}

/// <summary>The same editor under a header and a description; complete, though nothing opens it.</summary>
public sealed class ConfirmNamesWindow : NameEditorWindow
{
    public const string _headerTerm = "ui/menu/change_names/header";
    public const string _descTerm = "ui/menu/change_names/desc";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's widgets
    public Label? _descriptionTF;
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>
    /// Fills the window from names the caller passes in, unlike ChangePlayerInfoWindow, which reads
    /// them from the game state.
    /// </summary>
    public void SetData(string? playerName, string? agencyName)
    {
        CardPop.SetTerm(_headerTF, _localization, _headerTerm);
        CardPop.SetTerm(_descriptionTF, _localization, _descTerm);
        _setNamesUI?.SetTexts(playerName, agencyName);
    }

    /// <summary>
    /// Does nothing, so showing this window with a data object leaves its texts alone; the overload
    /// with two names fills them.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>Stores the names when both are given, and closes either way.</summary>
    public override void HandleAcceptClick()
    {
        // The result is dropped on purpose of the rule above: an empty name means nothing is
        // stored, yet the window still closes.
        _setNamesUI?.TryAccept();
        Close();
    }

    /// <summary>The editor card with a description line under its header.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.ConfirmNamesWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            var window = NewWindow<ConfirmNamesWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 640, out var root);
            var card = NameCards.Card(root, theme, sprites);
            window._headerTF = NameCards.Header(card, theme);
            window._descriptionTF = Text(At(card, "description", new Vector2(0.5f, 0.82f), new Vector2(620, 70)), string.Empty, theme.SecondarySize, theme.Ink);
            window._setNamesUI = NameCards.Editor(card, theme, sprites, withNameDescription: true);
            (window._acceptBtn, window._backBtn) = NameCards.Buttons(card, theme, sprites, window._setNamesUI);
            return window;
        }
    }
}

/// <summary>One name at a time, the player's ("name") or the agency's ("agency"); complete, though nothing opens it.</summary>
public sealed class SetNamePopup : NameEditorWindow
{
    public const string _changeNameHeaderTerm = "ui/menu/player_name/header";
    public const string _changeNameAgencyHeaderTerm = "ui/menu/player_agency_name/header";
    public const string _changeNameDescriptionTerm = "ui/menu/player_name/desc";
    public const string _changeAgencyNameDescriptionTerm = "ui/menu/player_agency_name/desc";
    public const string _buttonTerm = "ui/menu/player_name/button";
    public const string _shortNameTerm = "ui/menu/player_name/short_name_error";
    public const string _shortAgencyNameTerm = "ui/menu/player_agency_name/short_name_error";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's widgets
    public Label? _descriptionTF;
    public Label? _buttonTF;
    public InputField? _nameInput;
    public Label? _shortNameTf;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [NotCloned]
    private string? _nameType;

    /// <summary>
    /// The name the pop-up counts as valid: the stored one or the translated default at first, then
    /// the accepted edit. The back button works only while it is not empty.
    /// </summary>
    [NotCloned]
    private string? _currentName;

    /// <summary>
    /// Text of the last finished edit, written only by HandlePlayerNameEndEdit. Accepting uses it,
    /// so the name preloaded into the field is not an edit by itself.
    /// </summary>
    [NotCloned]
    private string? _currentEditValue;

    /// <summary>
    /// Receives the accepted name. SetData supplies one that stores it in the game state; callers
    /// of the two content methods can supply their own.
    /// </summary>
    [NotCloned]
    private Action<string>? _onNameChanged;

    /// <summary>"Player" or "Agency" once content was set.</summary>
    public string? NameType => _nameType;

    public string? CurrentName => _currentName;

    /// <summary>
    /// Adds the single field's listener and limit, then leaves the accept and back buttons to the
    /// base class.
    /// </summary>
    public override void Initialize()
    {
        _nameInput?.OnEndEdit.AddListener(HandlePlayerNameEndEdit);
        if (_nameInput is not null)
        {
            _nameInput.CharacterLimit = SetNamesUI.NameLimit;
        }

        _shortNameTf?.GameObject.SetActive(false);
        base.Initialize();
    }

    /// <summary>"name" or "agency" (exactly); anything else leaves the pop-up as it was.</summary>
    public override void SetData(object? data)
    {
        // Matches strings by exact value, so null, "Name" or an object of another type falls
        // through without touching the content.
        switch (data)
        {
            case "name":
                // The lambda runs only when the player accepts, so opening the pop-up stores
                // nothing and reports no confirmation.
                SetChangeNameContent(name =>
                {
                    _gameManager.TryChangePlayerName(name);
                    _analyticManager.LogEvent_PlayerInfoConfirm();
                });
                break;
            case "agency":
                SetChangeAgencyNameContent(name =>
                {
                    _gameManager.TryChangePlayerAgencyName(name);
                    _analyticManager.LogEvent_PlayerInfoConfirm();
                });
                break;
        }
    }

    /// <summary>
    /// Shows the player's name for editing; the action is called with the new name on accept,
    /// before the window closes.
    /// </summary>
    public void SetChangeNameContent(Action<string> action) =>
        SetContent("Player", _gameManager.PlayerName, "default_player_name", _changeNameHeaderTerm, _changeNameDescriptionTerm, _shortNameTerm, "PLAYER_NAME_INPUT_START", action);

    /// <summary>
    /// The agency's counterpart: the same widgets, with its own terms, default name and start
    /// event.
    /// </summary>
    public void SetChangeAgencyNameContent(Action<string> action) =>
        SetContent("Agency", _gameManager.PlayerAgencyName, "default_agency_name", _changeNameAgencyHeaderTerm, _changeAgencyNameDescriptionTerm, _shortAgencyNameTerm, "AGENCY_NAME_INPUT_START", action);

    /// <summary>
    /// Commits the edit for HandleAcceptClick. The field is written first because the error line is
    /// decided from its text.
    /// </summary>
    public void HandlePlayerNameEndEdit(string value)
    {
        _nameInput?.SetTextWithoutNotify(value);
        _currentEditValue = value;
        _shortNameTf?.GameObject.SetActive(string.IsNullOrEmpty(_nameInput?.Text));
        // Builds the event from the name type: "Agency" gives "AGENCY_NAME_INPUT_END" with the key
        // "Agency_Name", the same pair SetNamesUI sends. Invariant casing keeps the event name
        // independent of the device's culture.
        NameWindowsAnalytics.EndEdit(_analyticManager, (_nameType ?? string.Empty).ToUpperInvariant() + "_NAME_INPUT_END", _nameType + "_Name", value);
    }

    /// <summary>Nothing before an edit was committed or with an empty one; otherwise applies the name and closes.</summary>
    public override void HandleAcceptClick()
    {
        if (string.IsNullOrEmpty(_currentEditValue))
        {
            return;
        }

        // Updated before the callback, so code reading CurrentName from inside it already sees the
        // new name.
        _currentName = _currentEditValue;
        _onNameChanged?.Invoke(_currentName);
        Close();
    }

    /// <summary>Closes only while a current name exists.</summary>
    public override void HandleBackClick()
    {
        // Keeps the player in the pop-up while there is no name to fall back on; a translated
        // default counts as one.
        if (!string.IsNullOrEmpty(_currentName))
        {
            Close();
        }
    }

    /// <summary>
    /// The common path of both content methods: sets the type, name, texts and callback together,
    /// so that the later edit, accept and back handlers all refer to the same kind of name.
    /// </summary>
    private void SetContent(string nameType, string? current, string defaultTerm, string headerTerm, string descTerm, string errorTerm, string startEvent, Action<string> action)
    {
        _nameType = nameType;
        // A missing stored name is replaced by a translated default. It is only displayed: closing
        // with the back button does not store it.
        _currentName = string.IsNullOrEmpty(current) ? Translate(defaultTerm) : current;
        _nameInput?.SetTextWithoutNotify(_currentName);
        CardPop.SetTerm(_headerTF, _localization, headerTerm);
        CardPop.SetTerm(_descriptionTF, _localization, descTerm);
        CardPop.SetTerm(_buttonTF, _localization, _buttonTerm);
        CardPop.SetTerm(_shortNameTf, _localization, errorTerm);
        // Comes after the text is set, so the field already holds the current name when it becomes
        // active.
        _nameInput?.ActivateInputField();
        _onNameChanged = action;
        _analyticManager.LogEvent_PlayerInfoInputStart(startEvent);
    }

    /// <summary>
    /// Falls back to the term itself when no localization was injected, so "default_player_name"
    /// would be shown as it stands.
    /// </summary>
    private string Translate(string term) => _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");

    /// <summary>A paper card with one name field, its error, the accept and back buttons.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.SetNamePopup;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            var window = NewWindow<SetNamePopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 640, out var root);
            var card = NameCards.Card(root, theme, sprites);
            window._headerTF = NameCards.Header(card, theme);
            window._descriptionTF = Text(At(card, "description", new Vector2(0.5f, 0.75f), new Vector2(620, 90)), string.Empty, theme.SecondarySize, theme.Ink);
            (window._nameInput, window._shortNameTf) = NameCards.Field(card, "name", 0.5f, theme, sprites);
            // Made here and not through NameCards.Buttons, which needs a SetNamesUI to take the
            // label; this window keeps the label in its own _buttonTF.
            var (accept, label) = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(300, 80), new Vector2(0, 70));
            window._acceptBtn = accept;
            window._buttonTF = label;
            var (back, backLabel) = UiBuilder.Button(card, "back", theme.Primary(sprites.Card), new Vector2(0f, 1f), new Vector2(64, 64), new Vector2(50, -50));
            backLabel.Text = "<";
            window._backBtn = back;
            return window;
        }
    }
}

/// <summary>The pieces the three name windows are built from.</summary>
internal static class NameCards
{
    /// <summary>
    /// Lays a shadow over the whole root and centres a 720 by 760 card on it. The vertical anchors
    /// used by the other pieces are fractions of that height.
    /// </summary>
    public static RectTransform Card(RectTransform root, Theme theme, ShellSprites sprites)
    {
        // Checked before anything is created, so a missing theme or sprite set leaves no
        // half-built card behind.
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        Paint(Fill(root, "back"), theme.Shadow);
        var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(720, 760));
        Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
        return card;
    }

    /// <summary>
    /// Built empty; the window fills it from a localization term when its content is set.
    /// </summary>
    public static Label Header(RectTransform card, Theme theme) =>
        Text(At(card, "header", new Vector2(0.5f, 1f), new Vector2(600, 70), new Vector2(0, -60)), string.Empty, theme.HeaderSize, theme.Ink);

    /// <summary>A text field for one name (plain text, at most 16 characters) with its error line under it.</summary>
    public static (InputField Input, Label Error) Field(RectTransform card, string name, float y, Theme theme, ShellSprites sprites)
    {
        // The name prefixes the child objects: "agency" gives "agency_input" and "agency_error",
        // which keeps the two fields of one card apart.
        var box = At(card, name + "_input", new Vector2(0.5f, y), new Vector2(600, 90));
        Paint(box, theme.Steel.WithAlpha(0.25f), sprites.Card, ImageType.Sliced);
        var input = box.GameObject.AddComponent<InputField>();
        var text = Fill(box, "text");
        // Insets the text by 24 on the left and right, leaving 552 of the box's 600 for the typed
        // name.
        text.OffsetMin = new Vector2(24, 0);
        text.OffsetMax = new Vector2(-24, 0);
        var label = Text(text, string.Empty, theme.BodySize, theme.Ink, Casefile.Platform.Text.HorizontalAlignment.Left);
        // Typed tags stay literal: a name such as "<b>Al</b>" appears with its brackets instead of
        // in bold.
        label.RichText = false;
        label.Wrap = false;
        input.TextComponent = label;
        input.CharacterLimit = SetNamesUI.NameLimit;
        // Shares the field's anchor and is moved down by 70: half the box (45) plus half the error
        // line (20) is 65, so the two do not overlap.
        var error = Text(At(card, name + "_error", new Vector2(0.5f, y), new Vector2(600, 40), new Vector2(0, -70)), string.Empty, theme.SecondarySize, theme.Crimson);
        return (input, error);
    }

    /// <summary>
    /// Builds the pair of fields for the two windows that edit both names. Without the name
    /// description, _nameDesc stays null and the other positions do not change.
    /// </summary>
    public static SetNamesUI Editor(RectTransform card, Theme theme, ShellSprites sprites, bool withNameDescription)
    {
        // The editor component sits on the card itself, so it lives and dies with the card and not
        // with a single field.
        var editor = card.GameObject.AddComponent<SetNamesUI>();
        if (withNameDescription)
        {
            editor._nameDesc = Text(At(card, "name_desc", new Vector2(0.5f, 0.7f), new Vector2(600, 50)), string.Empty, theme.SecondarySize, theme.Ink);
        }

        (editor._nameInput, editor._shortNameTf) = Field(card, "name", 0.61f, theme, sprites);
        editor._agencyNameDesc = Text(At(card, "agency_desc", new Vector2(0.5f, 0.47f), new Vector2(600, 50)), string.Empty, theme.SecondarySize, theme.Ink);
        (editor._agencyNameInput, editor._shortAgencyNameTf) = Field(card, "agency", 0.38f, theme, sprites);
        return editor;
    }

    /// <summary>
    /// Makes both buttons and returns them for the window to hook up. Only the accept label goes to
    /// the editor, whose SetTexts translates it.
    /// </summary>
    public static (Button Accept, Button Back) Buttons(RectTransform card, Theme theme, ShellSprites sprites, SetNamesUI editor)
    {
        var (accept, label) = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(300, 80), new Vector2(0, 70));
        editor._buttonTF = label;
        var (back, backLabel) = UiBuilder.Button(card, "back", theme.Primary(sprites.Card), new Vector2(0f, 1f), new Vector2(64, 64), new Vector2(50, -50));
        // A plain sign instead of a term, so the back button needs no translation.
        backLabel.Text = "<";
        return (accept, back);
    }
}
