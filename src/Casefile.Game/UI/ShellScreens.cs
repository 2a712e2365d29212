using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Game.UI.ShellLayout;

namespace Casefile.Game.UI;

/// <summary>
/// The stand-in looks of the views until their real screens arrive: the loader's bar with its stage,
/// download count and retry line, the menu's title on its background, the open book's name with a
/// way back to the menu, and the frame-time overlay.
/// </summary>
public static class ShellScreens
{
    private const float BarWidth = 820;
    private const float BarHeight = 28;
    private const float BarInset = 5;

    /// <summary>The loader screen under <paramref name="content"/>, wired to <paramref name="helper"/>.</summary>
    public static void BuildLoader(RectTransform content, LoaderViewHelper helper, ShellSprites sprites, ShellTexts texts)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(helper);
        Backdrop(content, sprites, ShellTexts.Title, texts.Tagline);

        var barAnchor = new Vector2(0.5f, 0.2f);
        var track = At(content, "progress_track", barAnchor, new Vector2(BarWidth, BarHeight));
        Paint(track, GalleryPalette.Slate, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = BarHeight / 2 / 40;
        var inner = Fill(track, "progress_inner");
        inner.OffsetMin = new Vector2(BarInset, BarInset);
        inner.OffsetMax = new Vector2(-BarInset, -BarInset);
        var fill = UiSystem.CreateChild("progress_fill", inner);
        fill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        Paint(fill, GalleryPalette.Amber, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = ((BarHeight / 2) - BarInset) / 40;

        var captionSize = new Vector2(BarWidth / 2, 56);
        var stage = At(content, "stage", barAnchor, captionSize, new Vector2(-BarWidth / 4, 60));
        var detail = At(content, "detail", barAnchor, captionSize, new Vector2(BarWidth / 4, 60));
        helper.progressFill = fill;
        helper.stageText = Text(stage, texts.StageName(Enums.LoaderStateEnum.Init), 36, Secondary, HorizontalAlignment.Left);
        helper.detailText = Text(detail, string.Empty, 36, Secondary, HorizontalAlignment.Right);
        helper.texts = texts;

        // Below the bar, hidden until a step waits for a retry.
        var retry = At(content, "retry", barAnchor, new Vector2(BarWidth, 230), new Vector2(0, -170));
        helper.retryGroup = retry.GameObject;
        var reason = Text(At(retry, "reason", new Vector2(0.5f, 1), new Vector2(BarWidth, 56), new Vector2(0, -28)), string.Empty, 36, GalleryPalette.Paper);
        reason.Wrap = false;
        reason.Overflow = TextOverflow.Ellipsis;
        helper.retryReasonText = reason;
        var (button, label) = PrimaryButton(retry, "retry_button", sprites.Card, new Vector2(0.5f, 0), new Vector2(420, 110), new Vector2(0, 55));
        label.Text = texts.Retry;
        helper.retryButton = button;
        retry.GameObject.SetActive(false);
    }

    /// <summary>The menu's stand-in: the title on the night background; nothing to press.</summary>
    public static void BuildMenu(RectTransform content, ShellSprites sprites, ShellTexts texts)
    {
        ArgumentNullException.ThrowIfNull(content);
        Backdrop(content, sprites, ShellTexts.Title, texts.Tagline);
    }

    /// <summary>The open book's stand-in under <paramref name="content"/>, wired to <paramref name="helper"/>: its name, a note and the way back.</summary>
    public static void BuildGameplay(RectTransform content, GameplayViewHelper helper, ShellSprites sprites, ShellTexts texts)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(helper);
        ArgumentNullException.ThrowIfNull(texts);
        var (title, _) = Backdrop(content, sprites, string.Empty, texts.BookNote, titleSize: 80);
        title.Overflow = TextOverflow.Ellipsis;
        helper.bookTitle = title;
        var (button, label) = PrimaryButton(content, "back_button", sprites.Card, new Vector2(0.5f, 0.2f), new Vector2(560, 120));
        label.Text = texts.BackToMenu;
        helper.backButton = button;
    }

    /// <summary>The frame-time overlay in the top-left corner of <paramref name="canvas"/>, hidden until LeftCtrl+F.</summary>
    public static FPSHelper BuildFpsOverlay(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = UiSystem.CreateChild("fps", canvas.RectTransform);
        root.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        root.Pivot = new Vector2(0, 1);
        root.SizeDelta = new Vector2(420, 56);
        root.AnchoredPosition = new Vector2(24, -24);
        var label = Text(root, string.Empty, 32, GalleryPalette.Gold, HorizontalAlignment.Left);
        label.Wrap = false;
        var helper = root.GameObject.AddComponent<FPSHelper>();
        helper.counter = label;
        return helper;
    }

    private static Color Secondary => GalleryPalette.Paper.WithAlpha(0.7f);

    // Night background with a warm lamp glow behind the title.
    private static (Label Title, Label Tagline) Backdrop(RectTransform content, ShellSprites sprites, string titleText, string taglineText, float titleSize = 112)
    {
        Paint(Fill(content, "background"), GalleryPalette.Night).RaycastTarget = false;
        var lamp = new Vector2(0.5f, 0.62f);
        Paint(At(content, "glow", lamp, new Vector2(1300, 1300)), GalleryPalette.Amber.WithAlpha(0.16f), sprites.Glow).RaycastTarget = false;
        var title = Text(At(content, "title", lamp, new Vector2(1000, 140), new Vector2(0, 30)), titleText, titleSize, GalleryPalette.Paper, style: FontStyle.Bold);
        title.Wrap = false;
        Paint(At(content, "rule", lamp, new Vector2(120, 6), new Vector2(0, -62)), GalleryPalette.Amber).RaycastTarget = false;
        var tagline = Text(At(content, "tagline", lamp, new Vector2(1000, 60), new Vector2(0, -118)), taglineText, 40, Secondary);
        return (title, tagline);
    }
}
