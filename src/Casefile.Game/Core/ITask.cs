namespace Casefile.Game.Core;

/// <summary>A routine run once on the routine host, followed by its completion callbacks.</summary>
public interface ITask
{
    TaskPriorityEnum Priority { get; }

    void Start();

    ITask Subscribe(Action? feedback);

    void Stop();
}
