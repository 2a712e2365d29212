using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The continue button a solved game shows, with the tap-to-continue hint: pressed, it reports once per
/// run, however often it is tapped.
/// </summary>
public sealed class ContinuePrompt : Behaviour
{
    public const string ButtonTerm = "ui/evidence_panel/btn_continue";

#pragma warning disable SA1401 // template fields
    public Button? button;
    public TapToContinueHelper? tapToContinue;
#pragma warning restore SA1401

    // The hint's round pictures; a world without the shell's sprites (a test rig) shows its line alone.
    [Inject(Optional = true)]
    private ShellSprites? _sprites = null;

    [NotCloned]
    private readonly EndGuard _end = new();

    /// <summary>Called on the first press of a run.</summary>
    [field: NotCloned]
    public Action? Continued { get; set; }

    public bool IsShown => button is { } b && b.GameObject.ActiveSelf;

    /// <summary>A new run: hidden, and the next press counts.</summary>
    public void Arm()
    {
        _end.Arm();
        Hide();
    }

    public void Show(TapToContinueHelper.Positions position)
    {
        button?.GameObject.SetActive(true);
        if (tapToContinue is not { } hint)
        {
            return;
        }

        foreach (var visual in new[] { hint._handDefault, hint._handBottom })
        {
            if (visual is not null && _sprites is { } sprites)
            {
                visual._tapCircleImage?.Sprite ??= sprites.Glow;
                if (visual._handImage is { Sprite: null } hand)
                {
                    hand.Sprite = sprites.Circle;
                }
            }
        }

        hint.Show(null, position);
    }

    public void Hide()
    {
        button?.GameObject.SetActive(false);
        tapToContinue?.Hide(null);
    }

    /// <summary>The button's press: the first of a run hides the prompt and reports; later ones do nothing.</summary>
    public void Press()
    {
        if (!_end.TryEnd())
        {
            return;
        }

        Hide();
        Continued?.Invoke();
    }

    protected override void Awake() => button?.OnClick.AddListener(Press);

    /// <summary>The prompt over <paramref name="parent"/>: the button at <paramref name="anchor"/> and the hints, all hidden.</summary>
    public static ContinuePrompt Build(RectTransform parent, Theme theme, Vector2 anchor)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(theme);
        var root = Fill(parent, "continue");
        var prompt = root.GameObject.AddComponent<ContinuePrompt>();
        prompt.tapToContinue = TapToContinueHelper.Build(root, theme, null, null);
        var (button, label) = Button(root, "continue_btn", theme.Primary(null), anchor, new Vector2(460, 110));
        LocalizedLabel.Attach(label, ButtonTerm);
        button.GameObject.SetActive(false);
        prompt.button = button;
        return prompt;
    }
}
