/*
 * Builds a small recommendation tile for one book and fills it from the player's progress and the
 * book list. Build lays out the parts with the marks hidden. SetData then stores the book id and
 * the chapter the player is at, and paints cover, title, likes and marks from them, so the
 * managers it reads must be in place by then. A tap ends in OnPreview, which needs only the stored
 * id and the UI manager.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>A recommended book: cover, name, likes and the bookmark and day-pass marks; a tap opens its preview.</summary>
public sealed class UIBookToReadMini : LibraryTile
{
#pragma warning disable SA1401 // template fields
    public Image? coverImg;
    public GameObject? bookmarkImg;
    public GameObject? dayPassImage;
    public Label? nameTxt;
    public GameObject? langIconObject;
    public Label? likesTxt;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    /// <summary>
    /// Written by SetData and read by SetupIconLanguage, so a new book's chapter must be stored
    /// before the language mark is worked out.
    /// </summary>
    [NotCloned]
    private ChapterData? _curChapterData;

    public string? BookId => _bookId;

    public static UIBookToReadMini Build(RectTransform parent, Theme theme, ShellSprites sprites, Vector2 size)
    {
        var (tile, root, button, cover) = Card<UIBookToReadMini>(parent, "book_to_read", theme, sprites, size, 0.6f, new Vector2(size.X - 24, size.Y * 0.66f));
        (tile.previewBtn, tile.coverImg) = (button, cover);
        tile.nameTxt = Text(At(root, "name", new Vector2(0.5f, 0.16f), new Vector2(size.X - 16, 48)), string.Empty, theme.BodySize - 8, theme.Ink, style: FontStyle.Bold);
        tile.likesTxt = Text(At(root, "likes", new Vector2(0.75f, 0.9f), new Vector2(120, 44)), string.Empty, theme.SecondarySize - 6, theme.Crimson, style: FontStyle.Bold);
        tile.bookmarkImg = Paint(At(root, "bookmark", new Vector2(0.15f, 0.92f), new Vector2(40, 60)), theme.Crimson, sprites.Card).GameObject;
        tile.dayPassImage = Paint(At(root, "day_pass", new Vector2(0.15f, 0.3f), new Vector2(50, 50)), theme.Teal, sprites.Circle).GameObject;
        tile.langIconObject = Paint(At(root, "lang", new Vector2(0.85f, 0.3f), new Vector2(40, 40)), theme.Violet, sprites.Circle).GameObject;
        // A tile without data shows none of the three marks; SetData and its helpers turn on those
        // that apply.
        tile.bookmarkImg.SetActive(false);
        tile.dayPassImage.SetActive(false);
        tile.langIconObject.SetActive(false);
        return tile;
    }

    public override void SetData(string bookId)
    {
        _bookId = bookId;
        _curChapterData = _bookManager.GetChapterData(bookId, _bookManager.GetCurChapterId(bookId));
        var book = _configManager.BookListConfigData?.FindBook(bookId);
        // Hidden first because only the branch without a cover turns it on; a tile given a second
        // book would otherwise keep the first one's mark.
        bookmarkImg?.SetActive(false);
        SetupIconLanguage();
        if (book is not null && LibraryOrder.HasCover(book.Category))
        {
            SetName(book);
            if (coverImg is not null)
            {
                coverImg.Sprite = book.Icon;
            }

            if (likesTxt is not null)
            {
                likesTxt.Text = StringUtils.NumberToFormattedString(book.Likes);
            }
        }
        else
        {
            // Reached for an id missing from the book list as well as for a category without a
            // cover. With no book, the sprite becomes null and the name empty.
            bookmarkImg?.SetActive(true);
            if (coverImg is not null)
            {
                coverImg.Color = UIBookMini.EmptyBookTint;
                coverImg.Sprite = book?.Sprites?.GetMainUiSprite("book_empty");
            }

            SetName(book);
        }

        SetupBookDayPass();
    }

    /// <summary>The language mark: only when the chapter to play exists in the player's language other than English.</summary>
    public override void SetupIconLanguage() => UIBookMini.ShowLanguageIcon(langIconObject, _curChapterData, _localization);

    public override void SetupBookDayPass()
    {
        // The base call runs before _activeDayPass is read; a null pass or one that is not active
        // hides the mark.
        base.SetupBookDayPass();
        dayPassImage?.SetActive(_activeDayPass is { active: true });
    }

    /// <summary>Opens the book's preview, unless the bank window is animating.</summary>
    public override void OnPreview()
    {
        if (_bookId is null || _uiManager.IsAnimating(Enums.UIBaseType.BankWindow))
        {
            return;
        }

        // A failure to show the window is dropped here, so it is neither logged nor passed on.
        _uiManager.ShowWithData(Enums.UIBaseType.BookPreviewWindow, _bookId).Catch(_ => { });
    }

    private void SetName(BookData? book)
    {
        if (nameTxt is not null)
        {
            // A missing book or empty key clears the name, and without a localization object the
            // raw key is shown instead of a translation.
            var term = book?.NameKey;
            nameTxt.Text = string.IsNullOrEmpty(term) ? string.Empty : _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }
}
