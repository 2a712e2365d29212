/*
 * Shows the visible categories as buttons and lists the chosen category's books in rows. Awake
 * copies the template once per visible category and hands each copy this page, which leads a tap
 * to ShowCategoryBooks. That method remembers the category, filters and orders the books, fills
 * the recycling list and switches the menu to the books panel. Day-pass changes run the same
 * listing again for the remembered category, since passes decide the order.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>
/// The categories page: one button per visible category of the main configuration; a tap lists the
/// category's books three to a row (active day passes first) in the library panel of the menu.
/// </summary>
public sealed class UILibrary : Behaviour
{
    public const float RowHeight = 520;

#pragma warning disable SA1401 // template fields
    public MenuHelper? menuHelper;
    public RectTransform? categoriesContent;
    public RectTransform? booksContent;
    public Label? bookListHeaderTxt;
    public LocalizedLabel? bookListHeaderTxtLocalized;
    public CategoryItem? categoryItemTemplate;
    public Button? backToCategoriesBtn;
    public ScrollList? booksList;
#pragma warning restore SA1401

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [NotCloned]
    private readonly List<CategoryItem> _categoryItems = new();

    /// <summary>
    /// Replaced as a whole at each listing, so a reference taken from Rows earlier keeps the old
    /// rows.
    /// </summary>
    [NotCloned]
    private List<LibraryRow> _scrollItems = new();

    [NotCloned]
    private CategoryData? _currentCategory;

    public CategoryData? CurrentCategory => _currentCategory;

    public IReadOnlyList<LibraryRow> Rows => _scrollItems;

    public IReadOnlyList<CategoryItem> CategoryItems => _categoryItems;

    /// <summary>
    /// Makes a new list at each read and leaves out items that have no button.
    /// </summary>
    public IReadOnlyList<Button> CategoryButtons => _categoryItems.Select(c => c.categoryBtn).OfType<Button>().ToList();

    /// <summary>Lists a category's books; a null category changes nothing.</summary>
    public void ShowCategoryBooks(CategoryData? categoryData)
    {
        if (categoryData is null)
        {
            return;
        }

        // Remembered so that Refresh can list the same category again when a day pass starts or
        // ends.
        _currentCategory = categoryData;
        // The category id is used as a flag tested against the book's category mask, so a book
        // with several flags appears under each of them. Books without an id are skipped.
        var ids = (_configManager.BookListConfigData?.Books ?? [])
            .Where(b => b.Id is not null && Extensions.IsExistsInCategory(b.Category, (Enums.BookCategoryType)categoryData.Id))
            .Select(b => b.Id!);
        // OrderPredicate is true for a book without an active pass, hence the negation:
        // DayPassFirst is given the test for having one.
        _scrollItems = LibraryOrder.Rows(LibraryOrder.DayPassFirst(ids, id => !OrderPredicate(id)));
        FillRows();
        menuHelper?.ShowCategoryBooks(true);
        if (bookListHeaderTxtLocalized is not null)
        {
            bookListHeaderTxtLocalized.Term = categoryData.NameKey;
        }
    }

    public void ShowCategoriesList() => menuHelper?.ShowCategoryBooks(false);

    /// <summary>Lists the current category again (the id of the day pass that changed is not needed).</summary>
    public void Refresh(string id)
    {
        // Until a category has been picked there is nothing to list, so pass changes are ignored.
        if (_currentCategory is not null)
        {
            ShowCategoryBooks(_currentCategory);
        }
    }

    /// <summary>
    /// False marks a book with an active day pass; a null id counts as having none.
    /// </summary>
    public bool OrderPredicate(string? bookId) =>
        bookId is null || _dayPassManager.GetDayPassForBook(bookId) is not { active: true };

    protected override void Awake()
    {
        backToCategoriesBtn?.OnClick.AddListener(ShowCategoriesList);
        // Runs before the category buttons exist, so the list is ready by the time a tap fills it.
        booksList?.Init();
        // These handlers must be removed in OnDestroy, or the manager would go on calling a
        // destroyed page.
        _dayPassManager.OnOfferActivated += Refresh;
        _dayPassManager.OnOfferExpired += Refresh;
        var visible = (_configManager.MainConfigData?.Categories ?? []).Where(c => c.Visible).ToList();
        // Without a content parent or a template the loop never starts, and the page has no
        // buttons.
        for (var i = 0; i < visible.Count && categoriesContent is not null && categoryItemTemplate is not null; i++)
        {
            var item = _instantiator.InstantiateTemplate<CategoryItem>(categoryItemTemplate.GameObject, categoriesContent);
            var rect = (RectTransform)item.Transform;
            rect.GameObject.Name = "category_" + visible[i].Id;
            // Both anchors are the same point, the middle of the button's equal share of the
            // width: four categories sit at 0.125, 0.375, 0.625 and 0.875.
            rect.SetAnchors(new Vector2((i + 0.5f) / visible.Count, 0.5f), new Vector2((i + 0.5f) / visible.Count, 0.5f));
            // Up to three categories keep the full 300; four get 250 each and five get 200.
            rect.SizeDelta = new Vector2(Math.Min(300, 1000f / visible.Count), 90);
            rect.AnchoredPosition = Vector2.Zero;
            // The page and the data are set before the copy is activated, so it first appears
            // already filled.
            item.uiLibrary = this;
            item.SetData(visible[i]);
            item.GameObject.SetActive(true);
            _categoryItems.Add(item);
        }
    }

    /// <summary>The category button's look: a card with its title, inactive, to be copied per category.</summary>
    public static CategoryItem BuildCategoryItem(RectTransform holder, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var rect = UiSystem.CreateChild("category", holder);
        rect.SizeDelta = new Vector2(300, 90);
        // Switched off before the components are added, so the template itself is not shown; Awake
        // activates only the copies.
        rect.GameObject.SetActive(false);
        Paint(rect, theme.Steel, sprites.Card, ImageType.Sliced);
        var item = rect.GameObject.AddComponent<CategoryItem>();
        item.categoryName = Text(rect, string.Empty, theme.BodySize - 4, theme.Paper, style: FontStyle.Bold);
        item.categoryName.Wrap = false;
        item.categoryName.Overflow = TextOverflow.Ellipsis;
        item.categoryNameLocalized = rect.GameObject.AddComponent<LocalizedLabel>();
        item.categoryNameLocalized.label = item.categoryName;
        item.categoryBtn = rect.GameObject.AddComponent<Button>();
        ButtonSoundHelper.Attach(rect.GameObject, SoundManager.SoundEnum.SwitchPanel);
        return item;
    }

    /// <summary>
    /// Leaving the page returns the menu to the categories, so the next visit starts there. The
    /// current category is still remembered.
    /// </summary>
    protected override void OnDisable() => ShowCategoriesList();

    protected override void OnDestroy()
    {
        _dayPassManager.OnOfferActivated -= Refresh;
        _dayPassManager.OnOfferExpired -= Refresh;
    }

    // The rows go to the recycling list, which keeps views only for the rows in sight.
    private void FillRows() => booksList?.SetContent(_scrollItems.Select(r => new LibraryRowData(r)).ToList(), true);
}
