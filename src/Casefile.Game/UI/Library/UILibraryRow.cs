using System.Numerics;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Library;

/// <summary>One row of a category's book list: the record of its three places.</summary>
public sealed class LibraryRowData(LibraryRow row) : ScrollListItemData
{
    public LibraryRow Row { get; } = row;
}

/// <summary>
/// A recycled row of the category list: three book tiles, refilled by the list with the row that
/// scrolls into view; an empty place hides its tile.
/// </summary>
public sealed class UILibraryRow : ScrollListItem
{
#pragma warning disable SA1401 // template fields
    public UIBookMini[] tiles = [];
#pragma warning restore SA1401

    public override void SetContent(ScrollListItemData? data)
    {
        base.SetContent(data);
        var row = (data as LibraryRowData)?.Row;
        string?[] places = [row?.LeftBookId, row?.MiddleBookId, row?.RightBookId];
        for (var i = 0; i < tiles.Length && i < places.Length; i++)
        {
            if (places[i] is { } id)
            {
                tiles[i].GameObject.SetActive(true);
                tiles[i].SetData(id);
            }
            else
            {
                tiles[i].GameObject.SetActive(false);
            }
        }
    }

    /// <summary>A row of the given height with three tiles side by side, built inactive as the list's template.</summary>
    public static UILibraryRow Build(RectTransform parent, Theme theme, ShellSprites sprites, float height)
    {
        var rect = UiSystem.CreateChild("library_row", parent);
        rect.SizeDelta = new Vector2(1080, height);
        rect.GameObject.SetActive(false);
        var row = rect.GameObject.AddComponent<UILibraryRow>();
        row.tiles = new UIBookMini[3];
        for (var p = 0; p < row.tiles.Length; p++)
        {
            var tile = UIBookMini.Build(rect, theme, sprites, UIFeatured.TileSize);
            var tileRect = (RectTransform)tile.Transform;
            tileRect.SetAnchors(new Vector2((p + 0.5f) / 3, 0.5f), new Vector2((p + 0.5f) / 3, 0.5f));
            row.tiles[p] = tile;
        }

        return row;
    }
}
