using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

/// <summary>
/// An agency room shown as a chapter's backdrop: read-only, with exactly the decor the player has
/// placed in that room. Its decor objects are named by decor id.
/// </summary>
public partial class AgencyLocationHelper : Behaviour
{
    public GameObject[] decorItems = [];

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private string _id = string.Empty;
    [NotCloned]
    private string _characterId = string.Empty;

    /// <summary>The room's id (its bundle's name) and its partner, once set for a book.</summary>
    public (string Id, string CharacterId) Room => (_id, _characterId);

    /// <summary>Prepares the room as a backdrop: remembers it and shows only the decor the player owns there.</summary>
    public IEnumerator SetBookData(string id, string characterId, AgencyState? state)
    {
        _id = id ?? string.Empty;
        _characterId = characterId ?? string.Empty;
        var room = state?.Rooms?.FirstOrDefault(r => r?.Id == _id);
        if (room is null)
        {
            _gameLogger.NetLogMessage(_id + " Agency room for helper not found");
        }

        var owned = new HashSet<string>(room?.Items?.Where(i => !string.IsNullOrEmpty(i)) ?? [], StringComparer.Ordinal);
        foreach (var decor in decorItems.Where(d => SceneObject.IsAlive(d)))
        {
            decor.SetActive(owned.Contains(decor.Name));
        }

        yield break;
    }

    public void SetVisible(bool value) => GameObject.SetActive(value);

    public void Show() => GameObject.SetActive(true);

    public void Hide() => SceneObject.Destroy(GameObject);

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<AgencyLocationHelper>
    {
    }
}
