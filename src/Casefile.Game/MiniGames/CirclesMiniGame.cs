using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Input;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// Rings of one picture turned out of place: the player turns each by dragging along it until all stand
/// within a few degrees of upright. Then the continue button and the tap hint show, and continue reports
/// the game solved once; after that the rings no longer turn. Help shows a picture; idling, an arrow.
/// </summary>
public sealed class CirclesMiniGame : Behaviour, IMiniGame, IPointerDownHandler
{
    public const float HideSeconds = 0.5f;

#pragma warning disable SA1401 // template fields
    public RectTransform? itemContainer;
    public GameObject? helper;
    public Button? helpBtn;
    public Label? title;
    public TutorialArrow? tutorialArrow;
    public Button? continueBtn;
    public TapToContinueHelper? tapToContinue;
    public Circle[] circles = [];
    public string titleTerm = "cmd/graphickey/title";
    public float helpTime = 7f;
    public float rotationSpeed = 0.5f;
    public float winSensibility = 10f;
#pragma warning restore SA1401

    [Inject(Optional = true)] // the template's gallery has no language package; terms show as keys
    private LocalizationPackage? _localization = null;

    [Inject(Optional = true)] // the benchmark's stage runs without a frame clock
    private FrameTime? _frameTime = null;

    [NotCloned]
    private readonly EndGuard _end = new();

    [NotCloned]
    private IdleHelpArrow? _arrow;

    [NotCloned]
    private bool _helpActive;

    [NotCloned]
    private bool _bound;

    public Action<bool>? OnMiniGameEnd { get; set; }

    public bool IsDone { get; private set; }

    public bool IsArrowShown => Arrow.IsShown;

    public bool CanContinue => continueBtn is { } button && button.GameObject.ActiveSelf;

    private IdleHelpArrow Arrow => _arrow ??= new IdleHelpArrow(helpTime) { Arrow = tutorialArrow?.GameObject };

    /// <summary>Whether a ring at <paramref name="degrees"/> stands upright within <paramref name="within"/> degrees either way.</summary>
    public static bool IsAligned(float degrees, float within)
    {
        var z = Circle.Normalized(degrees);
        while (z + within >= 360f)
        {
            z -= 360f;
        }

        return z >= -within && z <= within;
    }

    /// <summary>The option id names nothing here.</summary>
    public void SetData(object? data)
    {
        Bind();
        if (title is not null)
        {
            title.Text = LocalizationUtils.TranslateOrKey(_localization, titleTerm);
        }

        Arrow.Reset();
    }

    public IEnumerator Show()
    {
        Bind();
        continueBtn?.GameObject.SetActive(false);
        itemContainer?.GameObject.SetActive(true);
        if (itemContainer is { } area)
        {
            PlayArea.FitToCanvas(area);
        }
        IsDone = false;
        _end.Arm();
        foreach (var circle in circles)
        {
            circle.SetData(rotationSpeed, DoneCheck);
        }

        DoneCheck();
        yield return null;
    }

    public IEnumerator Hide()
    {
        Arrow.Block();
        yield return new WaitForSeconds(HideSeconds);
        itemContainer?.GameObject.SetActive(false);
        continueBtn?.GameObject.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>A drag has ended: with every ring upright, continue and the tap hint come up.</summary>
    public void DoneCheck()
    {
        Arrow.Touch();
        if (IsDone || !circles.All(c => IsAligned(c.Transform.LocalEulerAngles.Z, winSensibility)))
        {
            return;
        }

        Arrow.Block();
        if (continueBtn is { GameObject.ActiveSelf: false } button)
        {
            button.GameObject.SetActive(true);
            tapToContinue?.Show(null, TapToContinueHelper.Positions.Default);
        }
    }

    public void OnHelp()
    {
        _helpActive = true;
        Arrow.Touch();
        helper?.SetActive(true);
    }

    /// <summary>Continue: the game is solved, once; the rings stop turning.</summary>
    public void OnContinue()
    {
        if (!CanContinue || !_end.TryEnd())
        {
            return;
        }

        IsDone = true;
        foreach (var circle in circles)
        {
            circle.IsLocked = true;
        }

        continueBtn?.GameObject.SetActive(false);
        tapToContinue?.Hide(null);
        OnMiniGameEnd?.Invoke(true);
    }

    public void Tick(float dt)
    {
        if (!_helpActive)
        {
            Arrow.Tick(dt);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsDone)
        {
            return;
        }

        _helpActive = false;
        helper?.SetActive(false);
        Arrow.Touch();
    }

    protected override void Awake() => Bind();

    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    // The buttons are wired on the live copy: a prototype's listener would point at the prototype.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        helpBtn?.OnClick.AddListener(OnHelp);
        continueBtn?.OnClick.AddListener(OnContinue);
    }
}
