using System.Collections;

namespace Casefile.Game.Core;

public partial class GameManager : BaseManager
{
    public override IEnumerator Start()
    {
        yield return null;
    }
}
