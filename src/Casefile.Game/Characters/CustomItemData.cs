/*
 * Carries what one customization tile needs: the offered item, the parts of the look to draw,
 * state flags and callbacks. It only stores values; apart from Wear, which picks a slot by the
 * item's type, each setter writes one field and returns the same instance. PartOf reads a slot
 * back by category.
 */
using Casefile.Game.Core;
using Casefile.Game.UI.Scroll;

namespace Casefile.Game.Characters;

/// <summary>
/// One tile of the customization list: the item it offers (none for a body-type tile), the whole look its
/// thumbnail wears, its state, and the screen's callbacks. The setters chain.
/// </summary>
public sealed class CustomItemData : ScrollListItemData
{
    public bool IsFakeLock;
    public BaseAppearanceItem? OverrideItem;
    public BodyTypes BodyType = BodyTypes.None;
    /// <summary>
    /// The five slots describe the whole look, not just the offered item. A null slot means the
    /// look has no part of that kind.
    /// </summary>
    public IHairPart? HairData;
    public INecklacePart? NecklaceData;
    public IGlassesPart? GlassesData;
    public IClothPart? ClothData;
    public IFacePart? FaceData;
    /// <summary>
    /// The flags are independent: setting one never updates another, so the caller keeps them
    /// consistent.
    /// </summary>
    public bool IsSelected;
    public bool HasSeen;
    public bool HasInInventory;
    public bool HasUnlocked;
    /// <summary>
    /// The callbacks receive the list item and are not invoked in this class; null means none is
    /// set.
    /// </summary>
    public Action<CustomizeCharacterListItem>? OnRender;
    public Action<CustomizeCharacterListItem>? OnSelect;
    public Action<CustomizeCharacterListItem>? OnBuy;

    /// <summary>
    /// Changes this instance and returns it, as the other setters do, so
    /// SetHair(h).SetSelected(true) configures one object. It is not a copy: two tiles given the
    /// same instance share every later change.
    /// </summary>
    public CustomItemData SetBodyType(BodyTypes value)
    {
        BodyType = value;
        return this;
    }

    public CustomItemData SetHair(IHairPart? value)
    {
        HairData = value;
        return this;
    }

    public CustomItemData SetNecklace(INecklacePart? value)
    {
        NecklaceData = value;
        return this;
    }

    public CustomItemData SetGlasses(IGlassesPart? value)
    {
        GlassesData = value;
        return this;
    }

    public CustomItemData SetCloth(IClothPart? value)
    {
        ClothData = value;
        return this;
    }

    public CustomItemData SetFace(IFacePart? value)
    {
        FaceData = value;
        return this;
    }

    /// <summary>
    /// Records the offered item without putting it on the look; Wear is what fills the matching
    /// slot.
    /// </summary>
    public CustomItemData SetOverride(BaseAppearanceItem? value)
    {
        OverrideItem = value;
        return this;
    }

    /// <summary>
    /// Replaces the earlier callback rather than adding to it, and null clears it.
    /// </summary>
    public CustomItemData SetRenderAction(Action<CustomizeCharacterListItem>? value)
    {
        OnRender = value;
        return this;
    }

    public CustomItemData SetSelectAction(Action<CustomizeCharacterListItem>? value)
    {
        OnSelect = value;
        return this;
    }

    public CustomItemData SetBuyAction(Action<CustomizeCharacterListItem>? value)
    {
        OnBuy = value;
        return this;
    }

    public CustomItemData SetSelected(bool value)
    {
        IsSelected = value;
        return this;
    }

    public CustomItemData SetSeen(bool value)
    {
        HasSeen = value;
        return this;
    }

    public CustomItemData SetHasInInventory(bool value)
    {
        HasInInventory = value;
        return this;
    }

    public CustomItemData SetHasUnlocked(bool value)
    {
        HasUnlocked = value;
        return this;
    }

    public CustomItemData SetFakeLocked(bool value)
    {
        IsFakeLock = value;
        return this;
    }

    /// <summary>The look's item of one kind (None: the body type's own look has no single item).</summary>
    public ICharacterPart? PartOf(CustomizeCategories kind) => kind switch
    {
        CustomizeCategories.Hair => HairData,
        CustomizeCategories.Necklace => NecklaceData,
        CustomizeCategories.Glasses => GlassesData,
        CustomizeCategories.Cloth => ClothData,
        CustomizeCategories.Face => FaceData,
        _ => null,
    };

    /// <summary>Puts the item into the slot of its kind.</summary>
    public CustomItemData Wear(BaseAppearanceItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The first matching case wins, so an item that is both hair and necklace fills only the
        // hair slot. An item matching no case leaves the look unchanged. OverrideItem and the
        // flags are not touched.
        switch (item)
        {
            case IHairPart hair: HairData = hair; break;
            case INecklacePart necklace: NecklaceData = necklace; break;
            case IGlassesPart glasses: GlassesData = glasses; break;
            case IClothPart cloth: ClothData = cloth; break;
            case IFacePart face: FaceData = face; break;
        }

        return this;
    }
}
