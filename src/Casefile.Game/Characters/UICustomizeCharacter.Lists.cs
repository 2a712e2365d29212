/*
 * Builds the tile records for the category on show and draws their thumbnails. ItemsOfKind and
 * BodyTypeItems produce the record arrays that UpdateItemsList hands to the scroll list, and Bind
 * gives those records the actions their tiles call back. Both builders start from CurrentParts,
 * the saved look, so they depend on the body type and saved states having been read beforehand.
 * RenderItem runs later, per tile, and fills _cachedSnapshots and _categorySpritesCache, which
 * Clear empties when the category changes. The builders also set _selectedItemData, so the caller
 * has to reset the selection before building.
 */
using Casefile.Game.Core;
using Casefile.Platform.Graphics;

namespace Casefile.Game.Characters;

// The records of each category and the thumbnails of their tiles.
public sealed partial class UICustomizeCharacter
{
    /// <summary>Prefix of the thumbnail key of a body-type tile.</summary>
    public const string CurrentKeyPrefix = "current_";

    /// <summary>
    /// The items of one kind for the current body type (Female then Male when there is none), each tile
    /// wearing the current look with its item in place; a placeholder ends each body type's items in the
    /// full list.
    /// </summary>
    private CustomItemData[] ItemsOfKind(CustomizeCategories kind)
    {
        // A real body type gives a single pass. With None, neither pass equals _currentBodyType,
        // so no record comes out selected.
        var bodyTypes = _currentBodyType == BodyTypes.None ? new[] { BodyTypes.Female, BodyTypes.Male } : [_currentBodyType];
        var records = new List<CustomItemData>();
        foreach (var bodyType in bodyTypes)
        {
            // The saved look is resolved once per body type; the records of this pass all start
            // from it and differ in the one item they put on.
            var current = CurrentParts(bodyType);
            foreach (var item in CatalogueItems(kind, bodyType))
            {
                var id = item.Id ?? string.Empty;
                var all = _inventoryFilter == InventoryFilters.All;
                // The two filters ask different questions: the full list drops items that are not
                // visible, while the owned list drops items that are not available. An item that
                // is visible but not available therefore appears in the first and not in the
                // second.
                if (all ? !_inventoryManager.IsCustomizeItemVisible(id) : !_inventoryManager.IsCustomizeItemAvailable(id))
                {
                    continue;
                }

                // Under the owned filter, !all is true and both ownership flags become true
                // without a further query, because the item has already passed the availability
                // check. In the full list the inventory is asked, and the flags decide between
                // wearing and previewing.
                var record = new CustomItemData()
                    .SetBodyType(bodyType)
                    .SetOverride(item)
                    .SetHair(current.Hair).SetNecklace(current.Necklace).SetGlasses(current.Glasses).SetCloth(current.Cloth).SetFace(current.Face)
                    .SetSeen(_inventoryManager.HasSeenCustomizeItem(id))
                    .SetHasInInventory(!all || _inventoryManager.HasCustomizeItem(id))
                    .SetHasUnlocked(!all || _inventoryManager.HasUnlockedCustomizeItem(id));
                // Compared before Wear is called: at this point the record still holds the saved
                // look, so a match means the item is really worn. After Wear the record would hold
                // the tile's own item and the test would lose its meaning.
                var worn = record.PartOf(kind) is BaseAppearanceItem wornItem && wornItem.Id == item.Id;
                if (!worn)
                {
                    record.Wear(item);
                }
                else if (bodyType == _currentBodyType)
                {
                    // A worn item counts as seen as soon as it is listed, both on the record and
                    // in the inventory. An item worn by the other body type's look is left
                    // unselected.
                    record.SetSelected(true).SetSeen(true);
                    _inventoryManager.PutSeenCustomizeItem(id);
                    _selectedItemData = record;
                }

                records.Add(Bind(record));
            }

            if (_inventoryFilter == InventoryFilters.All)
            {
                // The placeholder skips Bind, so it carries no render, select or buy action, and
                // SelectItem turns it away by its IsFakeLock flag.
                records.Add(new CustomItemData().SetBodyType(bodyType).SetFakeLocked(true));
            }
        }

        // The loop assigned the field directly; going through SetSelectedItem here brings the
        // locked message in line with the final selection.
        if (_selectedItemData is { } selected)
        {
            SetSelectedItem(selected);
        }

        return records.ToArray();
    }

