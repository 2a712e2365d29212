using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Routines;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>A window that records its data and life cycle; its animations take <see cref="Seconds"/> (none: one frame).</summary>
public sealed class TestWindow : UIBase
{
    public float Seconds;

    public bool CanShowAnswer = true;

    public List<string> Seen { get; } = new();

    public object? Data { get; private set; }

    public override bool CanShow() => CanShowAnswer;

    public override void SetData(object? data)
    {
        Data = data;
        Seen.Add("data " + data);
    }

    protected override IEnumerator DoShowAnimation()
    {
        Seen.Add("show animation, active " + GameObject.ActiveSelf);
        yield return Seconds > 0 ? new WaitForSeconds(Seconds) : null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        yield return Seconds > 0 ? new WaitForSeconds(Seconds) : null;
    }

    protected override void RegisterLifetimeHandlers() => Seen.Add("lifetime");

    protected override void RegisterRuntimeHandlers() => Seen.Add("runtime on");

    protected override void RemoveRuntimeHandlers() => Seen.Add("runtime off");
}

/// <summary>Builds a <see cref="TestWindow"/> of one kind.</summary>
public sealed class TestWindowTemplate(Enums.UIBaseType type, Enums.UIBaseGroup group = Enums.UIBaseGroup.None, Enums.UIBaseCanvas canvas = Enums.UIBaseCanvas.Window, int order = 0, float seconds = 0) : WindowTemplate
{
    public override Enums.UIBaseType Type => type;

    public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
    {
        var root = UiBuilder.Fill(parent, type.ToString());
        root.GameObject.SetActive(false);
        var window = root.GameObject.AddComponent<TestWindow>();
        window.Seconds = seconds;
        window.SetTemplateValues(type, group, canvas, order);
        return window;
    }
}

public static class TestWindows
{
    /// <summary>
    /// The game's own templates, with test windows of <paramref name="types"/> in place of (or beside) the
    /// game's; the reputation window comes too, since the bottom panel's mark asks it.
    /// </summary>
    public static WindowTemplateSet WithGame(params Enums.UIBaseType[] types) =>
        new(WindowTemplateSet.Game().Templates.Append(new Casefile.Game.Agency.AgencyReputationWindow.Template())
            .Where(t => !types.Contains(t.Type)).Concat(types.Select(t => (WindowTemplate)new TestWindowTemplate(t))));
}
