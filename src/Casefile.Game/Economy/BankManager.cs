using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

public partial class BankManager : BaseManager
{
    public enum ExclusiveType
    {
        None = 0,
        ConvertingOffer = 1,
        PairOffer = 2,
    }

    /// <summary>Start routine; ends after one frame until the bank is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Makes a fresh, injected BankManager per call.</summary>
    public class Factory : PlaceholderFactory<BankManager>
    {
    }
}
