/*
 * Recolours a price label by comparing the number in its own text with the player's count of
 * CostId. ColorText does the comparison; it runs when the widget is enabled and again on each
 * inventory change for as long as it stays enabled. SetCostId does not recolour by itself, so a
 * new id shows its effect only at the next ColorText.
 */
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>A price label that turns to the highlight colour while the player holds less than it shows.</summary>
public sealed class ColoredCurrencyText : Behaviour
{
#pragma warning disable SA1307, SA1401, IDE1006 // the scene's field names
    public Label? _text;
    public Color _mainColor = Color.White;
    public Color _highlightColor = new(0.98f, 0.35f, 0.55f, 1f);
    public string CostId = "key";
#pragma warning restore SA1307, SA1401, IDE1006

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    public void SetCostId(string id) => CostId = id;

    /// <summary>Colours the label by the balance; inside a book whose next chapter is bought it keeps its colour.</summary>
    public void ColorText()
    {
        if (_text is null)
        {
            return;
        }

        var book = _bookManager.CurBookId;
        var next = _bookManager.GetNextChapterId(book, _bookManager.CurChapterId);
        if (!string.IsNullOrEmpty(next)
            && _sceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView
            && _bookManager.IsChapterPurchased(book, next))
        {
            return;
        }

        // The price is read back from the label, so text that is not a plain integer, such as "1
        // 000", leaves the colour as it was.
        if (!int.TryParse(_text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price))
        {
            return;
        }

        // Holding exactly the price is enough: at a price of 12, a count of 11 highlights and 12
        // gives the main colour.
        _text.Color = _inventoryManager.Count(CostId) < price ? _highlightColor : _mainColor;
    }

    protected override void OnEnable()
    {
        _eventManager.OnInventoryStateChanged.Subscribe(OnItemsChanged, _whileEnabled);
        ColorText();
    }

    protected override void OnDisable() => _whileEnabled.Release();

    private void OnItemsChanged(InventoryItemsEvent change) => ColorText();
}