    /// <summary>One tile per saved look of the player's own body types; no placeholder.</summary>
    private CustomItemData[] BodyTypeItems()
    {
        var records = new List<CustomItemData>();
        foreach (var name in _statesByBodyType.Keys)
        {
            // TryParse also accepts numeric text, so a key such as "99" parses to an undefined
            // value; the pattern after it rejects that, as well as body types outside the three
            // named.
            if (!Enum.TryParse<BodyTypes>(name, false, out var bodyType) || bodyType is not (BodyTypes.None or BodyTypes.Male or BodyTypes.Female))
            {
                continue;
            }

            // Taken from the look saved under this tile's body type, not from the one being
            // edited, so tiles can show different clothes.
            var parts = CurrentParts(bodyType);
            var record = new CustomItemData()
                .SetBodyType(bodyType)
                .SetHair(parts.Hair).SetNecklace(parts.Necklace).SetGlasses(parts.Glasses).SetCloth(parts.Cloth).SetFace(parts.Face)
                .SetSeen(true).SetHasInInventory(true).SetHasUnlocked(true)
                .SetSelected(bodyType == _currentBodyType);
            // No locked message has to be refreshed here: these records have no OverrideItem, and
            // UpdateItemsList hid the message when it cleared the selection.
            if (record.IsSelected)
            {
                _selectedItemData = record;
            }

            records.Add(Bind(record));
        }

        return records.ToArray();
    }

    /// <summary>
    /// The actions read tile.Data when they run instead of capturing the record, so a tile given
    /// another record acts on the one it holds at the time of the click.
    /// </summary>
    private CustomItemData Bind(CustomItemData record) => record
        .SetRenderAction(RenderItem)
        .SetSelectAction(tile => SelectItem(tile.Data!))
        .SetBuyAction(tile => BuyItem(tile.Data!));

    /// <summary>The character's saved look for a body type, as catalogue items.</summary>
    private (IHairPart? Hair, INecklacePart? Necklace, IGlassesPart? Glasses, IClothPart? Cloth, IFacePart? Face) CurrentParts(BodyTypes bodyType)
    {
        if (IsPlayer)
        {
            var catalogue = _configManager.CharacterCustomizeData?.Appearance;
            // Looks are keyed by the enum name, for example "Female". A body type without a saved
            // look leaves look null, and null ids go to the catalogue.
            var look = _statesByBodyType.GetValueOrDefault(bodyType.ToString());
            return (catalogue?.FindHair(look?.HairId), catalogue?.FindNecklace(look?.NecklaceId), catalogue?.FindGlasses(look?.GlassesId),
                catalogue?.FindCloth(look?.ClothId), catalogue?.FindFace(look?.FaceId));
        }

        // A sidekick has one saved look, so bodyType is not consulted and both passes of
        // ItemsOfKind receive the same items.
        var own = SidekickCatalogue;
        var saved = SidekickState?.Appearance;
        return (own?.FindHair(saved?.HairId), own?.FindNecklace(saved?.NecklaceId), own?.FindGlasses(saved?.GlassesId),
            own?.FindCloth(saved?.ClothId), own?.FindFace(saved?.FaceId));
    }

