using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Animation;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The looks of the views: the loader's logo, bar, stage and download lines, tip, user id and retry
/// line; the menu's title on its background (a placeholder until the menu's panels exist); the open
/// book's name with a way back to the menu; and the frame-time overlay.
/// </summary>
public static class ShellScreens
{
    private const float BarWidth = 820;
    private const float BarHeight = 28;
    private const float BarInset = 5;

    /// <summary>The loader screen under <paramref name="content"/>, wired to its two helpers.</summary>
    public static void BuildLoader(RectTransform content, LoaderViewHelper view, LoaderProgressHelper progress, Theme theme, ShellSprites sprites, ShellTexts texts)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(texts);
        view.logoImage = Backdrop(content, theme, sprites, ShellTexts.Title, texts.Tagline, new Vector2(0.5f, 0.62f), 0);

        var barAnchor = new Vector2(0.5f, 0.2f);
        var track = At(content, "progress_track", barAnchor, new Vector2(BarWidth, BarHeight));
        Paint(track, theme.Slate, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = BarHeight / 2 / 40;
        var inner = Fill(track, "progress_inner");
        inner.OffsetMin = new Vector2(BarInset, BarInset);
        inner.OffsetMax = new Vector2(-BarInset, -BarInset);
        var fill = UiSystem.CreateChild("progress_fill", inner);
        fill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        Paint(fill, theme.Amber, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = ((BarHeight / 2) - BarInset) / 40;
        progress.progressBar = fill;

        // Stage on the left above the bar; the download line on the right, growing upwards.
        var stage = At(content, "stage", barAnchor, new Vector2(BarWidth / 2, 56), new Vector2(-BarWidth / 4, 60));
        progress.progressLabel = Text(stage, string.Empty, theme.SecondarySize + 2, theme.SecondaryText, HorizontalAlignment.Left);
        progress.progressLabel.Wrap = false;
        progress.progressLabel.Overflow = TextOverflow.Ellipsis;
        var detail = At(content, "detail", barAnchor, new Vector2(BarWidth / 2, 110), new Vector2(BarWidth / 4, 87));
        progress.progressSizeLabel = Text(detail, string.Empty, theme.SecondarySize - 2, theme.SecondaryText, HorizontalAlignment.Right);
        progress.progressSizeLabel.VerticalAlignment = VerticalAlignment.Bottom;

        var tip = At(content, "tip", barAnchor, new Vector2(BarWidth + 100, 110), new Vector2(0, -95));
        view.funnyPhrases = Text(tip, string.Empty, theme.BodySize - 2, theme.Paper, lineSpacing: theme.LineSpacing);
        view.funnyPhrases.GameObject.SetActive(false);
        var userId = At(content, "user_id", new Vector2(0.5f, 0.04f), new Vector2(BarWidth, 48));
        view.userIdTxt = Text(userId, string.Empty, theme.SecondarySize - 6, theme.Paper.WithAlpha(0.5f));

        // Above the bar, hidden until the game tells the player something before its line pop-up exists.
        var line = Text(At(content, "line", barAnchor, new Vector2(BarWidth + 100, 60), new Vector2(0, 200)), string.Empty, theme.SecondarySize + 2, theme.Paper);
        line.Wrap = false;
        line.Overflow = TextOverflow.Ellipsis;
        line.GameObject.SetActive(false);
        view.lineText = line;

        // Below the tip, hidden until a step waits for a retry.
        var retry = At(content, "retry", barAnchor, new Vector2(BarWidth, 230), new Vector2(0, -290));
        view.retryGroup = retry.GameObject;
        var reason = Text(At(retry, "reason", new Vector2(0.5f, 1), new Vector2(BarWidth, 56), new Vector2(0, -28)), string.Empty, theme.SecondarySize + 2, theme.Paper);
        reason.Wrap = false;
        reason.Overflow = TextOverflow.Ellipsis;
        view.retryReasonText = reason;
        var (button, label) = UiBuilder.Button(retry, "retry_button", theme.Primary(sprites.Card), new Vector2(0.5f, 0), new Vector2(420, 110), new Vector2(0, 55));
        label.Text = texts.Retry;
        view.retryButton = button;
        retry.GameObject.SetActive(false);
    }

    /// <summary>
    /// The menu: the title on the night background, and the menu helper with its animated parts:
    /// the menu panel, the bank and library panels, and the small top buttons.
    /// </summary>
    public static MenuHelper BuildMenu(RectTransform content, Theme theme, ShellSprites sprites, ShellTexts texts)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(texts);
        var helper = content.GameObject.AddComponent<MenuHelper>();
        var panel = MenuPanel(content, "menu_panel");
        var panelContent = Fill(panel, "content");
        // The title stands in the space above the featured page, which starts 470 below the panel's top.
        Backdrop(panelContent, theme, sprites, ShellTexts.Title, texts.Tagline, new Vector2(0.5f, 1f), -300);

        // The lamp glow behind the title drifts against the tilt (on a desktop, the pointer's side).
        panelContent.GameObject.FindChild("glow")!.AddComponent<ImageParallax>();
        BuildFeatured(panelContent, theme, sprites);

        // The moneybox at the title's right, above the featured list.
        UIMoneyboxButon.Build(At(panelContent, "moneybox_button", new Vector2(1, 1), new Vector2(170, 190), new Vector2(-110, -330)), theme, sprites, 130);
        helper.menuPanelAnimator = Animated(panel, MenuHelper.ShowMenuPanel, shownAtStart: true);
        helper.bankAnimator = Animated(MenuPanel(content, "bank"), MenuHelper.ShowBankParameter);
        var libraryPanel = MenuPanel(content, "library");
        helper.libraryAnimator = Animated(libraryPanel, MenuHelper.IsShow);
        BuildLibrary(panelContent, libraryPanel, helper, theme, sprites);

        var top = Band(content, "top_buttons", 0.9f, 110);
        helper.logoAnimator = TopButton(top, "logo", 0.08f, "C", theme, sprites, out _);
        helper.catBackBtnAnimator = TopButton(top, "back_to_categories", 0.08f, "<", theme, sprites, out _);
        helper.closeBankBtnAnimator = TopButton(top, "close_bank", 0.92f, "X", theme, sprites, out var closeBank);
        closeBank.OnClick.AddListener(helper._on_close_bank);
        helper.closePrevBtnAnimator = TopButton(top, "close_preview", 0.92f, "X", theme, sprites, out var closePreview);
        closePreview.OnClick.AddListener(helper._on_close_preview);
        return helper;
    }

