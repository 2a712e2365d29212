using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Turns a command pack's data template ({"cmdType", "validationCmdType", ...}) into the inactive
/// object its pool copies. Templates are data: the class comes from the pool table, never the bundle.
/// </summary>
public static class CmdTemplate
{
    public static GameObject Build<T>(TextAsset template)
        where T : BookCmdBase<T>, new()
    {
        ArgumentNullException.ThrowIfNull(template);
        var data = JObject.Parse(template.Text);
        var go = new GameObject(template.Name);
        go.SetActive(false);
        // The command draws on the reading screen, so it is laid out like the screen's other parts.
        go.AddComponent<RectTransform>().Stretch();
        var cmd = go.AddComponent<T>();
        var typeName = data.Value<string>("cmdType") ?? string.Empty;
        cmd._cmdType = Enum.TryParse<Enums.CmdType>(typeName, false, out var type)
            ? type
            : throw new InvalidOperationException("The template " + template.Name + " names no command type ('" + typeName + "').");
        cmd.SetValidationCmdType(data.Value<string>("validationCmdType") ?? string.Empty);
        return go;
    }
}

/// <summary>
/// A command that shows its record's text and moves on. The record is a line's text, the fields of
/// its script line (the last term shown), or any record (its text form).
/// </summary>
public abstract class StandInCmd<T> : BookCmdBase<T>
    where T : StandInCmd<T>
{
    protected Label? _text;

    /// <summary>The text on screen while the command is shown.</summary>
    public string ShownText { get; private set; } = string.Empty;

    /// <summary>The label that shows it, once the command was first shown.</summary>
    public Label? TextLabel => _text;

    /// <summary>
    /// Terms of the record: a line's fields after field 0 (without empty, "null" and number fields),
    /// or a record's text term ("TextId", else "TitleTerm").
    /// </summary>
    protected static IReadOnlyList<string> Terms(object? data) => data switch
    {
        string line => line.Split('$').Skip(1).Where(IsTerm).ToList(),
        IEnumerable<string> fields => fields.Skip(1).Where(IsTerm).ToList(),
        null => [],
        _ => (Field(data, "TextId") ?? Field(data, "TitleTerm")) is { } term && IsTerm(term) ? [term] : [],
    };

    /// <summary>A record's public text field of that name, if it has one.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    protected static string? Field(object data, string name) => data.GetType().GetField(name)?.GetValue(data) as string;

    protected static bool IsTerm(string field) => field.Length > 0 && field != "null" && !int.TryParse(field, out _);

    protected virtual string TextOf(object? data) => Terms(data) is { Count: > 0 } terms ? GetDialogueText(terms[^1]) : string.Empty;

    protected override IEnumerator SetDataCmd()
    {
        ShownText = TextOf(_cmdData);
        yield break;
    }

    protected override IEnumerator ShowCmd()
    {
        if (GameObject.Transform is RectTransform rect)
        {
            rect.Stretch();
            if (_text is null)
            {
                // The lower fifth of the screen, clear of its edges.
                var band = UiBuilder.Band(rect, "text", 0.2f, 320f);
                band.SizeDelta = new System.Numerics.Vector2(-120f, 320f);
                _text = UiBuilder.Text(band, string.Empty, Theme.Default.BodySize, Theme.Default.Paper);
            }
        }

        if (_text is { } label)
        {
            label.Text = ShownText;
        }

        yield break;
    }

    protected override IEnumerator HideCmd()
    {
        if (_text is { } label)
        {
            label.Text = string.Empty;
        }

        yield break;
    }

    protected override IEnumerator ClearCmd()
    {
        ShownText = string.Empty;
        yield break;
    }
}

/// <summary>A command that shows option buttons and waits for one.</summary>
public interface IOptionButtons : ICmdBase
{
    IReadOnlyList<string> Options { get; }

    /// <summary>Picks the option of the <paramref name="option"/>-th button (what that button does).</summary>
    void Choose(int option);

    /// <summary>Whether the <paramref name="option"/>-th button is there and takes a tap now.</summary>
    bool CanChoose(int option) => option >= 0 && option < Options.Count;
}

/// <summary>A menu stand-in: its options become buttons and Execute waits until one is pressed.</summary>
public abstract class StandInMenuCmd<T> : StandInCmd<T>, IOptionButtons
    where T : StandInMenuCmd<T>
{
    private readonly List<Button> _buttons = new();
    private int? _chosen;

    /// <summary>The option buttons while the menu is shown.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The option texts on the buttons.</summary>
    public IReadOnlyList<string> Options { get; private set; } = [];

    /// <summary>The index of the pressed option, once one was pressed.</summary>
    public int? ChosenOption => _chosen;

    /// <summary>The edge each option button leads along (an absent option keeps its index free).</summary>
    public IReadOnlyList<int> OptionEdges { get; private set; } = [];

    protected override string TextOf(object? data) => data is string or IEnumerable<string>
        ? Terms(data) is { Count: > 0 } terms ? GetDialogueText(terms[0]) : string.Empty
        : base.TextOf(data);

    protected override IEnumerator SetDataCmd()
    {
        var options = OptionTerms(_cmdData);
        Options = options.Select(o => GetDialogueText(o.Term)).ToList();
        OptionEdges = options.Select(o => o.Edge).ToList();
        _chosen = null;
        return base.SetDataCmd();
    }

    // A record's "OptionsIds" by index; a line's terms after its question.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private static List<(int Edge, string Term)> OptionTerms(object? data)
    {
        if (data is string or IEnumerable<string> or null)
        {
            return Terms(data).Skip(1).Select((term, i) => (i, term)).ToList();
        }

        var ids = data.GetType().GetField("OptionsIds")?.GetValue(data) as string[] ?? [];
        return ids.Select((term, i) => (i, term)).Where(o => o.term is { } t && IsTerm(t)).ToList();
    }

    protected override IEnumerator ShowCmd()
    {
        yield return base.ShowCmd();
        foreach (var old in _buttons)
        {
            SceneObject.Destroy(old.GameObject);
        }

        _buttons.Clear();
        if (GameObject.Transform is not RectTransform rect)
        {
            yield break;
        }

        for (var i = 0; i < Options.Count; i++)
        {
            var option = i;
            var (button, label) = UiBuilder.Button(rect, "option_" + i, Theme.Default.Primary(null), new System.Numerics.Vector2(0.5f, 0.55f + 0.1f * i), new System.Numerics.Vector2(560, 72));
            label.Text = Options[i];
            button.OnClick.AddListener(() => Choose(option));
            _buttons.Add(button);
        }
    }

    /// <summary>Picks the option of the <paramref name="option"/>-th button (what that button does).</summary>
    public void Choose(int option)
    {
        if (option >= 0 && option < Options.Count)
        {
            _chosen = OptionEdges[option];
        }
    }

    /// <summary>Waits for the player's choice; without options the next button goes on.</summary>
    protected override IEnumerator ExecuteCmd()
    {
        while (_chosen is null && _cmdData is not null && Options.Count > 0)
        {
            yield return null;
        }
    }

    /// <summary>Moves the story on along the chosen edge.</summary>
    protected override void OnExecuted()
    {
        if (_chosen is { } option)
        {
            Story.Answer(option);
        }
    }

}
