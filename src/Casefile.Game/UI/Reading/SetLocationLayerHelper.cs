using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Game.Story;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Reading;

/// <summary>
/// The item layer of a location: named images, labels and photos that the story shows and hides one
/// by one. Which are shown is kept per chapter and location, so a location opened again shows the
/// same items.
/// </summary>
public partial class SetLocationLayerHelper : Behaviour
{
    public ImageLocationItem[] imageLocationItems = [];
    public PhotoLocationItem[] photoLocationItems = [];
    public LabelLocationItem[] labelLocationItems = [];
    public SpriteAtlas? spriteAtlas;
    public Image[] images = [];

    [Inject]
    private BookManager _bookManager = null!;
    [Inject]
    private GameLogger _gameLogger = null!;

    /// <summary>The mini-game on the layer's root, if the location carries one.</summary>
    public IMiniGame? MiniGame => GameObject.GetComponent<IMiniGame>();

    /// <summary>Every item by its object name.</summary>
    [NotCloned]
    public readonly Dictionary<string, ILocationItem> ItemDictionary = new(StringComparer.Ordinal);

    /// <summary>Builds the item map, then shows the items the chapter recorded for its location, without animation.</summary>
    public IEnumerator SetData()
    {
        ItemDictionary.Clear();
        var chapter = _bookManager.CurBookId is { } book ? _bookManager.GetCurChapterState(book) : null;
        foreach (var item in imageLocationItems)
        {
            Register(item);
        }

        foreach (var item in labelLocationItems)
        {
            item.Localize();
            Register(item);
        }

        foreach (var item in photoLocationItems)
        {
            yield return item.Render();
            Register(item);
        }

        foreach (var item in ItemDictionary.Values)
        {
            item.GameObject.SetActive(false);
        }

        foreach (var image in images)
        {
            image.Sprite = spriteAtlas?.Find(image.GameObject.Name);
        }

        if (chapter is null)
        {
            yield break;
        }

        _bookManager.CarryOverLayerStates(chapter);
        if (chapter.CurLocationId is { } location && chapter.LayerLocationStates.TryGetValue(location, out var shown))
        {
            foreach (var name in shown)
            {
                if (ItemDictionary.TryGetValue(name, out var item))
                {
                    item.SetActive(true);
                }
            }
        }
    }

    // Two items of one name are a content error: the first stays, the location still opens.
    private void Register(ILocationItem item)
    {
        if (!ItemDictionary.TryAdd(item.GameObject.Name, item))
        {
            _gameLogger.NetLogMessage("SetLocationLayerHelper " + GameObject.Name + ": a second item named '" + item.GameObject.Name + "' is left out");
            item.GameObject.SetActive(false);
        }
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => SceneObject.Destroy(GameObject);

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<SetLocationLayerHelper>
    {
    }
}
