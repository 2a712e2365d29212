/*
 * Turns a character id into the saved state and the parts needed to draw it. Resolve tries the
 * player first, then the sidekicks, then the characters of the open book, so an id that fits
 * several kinds is taken by the first. The player and sidekicks pass through Dress, which starts
 * from their own catalogue and may lay a book outfit over it; book characters take their parts
 * straight from the book's configuration. Nothing is cached here: each call reads the managers
 * again.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;

namespace Casefile.Game.Characters;

/// <summary>The parts a character is drawn with; a part left null is not drawn.</summary>
public sealed record CharacterParts(
    CharacterState State,
    IHairPart? Hair,
    INecklacePart? Necklace,
    IGlassesPart? Glasses,
    IClothPart? Cloth,
    IFacePart? Face,
    IBodyPart? Body);

/// <summary>
/// Resolves a character id to its saved look and parts: the player ("You"), a sidekick, or a character of
/// the open book. The player and sidekicks wear the book's outfit while a book is read, unless the caller
/// is a menu screen.
/// </summary>
public sealed class CharacterResolver(
    GameManager gameManager,
    BookManager bookManager,
    InventoryManager inventoryManager,
    ConfigManager configManager,
    Func<Enums.SceneViewType> currentView)
{
    /// <summary>
    /// An outfit entry with this text counts as unset, just like an empty one.
    /// </summary>
    public const string NullEntry = "null";

    public AppearanceData? PlayerAppearance => configManager.CharacterCustomizeData?.Appearance;

    public bool IsPlayerCharacter(string? id) =>
        id is not null && PlayerAppearance?.CharacterId is { } player && string.Equals(id, player, StringComparison.OrdinalIgnoreCase);

    public bool IsSidekickCharacter(string? id) =>
        id is not null && configManager.SidekickMainConfigData?.Sidekicks?.Any(s => string.Equals(s, id, StringComparison.OrdinalIgnoreCase)) == true;

    /// <summary>The sidekick id as the configuration lists it, matched ignoring case; null for any other id.</summary>
    public string? SidekickKey(string? id) =>
        id is null ? null : configManager.SidekickMainConfigData?.Sidekicks?.FirstOrDefault(s => string.Equals(s, id, StringComparison.OrdinalIgnoreCase));

    /// <summary>The parts of <paramref name="id"/>, or null with <paramref name="error"/> set when it cannot be resolved.</summary>
    public CharacterParts? Resolve(string? id, bool fromInterface, out string? error)
    {
        error = null;
        if (IsPlayerCharacter(id))
        {
            var state = gameManager.PlayerCharacterState;
            var catalogue = PlayerAppearance;
            // Null is returned here with error left unset, so a caller that logs only the error
            // stays silent.
            if (state is null || catalogue is null)
            {
                return null;
            }

            // The outfit is passed as a function so that it is read only once Dress has decided
            // that a book outfit applies.
            return Dress(state, catalogue, fromInterface, book => inventoryManager.GetOutfitState(book));
        }

        if (IsSidekickCharacter(id))
        {
            // Configuration and saved state are searched separately, because each may spell the
            // same id in a different case.
            var key = configManager.SidekickConfigData.Keys.FirstOrDefault(k => string.Equals(k, id, StringComparison.OrdinalIgnoreCase));
            var appearance = key is null ? null : configManager.SidekickConfigData[key]?.Appearance;
            var sidekicks = gameManager.SidekicksState?.Sidekicks;
            var stateKey = sidekicks?.Keys.FirstOrDefault(k => string.Equals(k, id, StringComparison.OrdinalIgnoreCase));
            var state = stateKey is null ? null : sidekicks![stateKey]?.CharacterState;
            // Past this check stateKey cannot be null, which the outfit call below relies on. A
            // missing appearance is allowed and leaves the catalogue parts null.
            if (state is null)
            {
                return null;
            }

            return Dress(state, appearance, fromInterface, book => inventoryManager.GetSidekickOutfitState(book, stateKey!));
        }

        var bookState = bookManager.CurBookState;
        if (id is null || bookState?.Characters is null || !bookState.Characters.TryGetValue(id, out var bookCharacter) || bookCharacter is null)
        {
            error = "Book character with id:" + id + " not found";
            return null;
        }

        var config = bookManager.CurBookConfig;
        // fromInterface has no effect on book characters: their parts come from the book on menu
        // screens too.
        return new CharacterParts(
            bookCharacter,
            config.FindHair(bookCharacter.HairId),
            config.FindNecklace(bookCharacter.NecklaceId),
            config.FindGlasses(bookCharacter.GlassesId),
            config.FindCloth(bookCharacter.ClothId),
            config.Faces?.FirstOrDefault(f => string.Equals(f.Id, bookCharacter.FaceId, StringComparison.Ordinal)),
            config.FindBody(bookCharacter.BodyId));
    }

    private CharacterParts Dress(CharacterState state, IAppearanceCatalogue? own, bool fromInterface, Func<string, List<string>> outfitOf)
    {
        IHairPart? hair = own?.FindHair(state.HairId);
        IClothPart? cloth = own?.FindCloth(state.ClothId);
        INecklacePart? necklace = own?.FindNecklace(state.NecklaceId);
        IGlassesPart? glasses = own?.FindGlasses(state.GlassesId);
        // The body is built from the saved id without a catalogue lookup, so it is present even
        // when own is null.
        IBodyPart? body = new BodyData { Id = state.BodyId };
        var face = own?.FindFace(state.FaceId);
        var bookId = bookManager.CurBookId;
        if (!fromInterface && !string.IsNullOrEmpty(bookId) && currentView() == Enums.SceneViewType.GameplayView)
        {
            var outfit = outfitOf(bookId);
            var config = bookManager.CurBookConfig;
            // Outfit slots are fixed by position: 0 cloth, 1 hair, 2 necklace, 3 glasses, 4 body.
            // With the list "c7", "null" the cloth becomes the book's c7, while hair and the
            // absent slots 2 to 4 keep the character's own parts. The face has no slot.
            if (Used(outfit, 0) is { } c)
            {
                cloth = config.FindCloth(c);
            }

            if (Used(outfit, 1) is { } h)
            {
                hair = config.FindHair(h);
            }

            if (Used(outfit, 2) is { } n)
            {
                necklace = config.FindNecklace(n);
            }

            if (Used(outfit, 3) is { } g)
            {
                glasses = config.FindGlasses(g);
            }

            if (Used(outfit, 4) is { } b)
            {
                body = config.FindBody(b);
            }
        }

        return new CharacterParts(state, hair, necklace, glasses, cloth, face, body);
    }

    /// <summary>
    /// Gives null for a missing list, a short list, an empty entry or NullEntry, and Dress reads
    /// that null as "keep the own part".
    /// </summary>
    private static string? Used(List<string>? outfit, int i) =>
        outfit is not null && outfit.Count > i && !string.IsNullOrEmpty(outfit[i]) && outfit[i] != NullEntry ? outfit[i] : null;
}
