namespace Casefile.Game.Core;

// TEMPORARY until the validation batch lands.
public partial class BatchManager
{
    public void ClearBatchManagerState()
    {
    }
}
