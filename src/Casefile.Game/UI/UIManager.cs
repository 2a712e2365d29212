using System.Collections;
using Casefile.Game.Core;

namespace Casefile.Game.UI;

public partial class UIManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until the window toolkit is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }
}
