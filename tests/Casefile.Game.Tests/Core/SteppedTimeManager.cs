using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Tests.Core;

/// <summary>
/// A time manager the frames do not tick: its clock and delayed calls move only when a test calls
/// <see cref="TimeManager.Tick(float)"/>, so a run waiting on answers cannot reach a timer by itself.
/// </summary>
public sealed class SteppedTimeManager : TimeManager, ITickable, ILateTickable
{
    void ITickable.Tick()
    {
    }

    void ILateTickable.LateTick()
    {
    }
}
