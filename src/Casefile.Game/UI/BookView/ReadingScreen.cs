using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.BookView;

/// <summary>
/// The reading screen's tree under the gameplay view's content, from back to front: the night
/// background with the book's name, the book's layers (the pooled commands live in "Book/CMDs"),
/// the next button over the whole screen, the top and bottom tap areas, the tap-to-continue hint,
/// the top panel with the home, reward, offer and dressing-room buttons, the settings button and the
/// developer overlay. The controller and the screen sit on the content.
/// </summary>
public static class ReadingScreen
{
    public const string BookGroup = "Book";
    public const string CmdsGroup = "CMDs";

    /// <summary>Lower edge of the bottom tap area (where the bottom panel sits).</summary>
    public const float BottomAreaHeight = 0.08f;

    /// <summary>How far above the upper side buttons the moneybox sits, in the screen's height.</summary>
    public const float MoneyboxAboveTheSideButtons = 0.1f;

    /// <summary>The settings button's label.</summary>
    public const string SettingsTerm = "ui/menu/bot_panel/settings";

    public static BookHelper Build(RectTransform content, GameplayViewHelper view, Theme theme, ShellSprites sprites, ShellTexts texts)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        ArgumentNullException.ThrowIfNull(texts);
        UiBuilder.Decor(UiBuilder.Fill(content, "background"), theme.Night);
        // Below the top panel's left part, left of its reputation bars and the Settings button.
        var title = UiBuilder.Fit(UiBuilder.Text(UiBuilder.At(content, "title", new Vector2(0.5f, 1f), new Vector2(600, 90), new Vector2(-150, -215)), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold));
        title.Overflow = TextOverflow.Ellipsis;
        view.bookTitle = title;

        var book = UiBuilder.Fill(content, BookGroup);
        UiBuilder.Fill(book, CmdsGroup);

        var helper = content.GameObject.AddComponent<BookHelper>();
        var screen = content.GameObject.AddComponent<BookScreen>();
        screen.helper = helper;
        var sound = content.GameObject.AddComponent<BookSoundHelper>();
        sound.AudioClipEnums = [SoundManager.SoundEnum.BookSound0, SoundManager.SoundEnum.BookSound1, SoundManager.SoundEnum.BookSound2];

        helper.nextCmdBtn = Area(UiBuilder.Fill(content, "next_button"));
        var top = UiBuilder.Fill(content, "top_area");
        top.AnchorMin = new Vector2(0, BookHelper.TopTapAreaAnchor);
        helper.topAreaBtn = Area(top);
        var bottom = UiBuilder.Fill(content, "bot_area");
        bottom.AnchorMax = new Vector2(1, BottomAreaHeight);
        helper.botAreaBtn = Area(bottom);

        helper.tapToContinue = TapToContinueHelper.Build(content, theme, sprites.Glow, sprites.Circle);
        helper.energyForNextStep = EnergyForNextStep(content, theme, sprites);
        helper.refillEnergyPanel = RefillPanel(content, theme, sprites);

        TopPanel(content, helper, theme, sprites);
        var (settings, settingsLabel) = UiBuilder.Button(content, "settings_button", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(1f, 1f), new Vector2(300, 96), new Vector2(-190, -300));
        // The shell's word until the tables are in; from then on the term, in whatever language is chosen.
        LocalizedLabel.Attach(settingsLabel, SettingsTerm);
        settingsLabel.Text = texts.Settings;
        helper.settingsBtn = settings;