    /// <summary>The featured library page below the title: its rows are made by the page itself.</summary>
    public static UIFeatured BuildFeatured(RectTransform parent, Theme theme, ShellSprites sprites)
    {
        var root = Fill(parent, "featured");
        // Below the title, above the category buttons (centred at 12 % of the panel, 110 high) with a small gap.
        // The page holds the last-played card and the first row of tiles whole before it is scrolled.
        root.OffsetMax = new Vector2(0, -470);
        // Its bottom edge runs just under the first row's tiles, so the next row's title does not peek in half cut.
        root.OffsetMin = new Vector2(0, 286);
        var featured = root.GameObject.AddComponent<UIFeatured>();
        featured.content = Fill(root, "content");
        root.GameObject.AddComponent<RectMask>();
        featured.scroll = root.GameObject.AddComponent<Casefile.Platform.UI.ScrollRect>();
        (featured.scroll.Viewport, featured.scroll.Content) = (root, featured.content);
        (featured.scroll.Horizontal, featured.scroll.Vertical) = (false, true);
        featured.theme = theme;
        featured.sprites = sprites;
        featured.currentBook = UILastPlayedBook.Build(featured.content, featured, theme, sprites);
        return featured;
    }

    /// <summary>The category buttons above the bottom bar and the book list of a category in the library panel.</summary>
    public static UILibrary BuildLibrary(RectTransform menuPanel, RectTransform libraryPanel, MenuHelper helper, Theme theme, ShellSprites sprites)
    {
        var strip = Band(menuPanel, "categories", 0.12f, 110);
        var library = strip.GameObject.AddComponent<UILibrary>();
        library.categoriesContent = strip;
        library.menuHelper = helper;
        library.categoryItemTemplate = UILibrary.BuildCategoryItem(strip, theme, sprites);
        var list = libraryPanel.GameObject.FindChild("content")?.GetComponent<RectTransform>() ?? Fill(libraryPanel, "content");
        Decor(Fill(list, "background"), theme.Night);
        library.bookListHeaderTxt = Text(Band(list, "header", 0.93f, 80), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        library.bookListHeaderTxtLocalized = LocalizedLabel.Attach(library.bookListHeaderTxt, string.Empty);
        var books = Fill(list, "books");
        books.OffsetMax = new Vector2(0, -200);
        books.GameObject.AddComponent<RectMask>();
        var scroll = books.GameObject.AddComponent<Scroll.ScrollRect>();
        (scroll.Horizontal, scroll.Vertical, scroll.MovementType) = (false, true, MovementType.Clamped);
        var rows = UiSystem.CreateChild("rows", books);
        rows.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rows.Pivot = new Vector2(0.5f, 1);
        rows.SizeDelta = Vector2.Zero;
        (scroll.Viewport, scroll.Content) = (books, rows);
        var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        (layout.ChildControlHeight, layout.ChildForceExpandHeight) = (false, false);
        var templates = UiSystem.CreateChild("templates", list);
        templates.GameObject.SetActive(false);
        library.booksList = books.GameObject.AddComponent<ScrollList>();
        library.booksList.Template = UILibraryRow.Build(templates, theme, sprites, UILibrary.RowHeight);
        library.booksContent = rows;
        var back = At(list, "back", new Vector2(0.08f, 0.93f), new Vector2(100, 100));
        Paint(back, theme.Slate, sprites.Circle);
        Text(back, "<", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        library.backToCategoriesBtn = back.GameObject.AddComponent<Button>();
        ButtonSoundHelper.Attach(back.GameObject, SoundManager.SoundEnum.SwitchPanel);
        return library;
    }

    /// <summary>The curtain of the view switch: the night colour over everything, fading away in half a second.</summary>
    public static UISwitchViewAnimation BuildSwitchView(RectTransform parent, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var root = Fill(parent, "switch_view");
        var switchView = root.GameObject.AddComponent<UISwitchViewAnimation>();
        var curtain = Fill(root, "container");
        Paint(curtain, theme.Night);
        var fade = curtain.GameObject.AddComponent<UIFadeAnimation>();
        fade.target = Group(curtain);
        (fade.from, fade.to, fade.duration) = (1f, 0f, 0.5f);
        curtain.GameObject.SetActive(false);
        switchView.container = curtain.GameObject;
        return switchView;
    }

    /// <summary>The frame-time overlay in the top-left corner of <paramref name="canvas"/>, hidden until LeftCtrl+F.</summary>
    public static FPSHelper BuildFpsOverlay(Canvas canvas, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(theme);
        var root = UiSystem.CreateChild("fps", canvas.RectTransform);
        root.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        root.Pivot = new Vector2(0, 1);
        root.SizeDelta = new Vector2(420, 56);
        root.AnchoredPosition = new Vector2(24, -24);
        var label = Text(root, string.Empty, 32, theme.Gold, HorizontalAlignment.Left);
        label.Wrap = false;
        var helper = root.GameObject.AddComponent<FPSHelper>();
        helper.counter = label;
        return helper;
    }

    // A menu panel between the bottom bar's band and the top panel's band.
    private static RectTransform MenuPanel(RectTransform content, string name)
    {
        var panel = Fill(content, name);
        panel.GameObject.AddComponent<SafeAreaMenuPanels>();
        return panel;
    }

    // An animated part whose child "content" shows while the animator's flag is set.
    private static Animator Animated(RectTransform rect, string parameter, bool shownAtStart = false)
    {
        if (rect.GameObject.FindChild("content") is null)
        {
            Fill(rect, "content").GameObject.SetActive(shownAtStart);
        }

        var animator = rect.GameObject.AddComponent<Animator>();
        animator.Bindings.AddUi();
        animator.Controller = MenuHelper.ShowHideController(parameter, "content", shownAtStart);
        return animator;
    }

    private static Animator TopButton(RectTransform top, string name, float x, string glyph, Theme theme, ShellSprites sprites, out Button button)
    {
        var rect = At(top, name, new Vector2(x, 0.5f), new Vector2(100, 100));
        var face = Fill(rect, "content");
        Paint(face, theme.Slate, sprites.Circle);
        Text(face, glyph, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
        button = face.GameObject.AddComponent<Button>();
        face.GameObject.SetActive(false);
        return Animated(rect, MenuHelper.IsShow);
    }

    // Night background with a warm lamp glow behind the title, which is the logo.
    // The lamp stands at an anchor of the content, lifted by y.
    private static Label Backdrop(RectTransform content, Theme theme, ShellSprites sprites, string titleText, string taglineText, Vector2 lamp, float y, float titleSize = 112)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        Decor(Fill(content, "background"), theme.Night);
        Decor(At(content, "glow", lamp, new Vector2(1300, 1300), new Vector2(0, y)), theme.Amber.WithAlpha(0.16f), sprites.Glow);
        var title = Text(At(content, "title", lamp, new Vector2(1000, 140), new Vector2(0, y + 30)), titleText, titleSize, theme.Paper, style: FontStyle.Bold);
        title.Wrap = false;
        Decor(At(content, "rule", lamp, new Vector2(120, 6), new Vector2(0, y - 62)), theme.Amber);
        Text(At(content, "tagline", lamp, new Vector2(1000, 60), new Vector2(0, y - 118)), taglineText, theme.BodySize - 2, theme.SecondaryText);
        return title;
    }
}
