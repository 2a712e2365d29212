using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;

namespace Casefile.Game.Tests.Story.Harness;

/// <summary>
/// A story command that writes every step the dispatcher gives it into the harness's log. A menu
/// (a command that waits for the player) finishes executing only when the harness chooses for it,
/// and then moves the story on along the chosen edge itself, as the real menus do.
/// </summary>
public class RecordingCmd(StoryHarness harness, Enums.CmdType type, int number) : ICmdBase
{
    public Enums.CmdType CmdType { get; } = type;

    /// <summary>"SayLeft#2": the type and the how-many-th instance of it the chapter took.</summary>
    public string Name { get; } = type + "#" + number;

    public string ValidationCmdType => CmdType.ToString();

    public bool IsDone { get; private set; } = true;

    public bool IsShowDone { get; private set; } = true;

    public bool IsHideDone { get; private set; } = true;

    public bool IsDetectSwipes { get; set; }

    public object? CmdData { get; private set; }

    /// <summary>Every record this instance received, in order.</summary>
    public List<object?> Records { get; } = new();

    /// <summary>Whether Execute waits until <see cref="Choose"/>.</summary>
    public bool WaitsForChoice { get; init; }

    /// <summary>Whether the command stays not done after its execute step, as a line waiting for a tap does.</summary>
    public bool EndsLater { get; init; }

    private int? _choice;

    public void Choose(int option) => _choice = option;

    public virtual IEnumerator SetData(object? data)
    {
        CmdData = data;
        Records.Add(data);
        harness.Log(Name + " SetData");
        yield return null;
    }

    public IEnumerator Show()
    {
        IsShowDone = false;
        harness.Log(Name + " Show");
        yield return null;
        IsShowDone = true;
    }

    public IEnumerator Execute()
    {
        IsDone = false;
        harness.Log(Name + " Execute");
        _choice = null;
        if (WaitsForChoice)
        {
            while (_choice is null)
            {
                yield return null;
            }

            IsDone = true;
            harness.Helper.NextCmd(_choice.Value, true);
            yield break;
        }

        if (EndsLater)
        {
            yield return null;
            yield break;
        }

        yield return null;
        IsDone = true;
    }

    public IEnumerator Hide()
    {
        IsHideDone = false;
        harness.Log(Name + " Hide");
        yield return null;
        IsHideDone = true;
    }

    public IEnumerator Clear()
    {
        harness.Log(Name + " Clear");
        CmdData = null;
        IsDone = IsShowDone = IsHideDone = true;
        yield break;
    }

    public void OnNextCmd() => harness.Log(Name + " OnNextCmd");

    public void OnNextCmdExecute() => harness.Log(Name + " OnNextCmdExecute");
}

/// <summary>The chapter's location command: it moves the story on itself once it has its record, and keeps its effects.</summary>
public sealed class RecordingLocationCmd(StoryHarness harness, int number) : RecordingCmd(harness, Enums.CmdType.SetLocation, number), ILocationCmd
{
    private readonly StoryHarness _harness = harness;

    public SetLocationLayerHelper? LayerHelper => null;

    public HOGLocationHelper? HOGHelper => null;

    public List<Enums.SayDialogAnchor> Offsets { get; } = new();

    public string? VisionAnimation { get; private set; }

    /// <summary>Every switch of the vision effect, in order: the id turned on, or none for off.</summary>
    public List<string?> VisionSwitches { get; } = new();

    public void SetOffset(Enums.SayDialogAnchor anchor) => Offsets.Add(anchor);

    public void SetVisionAnimation(string animationId) => VisionSwitches.Add(VisionAnimation = animationId);

    public void RemoveVisionAnimation(string? animationId) => VisionSwitches.Add(VisionAnimation = null);

    public override IEnumerator SetData(object? data)
    {
        yield return base.SetData(data);
        _harness.Helper.NextCmd(-1, true);
    }
}
