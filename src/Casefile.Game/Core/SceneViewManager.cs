using System.Collections;

namespace Casefile.Game.Core;

public partial class SceneViewManager : BaseManager
{
    public override IEnumerator Start()
    {
        yield return null;
    }
}
