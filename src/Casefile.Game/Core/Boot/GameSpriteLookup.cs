using Casefile.Game.Story;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core.Boot;

/// <summary>The run's sprites for the configuration records: the asset manager's atlases and the open book's atlas.</summary>
public sealed class GameSpriteLookup : ISpriteLookup
{
    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    public Sprite? GetMainUiSprite(string name) => _assetManager.GetMainUiSprite(name);

    public bool MainUiSpriteExist(string name) => _assetManager.MainUiSpriteExist(name);

    public Sprite? GetCharacterSprite(string name) => _assetManager.GetCharacterSprite(name);

    public Sprite? GetBookSprite(string name) => _bookManager.BookSpriteAtlas?.Find(name);
}
