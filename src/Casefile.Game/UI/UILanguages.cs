/*
 * Builds the language pop-up and runs its choice from first showing to accept. The nested template
 * lays out one cell per offered language and fills the array that the window's methods loop over.
 * On a show, the base's routine runs the opening step here, which filters and names the cells, and
 * on the first showing also marks the stored language and binds the buttons. Accepting passes the
 * marked language to the preferences and the localization package. Accept and close both end in a
 * hide request to the window manager, which leads back to the closing step here.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Storage;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The language choice: one switch per language the tables offer, exactly one of them on. Accepting
/// stores the choice and switches the game to it; closing changes nothing.
/// </summary>
public sealed class UILanguages : UIBase
{
    /// <summary>The languages a choice is built for; the window shows those the tables enable.</summary>
    public static readonly IReadOnlyList<string> OfferedLanguages = ["English", "Russian", "German", "French", "Spanish", "Portuguese"];

#pragma warning disable SA1401 // the template's widgets
    public Button? closeButton;
    public Button? acceptButton;
    public GridLayoutGroup? layout;
    /// <summary>
    /// Filled by the template in the order of the offered languages. That order decides which
    /// choice wins when the selection is read, since the first one that is on is taken.
    /// </summary>
    public LanguageChoice[] languages = [];
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private PreferencesStore _preferences = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Guards the one-time part of the opening: the initial selection and the button binding.
    /// </summary>
    [NotCloned]
    private bool _started;

    /// <summary>Turns on exactly the choice of that language (ordinal), the others off.</summary>
    public void SelectLanguage(string language)
    {
        foreach (var choice in languages)
        {
            // Each switch is given its value explicitly and without raising its change event.
            // "German" passes true to one choice and false to the rest; a name that matches no
            // choice passes false to all of them.
            choice.toggle?.SetIsOnWithoutNotify(string.Equals(choice.language, language, StringComparison.Ordinal));
        }
    }

    /// <summary>Shows the enabled languages only, each under its own name; three a row, two with exactly four.</summary>
    public void CheckLanguages()
    {
        // Without a localization package the list is empty, so every choice is hidden and the grid
        // stays at three columns.
        var enabled = _localization is null ? [] : LocalizationUtils.GetEnabledLanguages(_localization);
        var shown = 0;
        foreach (var choice in languages)
        {
            var on = enabled.Contains(choice.language);
            choice.toggle?.GameObject.SetActive(on);
            if (on)
            {
                shown++;
                if (choice.nameTxt is not null && _localization is not null)
                {
                    // The name is looked up in the choice's own language, not the current one, so
                    // players can recognise theirs whatever the game is set to. Carriage returns
                    // at either end are cut off, and a null translation falls back to the language
                    // key.
                    choice.nameTxt.Text = _localization.Translate(LocalizationUtils.LanguageNameTerm, choice.language)?.Trim('\r') ?? choice.language;
                }
            }
        }

        if (layout is not null)
        {
            // Three is set again on each call because the grid keeps its last value: after a
            // showing with four languages it would still hold two. Four then make two rows of two,
            // while five make a row of three and a row of two.
            layout.ConstraintCount = 3;
            if (shown == 4)
            {
                layout.ConstraintCount = 2;
            }
        }
    }

    /// <summary>The language of the first choice whose switch is on; null when none is.</summary>
    public string? GetSelectedLanguage() => languages.FirstOrDefault(c => c.toggle?.IsOn == true)?.language;

    /// <summary>Stores the chosen language and switches to it; without a choice nothing is stored (no empty language is ever kept).</summary>
    public void HandleAccept()
    {
        // Null and empty are both refused here, and the early return also skips the close, so the
        // window stays open.
        if (GetSelectedLanguage() is not { Length: > 0 } selected)
        {
            return;
        }

        var starter = new LanguageStarter(_preferences);
        starter.Language = selected;
        if (_localization is not null)
        {
            // The value is read back from the starter, so the running game takes the language the
            // starter reports after the write.
            _localization.CurrentLanguage = starter.Language;
        }

        Close();
    }

    public void HandleClose() => Close();

    /// <summary>
    /// Gives Escape the same path as the close cross: the selection is not stored.
    /// </summary>
    protected override Button? BackButton => closeButton;

    public override void SetData(object? data)
    {
    }

    protected override void OnDestroy()
    {
        closeButton?.OnClick.RemoveListener(HandleClose);
        acceptButton?.OnClick.RemoveListener(HandleAccept);
        base.OnDestroy();
    }

    /// <summary>
    /// There is no animation to wait for, so the base marks the window open as soon as this routine
    /// ends.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        // Runs on every showing, so the visible cells, their names and the column count follow the
        // tables as they are now.
        CheckLanguages();
        GameObject.SetActive(true);
        if (!_started)
        {
            // Only the first showing selects the current language; later ones keep the switches as left.
            _started = true;
            SelectLanguage(new LanguageStarter(_preferences).Language);
            // Removing before adding keeps each handler bound once, so one press gives one call.
            closeButton?.OnClick.RemoveListener(HandleClose);
            closeButton?.OnClick.AddListener(HandleClose);
            acceptButton?.OnClick.RemoveListener(HandleAccept);
            acceptButton?.OnClick.AddListener(HandleAccept);
        }

        yield break;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield break;
    }

    /// <summary>
    /// The button handlers do not wait for the hide, and a failure reported by it is dropped.
    /// </summary>
    private void Close() => _uiManager.Hide(Enums.UIBaseType.LanguagesWindow).Catch(_ => { });

    /// <summary>One language and its switch.</summary>
    [ClonedByValue]
    public sealed class LanguageChoice
    {
#pragma warning disable SA1401, SA1307, IDE1006 // the template's names
        /// <summary>
        /// The key for everything about this choice: it is matched against the enabled languages,
        /// used for the name lookup and stored on accept. It must therefore be spelled as the
        /// tables spell it.
        /// </summary>
        public string language = string.Empty;
        public Toggle? toggle;
        public Label? nameTxt;
#pragma warning restore SA1401, SA1307, IDE1006
    }

    /// <summary>A paper card with a grid of language switches, the accept button and a close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.LanguagesWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            // Draw order 620 keeps the window below the loading pop-up, which uses 1000.
            var window = NewWindow<UILanguages>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 620, out var root);
            Paint(Fill(root, "back"), theme.Shadow);
            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(860, 760));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            var header = Text(At(card, "header", new Vector2(0.5f, 1f), new Vector2(760, 70), new Vector2(0, -60)), string.Empty, theme.HeaderSize, theme.Ink);
            var localizedHeader = header.GameObject.AddComponent<LocalizedLabel>();
            localizedHeader.label = header;
            localizedHeader.Term = UISettings.langTxtTerm;

            var grid = At(card, "languages", new Vector2(0.5f, 0.55f), new Vector2(780, 420));
            window.layout = grid.GameObject.AddComponent<GridLayoutGroup>();
            // Three columns take 3 × 240 + 2 × 20 = 760 of the grid's 780 width, and two rows take
            // 2 × 110 + 20 = 240 of its 420 height. Check both sums when changing a size or adding
            // a language.
            window.layout.CellSize = new Vector2(240, 110);
            window.layout.Spacing = new Vector2(20, 20);
            window.layout.Constraint = GridConstraint.FixedColumnCount;
            window.layout.ConstraintCount = 3;
            var group = grid.GameObject.AddComponent<ToggleGroup>();
            // Pressing the switch that is already on leaves it on, so a player cannot clear the
            // choice by hand.
            group.AllowSwitchOff = false;
            var choices = new List<LanguageChoice>();
            foreach (var language in OfferedLanguages)
            {
                var cell = UiSystem.CreateChild(language, grid);
                Paint(cell, theme.Steel, sprites.Card, ImageType.Sliced);
                var toggle = cell.GameObject.AddComponent<Toggle>();
                toggle.Graphic = Paint(Fill(cell, "selected"), theme.Amber, sprites.Card, ImageType.Sliced);
                // The mark covers the whole cell, so it must let the pointer through to the switch
                // beneath.
                toggle.Graphic.RaycastTarget = false;
                toggle.Group = group;
                var name = Text(Fill(cell, "name"), language, theme.BodySize, theme.Ink);
                // The name is shown literally, with no markup in it interpreted.
                name.RichText = false;
                choices.Add(new LanguageChoice { language = language, toggle = toggle, nameTxt = name });
            }

            window.languages = [.. choices];
            // Only the widget is made here; its handler is bound when the window is first shown.
            var (accept, acceptLabel) = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(300, 80), new Vector2(0, 70));
            var localizedAccept = acceptLabel.GameObject.AddComponent<LocalizedLabel>();
            localizedAccept.label = acceptLabel;
            localizedAccept.Term = "ui/menu/panel_languages/accept";
            window.acceptButton = accept;
            var (close, closeLabel) = UiBuilder.Button(card, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-50, -50));
            closeLabel.Text = "×";
            window.closeButton = close;
            return window;
        }
    }
}
