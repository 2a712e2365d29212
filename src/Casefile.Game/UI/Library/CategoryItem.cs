/*
 * Ties one category to a library button: SetData stores the category and gives its name key to the
 * localized label, and a tap hands the stored category to the library's ShowCategoryBooks.
 */
using Casefile.Game.Core;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Library;

/// <summary>One category button of the library: its title follows the language, its tap lists the category's books.</summary>
public sealed class CategoryItem : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Label? categoryName;
    public LocalizedLabel? categoryNameLocalized;
    public Button? categoryBtn;
    public UILibrary? uiLibrary;
#pragma warning restore SA1401

    [NotCloned]
    private CategoryData? _categoryData;

    public CategoryData? Data => _categoryData;

    public void SetData(CategoryData data)
    {
        _categoryData = data;
        if (categoryNameLocalized is not null)
        {
            categoryNameLocalized.Term = data?.NameKey;
        }
    }

    protected override void Awake() => categoryBtn?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => categoryBtn?.OnClick.RemoveListener(OnClick);

    /// <summary>
    /// Reads the field at tap time, so a later SetData changes what the same listener opens; before
    /// the first one, the library receives null.
    /// </summary>
    private void OnClick() => uiLibrary?.ShowCategoryBooks(_categoryData);
}
