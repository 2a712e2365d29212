using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The developer overlay's run state and its switch. The overlay is gone in normal runs; a developer
/// may keep it by turning <see cref="KeepOverlay"/> on (off by default).
/// </summary>
public sealed class DebugInfoSettings
{
    public bool KeepOverlay { get; set; }

    /// <summary>While on, the reading screen presses next by itself. Only a kept overlay can turn it on.</summary>
    public bool AutoClickEnabled { get; set; }
}

/// <summary>The book screen operations the developer overlay drives.</summary>
public interface IBookDeveloperControls
{
    void _on_prev_cmd();

    void _on_goto_cmd(string vertexName);

    bool _on_end_cmd();

    void _on_skip_intro_cmd();

    void _on_complete_books_cmd();
}

/// <summary>
/// Developer overlay of the book screen: auto-advance, time scale, go-to and step-back, chapter end,
/// skip intro, complete books and a running info text. It removes itself on its first
/// activation unless the developer setting keeps it.
/// </summary>
public sealed class UIDebugInfo : Behaviour
{
    public const string IsShow = "IsShow";
    public const string TemplateName = "btn";

    public Label? debugInfoTxt;

    public PanelAnimator? animator;

    public Button? autoClickBtn;

    public Button? showHideBtn;

    public GameObject? choiceVertexPanel;

    public Transform? choiceVertexContent;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private FrameTime _frameTime = null!;

    [Inject]
    private DebugInfoSettings _settings = null!;

    [Inject]
    private IBookDeveloperControls _book = null!;

    [Inject]
    private DialogueManager _dialogueManager = null!;

    [NotCloned]
    private DebugInfoSettings _ownSettings = new();

    public bool AutoClickEnabled => Settings.AutoClickEnabled;

    private DebugInfoSettings Settings => _settings ?? _ownSettings;

    protected override void Awake()
    {
        animator?.SetBool(IsShow, false);
        autoClickBtn?.OnClick.AddListener(OnAutoClick);
        if (!Settings.KeepOverlay)
        {
            Clear();
        }
    }

    /// <summary>Unbinds the auto-advance button and removes the overlay.</summary>
    public void Clear()
    {
        autoClickBtn?.OnClick.RemoveListener(OnAutoClick);
        Settings.AutoClickEnabled = false;
        SceneObject.Destroy(GameObject);
    }

    public void OnAutoClick() => Settings.AutoClickEnabled = !Settings.AutoClickEnabled;

    public void ShowHideBtnClick()
    {
        HideChoiceVertexPanel();
        animator?.SetBool(IsShow, !(animator?.GetBool(IsShow) ?? false));
    }

    /// <summary>Does nothing: the overlay is opened by its own button.</summary>
    public void Show()
    {
    }

    public void Hide()
    {
        animator?.SetBool(IsShow, false);
        showHideBtn?.GameObject.SetActive(false);
        HideChoiceVertexPanel();
    }

    public void SetInfo(string text)
    {
        if (debugInfoTxt is not null)
        {
            debugInfoTxt.Text = text;
        }
    }

    public void UpdateInfo(string text)
    {
        if (debugInfoTxt is not null)
        {
            debugInfoTxt.Text += text;
        }
    }

    public void SetQuarter() => SetTimeScale(0.25f);

    public void SetHalf() => SetTimeScale(0.5f);

    public void SetNormal() => SetTimeScale(1f);

    public void SetDouble() => SetTimeScale(2f);

    public void SetQuad() => SetTimeScale(4f);

    public void SetFive() => SetTimeScale(5f);

    public void SetFast() => SetTimeScale(8f);

    public void on_PrevClick()
    {
        HideChoiceVertexPanel();
        _book._on_prev_cmd();
    }

    public void on_EndClick()
    {
        if (_book._on_end_cmd() == true)
        {
            Hide();
        }
    }

    public void on_SkipIntroClick() => _book._on_skip_intro_cmd();

    public void on_CompleteBooksClick() => _book._on_complete_books_cmd();

    public void on_GotoClick() => ShowChoiceVertexPanel();

    public void on_CloseChoiceVertexPanelClick() => HideChoiceVertexPanel();

    /// <summary>Toggles the list of the chapter's vertices that carry a line; a button jumps there.</summary>
    public void ShowChoiceVertexPanel()
    {
        if (choiceVertexContent is null)
        {
            return;
        }

        if (choiceVertexContent.ChildCount > 1)
        {
            HideChoiceVertexPanel();
            return;
        }

        var names = _bookManager.Story.State.Graph.Vertices.Values.Where(v => !string.IsNullOrEmpty(v.CmdLine)).Select(v => v.Name);
        FillList(choiceVertexContent, names, name =>
        {
            _book._on_goto_cmd(name);
            HideChoiceVertexPanel();
        });
        choiceVertexPanel?.SetActive(true);
    }

    /// <summary>The configured dialogues in the list panel; a button plays its dialogue, or says why it cannot.</summary>
    public void ShowDialogPanel()
    {
        if (choiceVertexContent is null)
        {
            return;
        }

        ClearList(choiceVertexContent);
        FillList(choiceVertexContent, _dialogueManager.Dialogues.Select(d => d.Id ?? string.Empty), id =>
        {
            HideChoiceVertexPanel();
            if (!_dialogueManager.TryStartDialogue(id, null))
            {
                SetInfo("dialogue " + id + " cannot start here (its chapter, its lines or the menu not loaded)");
            }
        });
        choiceVertexPanel?.SetActive(true);
    }

    public void HideChoiceVertexPanel()
    {
        choiceVertexPanel?.SetActive(false);
        ClearList(choiceVertexContent);
    }

    private void SetTimeScale(float scale)
    {
        if (_frameTime is not null)
        {
            _frameTime.TimeScale = scale;
        }
    }

    private static void FillList(Transform content, IEnumerable<string> names, Action<string> onClick)
    {
        var template = content.Find(TemplateName)?.GameObject;
        if (template is null)
        {
            return;
        }

        template.SetActive(false);
        foreach (var name in names)
        {
            var copy = SceneObject.Instantiate(template, content);
            copy.Name = name;
            copy.Transform.LocalPosition = default;
            copy.SetActive(true);
            var label = copy.GetComponentInChildren<Label>(true);
            if (label is not null)
            {
                label.Text = name;
            }

            var button = copy.GetComponent<Button>();
            button?.OnClick.RemoveAllListeners();
            button?.OnClick.AddListener(() => onClick(name));
        }
    }

    private static void ClearList(Transform? content)
    {
        if (content is null)
        {
            return;
        }

        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).GameObject;
            if (child.Name != TemplateName)
            {
                SceneObject.DestroyImmediate(child);
            }
        }
    }
}