    /// <summary>The items of a kind and body type, in catalogue order: the player's catalogue, or the sidekick's own.</summary>
    private IEnumerable<BaseAppearanceItem> CatalogueItems(CustomizeCategories kind, BodyTypes bodyType)
    {
        if (IsPlayer)
        {
            var catalogue = _configManager.CharacterCustomizeData?.Appearance;
            if (catalogue is null)
            {
                return [];
            }

            return kind switch
            {
                CustomizeCategories.Hair => catalogue.GetAppearanceItems<HairAppearanceItem>(bodyType),
                CustomizeCategories.Face => catalogue.GetAppearanceItems<FaceAppearanceItem>(bodyType),
                CustomizeCategories.Cloth => catalogue.GetAppearanceItems<ClothAppearanceItem>(bodyType),
                CustomizeCategories.Necklace => catalogue.GetAppearanceItems<NecklaceAppearanceItem>(bodyType),
                CustomizeCategories.Glasses => catalogue.GetAppearanceItems<GlassesAppearanceItem>(bodyType),
                _ => [],
            };
        }

        var own = SidekickCatalogue;
        BaseAppearanceItem?[]? items = kind switch
        {
            CustomizeCategories.Hair => own?.Hairs,
            CustomizeCategories.Face => own?.Faces,
            CustomizeCategories.Cloth => own?.Clothes,
            CustomizeCategories.Necklace => own?.Necklace,
            CustomizeCategories.Glasses => own?.Glasses,
            _ => null,
        };
        var bodyName = bodyType.ToString();
        // Sidekick items store their body type as text, matched exactly and with case against the
        // enum name; empty slots in the array are skipped. The filter is lazy and runs while
        // ItemsOfKind enumerates it.
        return (items ?? []).Where(i => i is not null && i.BodyType == bodyName).Select(i => i!);
    }

    /// <summary>
    /// Draws a tile's thumbnail: the look rendered once per category visit into its own texture, cached by
    /// the item's id (or the body type for a body-type tile); part sprites are looked up once per name.
    /// </summary>
    public void RenderItem(CustomizeCharacterListItem tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (tile.Data is not { } data)
        {
            return;
        }

        // The prefix belongs to the fallback alone: an item tile uses its bare id, and a Male
        // body-type tile uses "current_Male". The rest of the look is not in the key, so a cached
        // thumbnail keeps the other items it was drawn with until Clear.
        var key = data.OverrideItem?.Id ?? CurrentKeyPrefix + data.BodyType;
        if (!_cachedSnapshots.TryGetValue(key, out var texture))
        {
            // A rig off screen draws nothing: the tile waits for the binding after the window shows.
            if (_snapshotHelper is null || _snapshotHelper.GameObject.Parent is not { ActiveInHierarchy: true })
            {
                return;
            }

            var face = data.FaceData;
            var hair = data.HairData;
            // The rig is active just for this render: it is switched on before the sprites are set
            // and off again once the picture is stored.
            _snapshotHelper.GameObject.SetActive(true);
            _snapshotHelper.SetData(
                CategorySprite(face?.MatchBodyIconName),
                CategorySprite(hair?.GetIconName()),
                CategorySprite(hair?.GetAdditionalIconName()),
                CategorySprite(data.NecklaceData?.GetIconName()),
                CategorySprite(data.GlassesData?.GetIconName()),
                CategorySprite(data.ClothData?.GetIconName()),
                CategorySprite(face?.GetIconName(CharacterView.Neutral)));
            texture = _snapshotHelper.GetTextureFromCamera(ThumbnailWidth, ThumbnailHeight);
            // From here the cache holds the texture, and Clear is what unloads it; tiles merely
            // display it.
            _cachedSnapshots[key] = texture;
            _snapshotHelper.ClearCameraTexture();
            _snapshotHelper.GameObject.SetActive(false);
        }

        tile.SetTexture(texture);
    }

    private Sprite? CategorySprite(string? name)
    {
        // A null name has to leave here, since a dictionary lookup with a null key throws.
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (!_categorySpritesCache.TryGetValue(name, out var sprite))
        {
            // A null result is cached too, so a name without a sprite is not looked up again.
            // AppearanceIds.Nothing stands for an empty slot and gives null without asking the
            // asset manager.
            sprite = name == AppearanceIds.Nothing ? null : _assetManager.GetCharacterSprite(name);
            _categorySpritesCache[name] = sprite;
        }

        return sprite;
    }
}
