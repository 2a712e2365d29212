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

namespace Casefile.Game.UI;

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
    public Button? backToCategoriesBtn;
    public Theme? theme;
    public ShellSprites? sprites;
    public ScrollList? booksList;
#pragma warning restore SA1401

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject(Optional = true)]
    private LocalizationPackage? _localization = null;

    [NotCloned]
    private readonly List<Button> _categoryButtons = new();

    [NotCloned]
    private List<LibraryRow> _scrollItems = new();

    [NotCloned]
    private CategoryData? _currentCategory;

    public CategoryData? CurrentCategory => _currentCategory;

    public IReadOnlyList<LibraryRow> Rows => _scrollItems;

    public IReadOnlyList<Button> CategoryButtons => _categoryButtons;

    /// <summary>Lists a category's books; a null category changes nothing.</summary>
    public void ShowCategoryBooks(CategoryData? categoryData)
    {
        if (categoryData is null)
        {
            return;
        }

        _currentCategory = categoryData;
        var ids = (_configManager.BookListConfigData?.Books ?? [])
            .Where(b => b.Id is not null && Extensions.IsExistsInCategory(b.Category, (Enums.BookCategoryType)categoryData.Id))
            .Select(b => b.Id!);
        _scrollItems = LibraryOrder.Rows(LibraryOrder.DayPassFirst(ids, id => !OrderPredicate(id)));
        FillRows();
        menuHelper?.ShowCategoryBooks(true);
        if (bookListHeaderTxt is not null)
        {
            bookListHeaderTxt.Text = Translate(categoryData.NameKey);
        }
    }

    public void ShowCategoriesList() => menuHelper?.ShowCategoryBooks(false);

    /// <summary>Lists the current category again (the id of the day pass that changed is not needed).</summary>
    public void Refresh(string id)
    {
        if (_currentCategory is not null)
        {
            ShowCategoryBooks(_currentCategory);
        }
    }

    public bool OrderPredicate(string? bookId) =>
        bookId is null || _dayPassManager?.GetDayPassForBook(bookId) is not { active: true };

    protected override void Awake()
    {
        backToCategoriesBtn?.OnClick.AddListener(ShowCategoriesList);
        booksList?.Init();
        _dayPassManager.OnOfferActivated += Refresh;
        _dayPassManager.OnOfferExpired += Refresh;
        var look = theme ?? Theme.Default;
        var visible = (_configManager.MainConfigData?.Categories ?? []).Where(c => c.Visible).ToList();
        for (var i = 0; i < visible.Count && categoriesContent is not null && sprites is not null; i++)
        {
            var category = visible[i];
            var rect = At(categoriesContent, "category_" + category.Id, new Vector2((i + 0.5f) / visible.Count, 0.5f), new Vector2(Math.Min(300, 1000f / visible.Count), 90));
            Paint(rect, look.Steel, sprites.Card, ImageType.Sliced);
            Text(rect, Translate(category.NameKey), look.BodySize - 4, look.Paper, style: FontStyle.Bold);
            var button = rect.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => ShowCategoryBooks(category));
            _categoryButtons.Add(button);
        }
    }

    protected override void OnDisable() => ShowCategoriesList();

    protected override void OnDestroy()
    {
        _dayPassManager.OnOfferActivated -= Refresh;
        _dayPassManager.OnOfferExpired -= Refresh;
    }

    // The rows go to the recycling list, which keeps views only for the rows in sight.
    private void FillRows() => booksList?.SetContent(_scrollItems.Select(r => new LibraryRowData(r)).ToList(), true);

    private string Translate(string? term) =>
        string.IsNullOrEmpty(term) ? string.Empty : _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
}
