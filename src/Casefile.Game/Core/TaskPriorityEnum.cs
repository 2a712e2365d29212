namespace Casefile.Game.Core;

/// <summary>Where a new task goes: end of the queue, head, in place of the running task, or beside the queue.</summary>
public enum TaskPriorityEnum
{
    Default = 0,
    High = 1,
    Interrupt = 2,
    RunOutQueue = 3,
}