        helper.uiDebugInfo = DebugOverlay(content, theme, sprites);
        return helper;
    }

    // The top area over the tap areas: its home button and left panel leave the book (they take taps only
    // while the area is shown), its side buttons are the screen's reward, offer and dressing-room buttons.
    private static void TopPanel(RectTransform content, BookHelper helper, Theme theme, ShellSprites sprites)
    {
        var panel = UIBookTopPanel.Build(content, theme, sprites);
        panel.GameObject.SetActive(true);
        helper.bookTopPanel = panel;
        helper.homeBtn = panel._homeBtnTransform!.GameObject.GetComponent<Button>();
        helper.homeBtnLeftArrow = panel._leftPanelTransform!.GameObject.GetComponent<Button>();
        helper.rewardWindowBtn = panel._rewardWindowBtn!.GameObject.GetComponent<Button>();
        helper.oneTimeOfferBtn = panel._oneFileOfferBtn!.GameObject.GetComponent<Button>();
        var dressing = panel._dressingRoomBtn!.GameObject.AddComponent<DressingRoomButton>();
        dressing.button = panel._dressingRoomBtn.GameObject.GetComponent<Button>();
        helper.dressingRoomBtn = dressing;
        var caseFile = panel._charactersWindowBtn!.GameObject.AddComponent<CaseFileSideButton>();
        caseFile.button = panel._charactersWindowBtn.GameObject.GetComponent<Button>();

        // The moneybox above the offer button: paid answers fly their crystal into it. Below the side buttons it
        // would lie on the story's lines and answers, which fill the middle of the screen.
        UIMoneyboxButon.Build(UiBuilder.At((RectTransform)panel.Transform, "moneybox_button", new Vector2(0, UIBookTopPanel.SideButtonUpperY + MoneyboxAboveTheSideButtons), new Vector2(130, 150), new Vector2(90, 0)), theme, sprites, 110);
    }

    // The "−1 energy" mark by the next button while a step costs energy.
    private static GameObject EnergyForNextStep(RectTransform content, Theme theme, ShellSprites sprites)
    {
        var rt = UiBuilder.At(content, "energy_for_next_step", new Vector2(0.85f, 0.08f), new Vector2(140, 64));
        UiBuilder.Group(rt);
        UiBuilder.Decor(UiBuilder.At(rt, "icon", new Vector2(0.25f, 0.5f), new Vector2(48, 48)), theme.Teal, sprites.Circle);
        UiBuilder.Text(UiBuilder.At(rt, "count", new Vector2(0.7f, 0.5f), new Vector2(80, 64)), "-1", theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    // The no-energy panel just above the line's box: the energy counter (its tap opens the energy shop),
    // the refill text with the restore timer under it, and the one-tap refill for crystals.
    private static RefillEnergyPanel RefillPanel(RectTransform content, Theme theme, ShellSprites sprites)
    {
        var rt = UiBuilder.At(content, "refill_energy_panel", new Vector2(0.5f, 0.37f), new Vector2(940, 200));

        // Inactive before the panel is added: it wakes, and subscribes, only once the game has filled it.
        rt.GameObject.SetActive(false);
        var group = UiBuilder.Group(rt, 0f);
        UiBuilder.Paint(rt, theme.Night.WithAlpha(0.94f), sprites.Card, Casefile.Platform.UI.ImageType.Sliced).RaycastTarget = true;
        var panel = rt.GameObject.AddComponent<RefillEnergyPanel>();
        panel.group = group;
        var home = UiBuilder.At(rt, "energy_container", new Vector2(0.15f, 0.55f), new Vector2(220, 90));
        panel._energy_container = home;
        var counter = UiBuilder.At(home, "energy_counter", new Vector2(0.5f, 0.5f), new Vector2(220, 90));
        Casefile.Game.UI.TopPanel.Template.Counter(counter, Enums.BankItemType.Energy, theme, sprites, withTimer: false);
        panel._energy_panel = counter;
        panel._refillTextTF = UiBuilder.Text(UiBuilder.At(rt, "text", new Vector2(0.5f, 0.62f), new Vector2(340, 110)), string.Empty, theme.SecondarySize, theme.Paper);
        panel._refillTextTF.Wrap = true;
        panel._restoreTimerTF = UiBuilder.Text(UiBuilder.At(rt, "timer", new Vector2(0.5f, 0.2f), new Vector2(300, 44)), string.Empty, theme.SecondarySize, theme.Gold, style: FontStyle.Bold);
        var (button, _) = UiBuilder.Button(rt, "refill", theme.Primary(sprites.Card), new Vector2(0.84f, 0.5f), new Vector2(250, 110));
        panel._button = button;
        var face = button.GameObject.GetComponent<RectTransform>()!;
        var crystal = UiBuilder.Paint(UiBuilder.At(face, "crystal", new Vector2(0.22f, 0.5f), new Vector2(60, 60)), theme.Teal, sprites.Circle);
        crystal.PreserveAspect = true;
        BundleIcon.Attach(crystal, "crystal");
        panel._crystalPanel = crystal.GameObject;
        panel._buttonPriceTF = UiBuilder.Text(UiBuilder.At(face, "price", new Vector2(0.62f, 0.5f), new Vector2(140, 90)), string.Empty, theme.ButtonSize, theme.Ink, style: FontStyle.Bold);
        panel._buttonPriceTF.Overflow = TextOverflow.Ellipsis;
        return panel;
    }

    // An invisible area that still takes taps.
    private static Button Area(RectTransform rect)
    {
        var image = UiBuilder.Paint(rect, Color.Clear);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.None;
        return button;
    }

    // The developer overlay: a column of small buttons on the right, its info text and the vertex list.
    private static UIDebugInfo DebugOverlay(RectTransform content, Theme theme, ShellSprites sprites)
    {
        var rt = UiBuilder.Fill(content, "debug_info");
        var overlay = rt.GameObject.AddComponent<UIDebugInfo>();
        var style = theme.Primary(sprites.Card, 24);
        var (toggle, toggleLabel) = UiBuilder.Button(rt, "show_hide", style, new Vector2(1f, 1f), new Vector2(120, 60), new Vector2(-80, -200));
        toggleLabel.Text = "dev";
        overlay.showHideBtn = toggle;
        toggle.OnClick.AddListener(overlay.ShowHideBtnClick);

        var panel = UiBuilder.At(rt, "panel", new Vector2(1f, 0.5f), new Vector2(260, 900), new Vector2(-150, 0));
        var group = UiBuilder.Group(panel, 0f);
        var animator = rt.GameObject.AddComponent<PanelAnimator>();
        animator.content = panel.GameObject;
        animator.group = group;
        overlay.animator = animator;
        panel.GameObject.SetActive(false);
        var actions = new (string Label, Action Click)[]
        {
            ("auto", overlay.OnAutoClick),
            ("prev", overlay.on_PrevClick),
            ("goto", overlay.on_GotoClick),
            ("end", overlay.on_EndClick),
            ("skip intro", overlay.on_SkipIntroClick),
            ("all books", overlay.on_CompleteBooksClick),
            ("dialogs", overlay.ShowDialogPanel),
            ("x0.5", overlay.SetHalf),
            ("x1", overlay.SetNormal),
            ("x4", overlay.SetQuad),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            var (button, label) = UiBuilder.Button(panel, "btn_" + i, style, new Vector2(0.5f, 1f), new Vector2(240, 70), new Vector2(0, -45 - (76 * i)));
            label.Text = actions[i].Label;
            if (i == 0)
            {
                overlay.autoClickBtn = button;
            }
            else
            {
                button.OnClick.AddListener(actions[i].Click);
            }
        }

        overlay.debugInfoTxt = UiBuilder.Text(UiBuilder.At(panel, "info", new Vector2(0.5f, 0f), new Vector2(240, 120), new Vector2(0, 70)), string.Empty, 20, theme.Paper);

        var vertices = UiBuilder.At(rt, "vertices", new Vector2(0.5f, 0.5f), new Vector2(600, 1200));
        UiBuilder.Paint(vertices, theme.Slate);
        var list = UiBuilder.Fill(vertices, "content");
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        var template = UiBuilder.At(list, UIDebugInfo.TemplateName, new Vector2(0.5f, 1f), new Vector2(560, 56));
        UiBuilder.Paint(template, theme.Steel);
        template.GameObject.AddComponent<Button>();
        UiBuilder.Text(UiBuilder.Fill(template, "label"), string.Empty, 24, theme.Paper);
        template.GameObject.SetActive(false);
        var (close, closeLabel) = UiBuilder.Button(vertices, "close", style, new Vector2(1f, 1f), new Vector2(80, 60), new Vector2(-50, -40));
        closeLabel.Text = "x";
        close.OnClick.AddListener(overlay.on_CloseChoiceVertexPanelClick);
        overlay.choiceVertexPanel = vertices.GameObject;
        overlay.choiceVertexContent = list;
        vertices.GameObject.SetActive(false);
        return overlay;
    }
}
