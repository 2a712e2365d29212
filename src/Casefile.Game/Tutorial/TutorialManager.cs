using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

public partial class TutorialManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until the tutorial is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Whether a tutorial sequence is active and not completed; none exists yet.</summary>
    public virtual bool HasActiveSequence() => false;

    /// <summary>Whether the tutorial blocks a tap on <paramref name="clicked"/>; no tutorial runs yet, so none is blocked.</summary>
    public virtual bool IsClickDisabled(object? clicked) => false;

    /// <summary>Makes a fresh, injected TutorialManager per call.</summary>
    public class Factory : PlaceholderFactory<TutorialManager>
    {
    }
}
