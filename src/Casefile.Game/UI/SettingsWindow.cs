/*
 * Builds the settings window and controls its frame. The nested Template's Build creates the
 * widget tree in one pass and stores the parts in the window's fields and in a UISettings
 * component on the sheet, which receives the rows, buttons and labels. After that the window
 * handles only its own frame: Initialize connects the close button, SetData fits the sheet to the
 * place it was opened from, and the two coroutines switch the object on and off. The close button
 * and the back action both end in Close, which asks the UI manager to hide the window.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The frame of the settings panel. The sheet keeps clear of the bottom bar, which stays over it; in the
/// menu it also stops below the top panel and has no close cross of its own (the bar's settings button
/// closes it); from a book it reaches up to the top with the cross.
/// </summary>
public sealed class SettingsWindow : UIBase
{
    /// <summary>Room between the sheet and the bars, and the sheet's side margins.</summary>
    public const float Margin = 20;
    public const float SideMargin = 70;

    /// <summary>Where the sheet's top edge stands below the screen's top from a book.</summary>
    public const float BookTop = 40;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's widgets
    /// <summary>
    /// The widget fields from here down are filled by Template.Build; the window's methods test the
    /// ones they use for null, so a missing widget skips its step instead of throwing.
    /// </summary>
    public RectTransform? _panel;
    public RectTransform? _settingsWindowContainer;
    public Button? closeButton;
    public GameObject? closeCross;
    public UISettings? settings;
    public UIProfile? profile;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private UIManager _uiManager = null!;

    /// <summary>
    /// Connects the close button to Close; OnDestroy removes the same listener, so the two must
    /// stay paired.
    /// </summary>
    public override void Initialize()
    {
        closeButton?.OnClick.AddListener(Close);
        base.Initialize();
    }

    /// <summary>Data: true when opened from the menu bar; false, null or anything else from a book.</summary>
    public override void SetData(object? data)
    {
        // Only a boxed true matches this pattern, so null needs no separate check and counts as a
        // book.
        var menuMode = data is true;
        if (_settingsWindowContainer is not null)
        {
            // The offsets run from the sheet's anchors: positive values in OffsetMin and negative
            // ones in OffsetMax both move an edge inwards. From a book the upper corner gets (-70,
            // -40); in the menu the 40 gives way to the top panel's height plus 20. Both bar
            // heights come from the panels' templates, so the sheet follows a change there.
            _settingsWindowContainer.OffsetMin = new Vector2(SideMargin, BotPanel.Template.Height + Margin);
            _settingsWindowContainer.OffsetMax = new Vector2(-SideMargin, -(menuMode ? TopPanel.Template.Height + Margin : BookTop));
        }

        // Build points closeCross and closeButton at the same object, so hiding the cross takes
        // the button away with it. Both states are set on each call, so a window reopened from the
        // other place does not keep the old ones.
        closeCross?.SetActive(!menuMode);
        if (closeButton is not null)
        {
            closeButton.Interactable = !menuMode;
        }
    }

    protected override void OnDestroy()
    {
        closeButton?.OnClick.RemoveListener(Close);
        base.OnDestroy();
    }

    /// <summary>
    /// Activates the object before the first yield, so it is already visible during the one step
    /// the coroutine waits.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield return null;
    }

    /// <summary>
    /// The reverse order of showing: it yields once first and deactivates last, so the object stays
    /// active through that step.
    /// </summary>
    protected override IEnumerator DoHideAnimation()
    {
        yield return null;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Hiding goes through the manager and not straight to SetActive. A failure of Hide ends in the
    /// empty handler, so neither the button nor back reports it.
    /// </summary>
    private void Close() => _uiManager.Hide(Enums.UIBaseType.SettingsWindow).Catch(_ => { });

    // From the menu bar the sheet has no cross (the bar's home closes it); back closes it either way.
    public override bool HandlesBack => true;

    public override void Back() => Close();

    /// <summary>A paper sheet over the screen: header, the switch rows, the account rows, the links and the ids at the foot.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.SettingsWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            // Both checks come before NewWindow, so a null theme or sprite set throws before any
            // object has been created.
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<SettingsWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 300, out var root);
            var panel = Fill(root, "panel");
            window._panel = panel;
            Paint(panel, theme.Night);
            // The panel is the dark backdrop and the sheet is its child; SetData moves only the
            // sheet, so the backdrop keeps its extent in both modes.
            var sheet = Fill(panel, "container");
            window._settingsWindowContainer = sheet;
            Paint(sheet, theme.Paper, sprites.Card, ImageType.Sliced);
            var ui = sheet.GameObject.AddComponent<UISettings>();
            window.settings = ui;

            var (close, closeLabel) = UiBuilder.Button(sheet, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-56, -56));
            closeLabel.Text = "×";
            window.closeButton = close;
            window.closeCross = close.GameObject;

            ui.headerTxt = Line(sheet, "header", 0.965f, theme.HeaderSize, theme, FontStyle.Bold);

            // The player's profile heads the sheet: counts, completed and favourite books, the Facebook buttons.
            var profile = Band(sheet, "profile", 0.835f, 380);
            // Only the horizontal offsets are replaced; the vertical ones are read back because
            // they hold the height and position Band gave.
            profile.OffsetMin = new Vector2(40, profile.OffsetMin.Y);
            profile.OffsetMax = new Vector2(-40, profile.OffsetMax.Y);
            window.profile = UIProfile.Build(profile, theme, sprites);
            // Running height of the next row as a fraction of the sheet, larger being higher.
            // Steps of 0.062 give sound 0.68, notifications 0.618, language 0.556, ccpa 0.494 and
            // the account rows 0.432. Changing one step shifts everything placed from y after it.
            var y = 0.68f;
            (ui.soundTxt, ui.soundBtn, ui.soundOn, ui.soundOff) = SwitchRow(sheet, "sound", y, theme, sprites);
            y -= 0.062f;
            (ui.notificationTxt, ui.notifyBtn, ui.notifyOn, ui.notifyOff) = SwitchRow(sheet, "notifications", y, theme, sprites);
            y -= 0.062f;
            var language = Row(sheet, "language", y);
            ui.langTxt = Text(Left(language), string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left);
            var (langBtn, langLabel) = UiBuilder.Button(language, "button", theme.Primary(sprites.Card), new Vector2(1f, 0.5f), new Vector2(340, 80), new Vector2(-190, 0));
            ui.languageBtn = langBtn;
            ui.langNameTxt = langLabel;
            ui.langIcon = Paint(At(language, "flag", new Vector2(1f, 0.5f), new Vector2(60, 40), new Vector2(-400, 0)), Casefile.Platform.Graphics.Color.White);
            y -= 0.062f;

            var ccpa = Row(sheet, "ccpa", y);
            ui.CCPAGo = ccpa.GameObject;
            ui.ccpaTxt = Text(Left(ccpa), string.Empty, theme.SecondarySize, theme.Ink, HorizontalAlignment.Left);
            ui.ccpaTxt.Wrap = true;
            // Drawn as the switches above it: "On" on amber, "Off" on steel.
            var toggleRect = At(ccpa, "toggle", new Vector2(1f, 0.5f), new Vector2(160, 80), new Vector2(-80, 0));
            Paint(toggleRect, theme.Amber, sprites.Card, ImageType.Sliced);
            ui.CCPAToggle = toggleRect.GameObject.AddComponent<Toggle>();
            var ccpaOn = Fill(toggleRect, "on");
            Term(Text(ccpaOn, string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold), "ui/menu/panel_settings/on");
            var ccpaOff = Fill(toggleRect, "off");
            // The steel sheet covers the amber one while "off" is active. It takes no pointer
            // hits, which leaves them to the toggle's own graphic beneath.
            Paint(ccpaOff, theme.Steel, sprites.Card, ImageType.Sliced).RaycastTarget = false;
            Term(Text(ccpaOff, string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold), "ui/menu/panel_settings/off");
            (ui.ccpaOn, ui.ccpaOff) = (ccpaOn.GameObject, ccpaOff.GameObject);
            y -= 0.062f;

            var facebook = Row(sheet, "facebook", y);
            ui.fbGrp = facebook.GameObject;
            ui.facebookTxt = Text(Left(facebook), string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left);
            (ui.fbLoginBtn, ui.fbLogoutBtn) = LoginButtons(facebook, theme, sprites);
            // Placed one step down without changing y, because the vk row below reuses the
            // facebook row's height. Facebook and vk therefore share one place at 0.432, with play
            // games at 0.37.
            var playGames = Row(sheet, "play_games", y - 0.062f);
            ui.pgGrp = playGames.GameObject;
            ui.playGamesTxt = Text(Left(playGames), string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left);
            (ui.pgLoginBtn, ui.pgLogoutBtn) = LoginButtons(playGames, theme, sprites);
            var vk = Row(sheet, "vk", y);
            ui.VKGo = vk.GameObject;
            (ui.vkBtn, ui.vkTxt) = UiBuilder.Button(vk, "button", theme.Primary(sprites.Card), new Vector2(0.5f), new Vector2(600, 80));
            // The larger step also clears the play games row, which did not move y: 0.432 - 0.135
            // puts privacy at 0.297, then license at 0.239 and support at 0.181.
            y -= 0.135f;

            (ui.privacyBtn, ui.privacyTxt) = UiBuilder.Button(sheet, "privacy", theme.Primary(sprites.Card), new Vector2(0.5f, y), new Vector2(600, 80));
            y -= 0.058f;
            (ui.licenseBtn, ui.licenseTxt) = UiBuilder.Button(sheet, "license", theme.Primary(sprites.Card), new Vector2(0.5f, y), new Vector2(600, 80));
            y -= 0.058f;
            (ui.supportBtn, ui.linkTxt) = UiBuilder.Button(sheet, "support", theme.Primary(sprites.Card), new Vector2(0.5f, y), new Vector2(600, 80));

            // The two foot lines have fixed heights and do not follow y, so rows added above must
            // end clear of 0.06.
            ui.userIdTxt = Line(sheet, "user_id", 0.06f, theme.SecondarySize, theme, FontStyle.Normal);
            ui.appVersionTxt = Line(sheet, "app_version", 0.03f, theme.SecondarySize, theme, FontStyle.Normal);
            return window;
        }

        private static Label Line(RectTransform sheet, string name, float y, float size, Theme theme, FontStyle style)
        {
            var label = Text(Band(sheet, name, y, 60), string.Empty, size, theme.Ink, style: style);
            label.Wrap = false;
            return label;
        }

        /// <summary>
        /// Ties a label to a localization key through a component on the label's own object. The
        /// label is assigned first, so it is in place when Term is set.
        /// </summary>
        private static void Term(Label label, string term)
        {
            var localized = label.GameObject.AddComponent<LocalizedLabel>();
            localized.label = label;
            localized.Term = term;
        }

        /// <summary>
        /// A band 100 high, inset by 60 at both sides; the vertical offsets from Band are kept.
        /// </summary>
        private static RectTransform Row(RectTransform sheet, string name, float y)
        {
            var row = Band(sheet, name, y, 100);
            row.OffsetMin = new Vector2(60, row.OffsetMin.Y);
            row.OffsetMax = new Vector2(-60, row.OffsetMax.Y);
            return row;
        }

        /// <summary>
        /// The label area of a row, ending 440 short of the right edge to leave room for controls.
        /// The language row reaches furthest in, with its flag at -400 beside a 340 wide button, so
        /// wider controls need a larger value here.
        /// </summary>
        private static RectTransform Left(RectTransform row)
        {
            var rect = Fill(row, "label");
            rect.OffsetMax = new Vector2(-440, 0);
            return rect;
        }

        // A labelled row whose button flips a setting; one of the two marks shows what the service holds.
        private static (Label Label, Button Button, GameObject On, GameObject Off) SwitchRow(RectTransform sheet, string name, float y, Theme theme, ShellSprites sprites)
        {
            var row = Row(sheet, name, y);
            var label = Text(Left(row), string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left);
            // The button's own label is dropped, since the "on" and "off" children carry the
            // texts. Both are left as created here; the caller gets their objects so that one can
            // be shown at a time.
            var (button, _) = UiBuilder.Button(row, "button", theme.Primary(sprites.Card), new Vector2(1f, 0.5f), new Vector2(160, 80), new Vector2(-80, 0));
            var on = Fill((RectTransform)button.Transform, "on");
            Term(Text(on, string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold), "ui/menu/panel_settings/on");
            var off = Fill((RectTransform)button.Transform, "off");
            // As in the ccpa toggle, the cover lets pointer hits through to the button it lies on.
            Paint(off, theme.Steel, sprites.Card, ImageType.Sliced).RaycastTarget = false;
            Term(Text(off, string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold), "ui/menu/panel_settings/off");
            return (label, button, on.GameObject, off.GameObject);
        }

        /// <summary>
        /// Both buttons get the same anchor, size and offset, so they lie on top of each other and
        /// whoever holds the pair must show just the one that applies.
        /// </summary>
        private static (Button Login, Button Logout) LoginButtons(RectTransform row, Theme theme, ShellSprites sprites)
        {
            var (login, loginLabel) = UiBuilder.Button(row, "login", theme.Primary(sprites.Card), new Vector2(1f, 0.5f), new Vector2(240, 80), new Vector2(-130, 0));
            Term(loginLabel, "ui/menu/panel_settings/log_in");
            var (logout, logoutLabel) = UiBuilder.Button(row, "logout", theme.Primary(sprites.Card), new Vector2(1f, 0.5f), new Vector2(240, 80), new Vector2(-130, 0));
            Term(logoutLabel, "ui/menu/panel_settings/log_out");
            return (login, logout);
        }
    }
}
