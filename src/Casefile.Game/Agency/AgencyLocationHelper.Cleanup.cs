using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

// A room template may still carry pieces of screens the rooms no longer show (dates, dailies, the
// affection window); the room removes them once it is made, one a frame.
public partial class AgencyLocationHelper
{
    public const string ClearUnusedMessage = "AgencyLocationHelper: ClearUnused ";

    /// <summary>The names of objects a room drops when made; a name listed three times drops up to three objects.</summary>
    public static readonly IReadOnlyList<string> UnusedNames =
        ["date_menu_button", "date_menu", "Date", "dailyGrp", "affection_window", "affection_grp", "affection_grp", "affection_grp"];

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    /// <summary>Starts removing the unused pieces; called once, when the room is made.</summary>
    public void ClearUnusedOnCreation() => _asyncProcessor.StartRoutine(ClearUnused());

    private IEnumerator ClearUnused()
    {
        var names = UnusedNames.ToList();
        foreach (var transform in GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (!SceneObject.IsAlive(GameObject) || names.Count == 0)
            {
                yield break;
            }

            if (!SceneObject.IsAlive(transform) || !SceneObject.IsAlive(transform.GameObject) || !names.Remove(transform.GameObject.Name))
            {
                continue;
            }

            _gameLogger.EngineLog.Log(ClearUnusedMessage + transform.GameObject.Name);
            SceneObject.Destroy(transform.GameObject);
            yield return null;
        }
    }
}
