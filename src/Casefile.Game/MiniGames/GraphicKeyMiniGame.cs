using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tutorial;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A pattern lock of nine dots: the player draws a path through them, and the dots' numbers must spell the
/// combination of the script line. A wrong path of two dots or more shakes the lock; the right one opens
/// it and reports the game solved. Help moves a hand over the combination; idling shows an arrow at it.
/// </summary>
public sealed class GraphicKeyMiniGame : PlayAreaGame, IMiniGame, ICheckedMiniGame
{
    public const float HideSeconds = 0.5f;
    public const int Centre = 4;
    public const float ShakeSeconds = 1f;
    public const float HelpStepSeconds = 0.75f;
    public static readonly Vector3 ShakeStrength = new(15f, 0f, 0f);
    public static readonly Vector3 HandOffset = new(5f, -40f, 0f);

    /// <summary>One dot: its place, its two pictures and the bar drawn from it to the next dot of the path.</summary>
    [ClonedByValue]
    public sealed class Dot
    {
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
        public RectTransform? RectTransform;
        public GameObject? ActiveIcon;
        public GameObject? DisableIcon;
        public RectTransform? Line;
        public bool Activate;
#pragma warning restore SA1401, SA1307, IDE1006
    }

#pragma warning disable SA1401 // template fields
    public RectTransform? helper;
    public Button? helpBtn;
    public GameObject? lockOn;
    public GameObject? lockOff;
    public Label? title;
    public Label? userName;
    public TutorialArrow? tutorialArrow;
    public Dot[] dots = [];
    public string titleTerm = "cmd/graphickey/title";
    public string titleFailTerm = "cmd/graphickey/title_fail";
    public string userNameTerm = "cmd/graphickey/user_name";
    public float startSensibility = 50f;
    public float slotSensibility = 35f;
    public float helpTime = 7f;
#pragma warning restore SA1401

    [Inject(Optional = true)] // a test world without motion plays no shake or hand
    private TweenRunner? _tweens = null;

    [Inject(Optional = true)] // the template's gallery has no language package; terms show as keys
    private LocalizationPackage? _localization = null;

    [Inject(Optional = true)] // the benchmark's stage runs without a frame clock
    private FrameTime? _frameTime = null;

    [NotCloned]
    private readonly EndGuard _end = new();

    [NotCloned]
    private IdleHelpArrow? _arrow;

    [NotCloned]
    private string _combination = string.Empty;

    [NotCloned]
    private readonly System.Text.StringBuilder _result = new(9);

    [NotCloned]
    private bool _drag;

    [NotCloned]
    private int _selectedSlotIdx = -1;

    [NotCloned]
    private Sequence? _helpSequence;

    [NotCloned]
    private Vector3? _lockHome;

    [NotCloned]
    private Vector3? _titleHome;

    [NotCloned]
    private bool _bound;

    public Action<bool>? OnMiniGameEnd { get; set; }

    public string? DataProblem { get; private set; }

    /// <summary>The dot numbers drawn so far.</summary>
    public string Result => _result.ToString();

    public bool IsDone { get; private set; }

    public bool IsHelpPlaying => _helpSequence is not null;

    public bool IsArrowShown => Arrow.IsShown;

    /// <summary>How many wrong paths have shaken the lock this run.</summary>
    public int Shakes { get; private set; }

    private IdleHelpArrow Arrow => _arrow ??= new IdleHelpArrow(helpTime) { Arrow = tutorialArrow?.GameObject };

    /// <summary>A combination the dots can spell: the digits 1 to 9, each at most once.</summary>
    public static bool IsCombination(string? text) =>
        text is { Length: > 0 and <= 9 } && text.All(c => c is >= '1' and <= '9') && text.Distinct().Count() == text.Length;

    public void SetData(object? data)
    {
        Bind();
        var combination = data as string ?? string.Empty;
        // A digit outside the nine dots, or one used twice, could never be drawn: the host ends such a line.
        DataProblem = IsCombination(combination) ? null : "the combination '" + combination + "' is not made of the digits 1 to 9, each at most once";
        _combination = DataProblem is null ? combination : string.Empty;
        _result.Clear();
        lockOn?.SetActive(true);
        lockOff?.SetActive(false);
        if (title is not null)
        {
            title.Text = Translate(titleTerm);
        }

        if (userName is not null)
        {
            userName.Text = Translate(userNameTerm);
        }

        Arrow.Reset();
    }

    public IEnumerator Show()
    {
        itemContainer?.GameObject.SetActive(true);
        if (itemContainer is { } area)
        {
            PlayArea.FitToCanvas(area);
        }
        IsDone = false;
        _end.Arm();
        DoneCheck(true);
        yield return null;
    }

    public IEnumerator Hide()
    {
        Arrow.Block();
        StopHelp();
        _drag = false;
        yield return new WaitForSeconds(HideSeconds);
        itemContainer?.GameObject.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>A press at a point of the play area: the first dot near it starts the path.</summary>
    public override void Press(Vector2 at)
    {
        if (IsDone)
        {
            return;
        }

        for (var i = 0; i < dots.Length; i++)
        {
            if (Near(dots[i], at, startSensibility))
            {
                Join(i);
                break;
            }
        }

        _drag = true;
        Arrow.Touch();
        MoveTo(at);
    }

    /// <summary>The pointer moved while pressed: the band follows it and the first free dot close enough joins the path.</summary>
    public override void MoveTo(Vector2 at)
    {
        if (IsDone || !_drag || _selectedSlotIdx < 0)
        {
            return;
        }

        var from = dots[_selectedSlotIdx];
        var start = Position(from);
        if (from.Line is { } band)
        {
            Segment.Stretch(band, at - start);
        }

        for (var j = 0; j < dots.Length; j++)
        {
            if (dots[j].Activate || !Near(dots[j], at, slotSensibility))
            {
                continue;
            }

            if (from.Line is { } line)
            {
                Segment.Stretch(line, Position(dots[j]) - start, 180f);
            }

            // Opposite dots pass over the centre, which joins on the way.
            if (dots.Length > Centre && !dots[Centre].Activate && _selectedSlotIdx + j == 2 * Centre)
            {
                SetActive(dots[Centre], true);
                _result.Append((char)('1' + Centre));
            }

            Join(j);
            return;
        }
    }

    /// <summary>The pointer let go: the path is judged.</summary>
    public override void Release()
    {
        DoneCheck(false);
        if (!IsDone)
        {
            _drag = false;
        }
    }

    /// <summary>The help button: the hand goes over the combination; a second press stops it.</summary>
    public void OnHelp()
    {
        Arrow.Touch();
        if (_helpSequence is not null)
        {
            StopHelp();
            return;
        }

        if (helper is not { } hand || _tweens is not { } tweens || _combination.Length == 0)
        {
            return;
        }

        var sequence = tweens.Sequence();
        for (var i = 0; i < _combination.Length; i++)
        {
            var dot = dots[_combination[i] - '1'];
            if (dot.RectTransform is { } rt)
            {
                sequence.Append(tweens.LocalMove(hand, rt.LocalPosition + HandOffset, i == 0 ? 0f : HelpStepSeconds));
            }
        }

        sequence.OnComplete(StopHelp).SetTarget(hand);
        _helpSequence = sequence;
        hand.GameObject.SetActive(true);
    }

    public void Tick(float dt)
    {
        if (_drag)
        {
            Arrow.Touch();
        }
        else if (_helpSequence is null)
        {
            Arrow.Tick(dt);
        }
    }

    protected override void Awake() => Bind();

    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    protected override void OnDestroy() => StopHelp();

    private static Vector2 Position(Dot dot) => dot.RectTransform?.AnchoredPosition ?? Vector2.Zero;

    private static bool Near(Dot dot, Vector2 at, float within)
    {
        var p = Position(dot);
        return MathF.Abs(p.X - at.X) <= within && MathF.Abs(p.Y - at.Y) <= within;
    }

    private static void SetActive(Dot dot, bool on)
    {
        dot.ActiveIcon?.SetActive(on);
        dot.DisableIcon?.SetActive(!on);
        dot.Activate = on;
    }

    private void Join(int index)
    {
        SetActive(dots[index], true);
        _selectedSlotIdx = index;
        _result.Append((char)('1' + index));
    }

    private void DoneCheck(bool onStart)
    {
        foreach (var dot in dots)
        {
            if (dot.Line is { } line)
            {
                Segment.Rest(line, 0f);
            }

            SetActive(dot, false);
        }

        _selectedSlotIdx = -1;
        if (onStart)
        {
            return;
        }

        if (_result.Length == 0 || !_result.Equals(_combination))
        {
            var drawn = _result.Length;
            _result.Clear();
            if (drawn > 1)
            {
                if (title is not null)
                {
                    title.Text = Translate(titleFailTerm);
                }

                Shakes++;
                Shake(lockOn?.Transform, ref _lockHome);
                Shake(title?.Transform, ref _titleHome);
            }

            return;
        }

        lockOff?.SetActive(true);
        lockOn?.SetActive(false);
        Arrow.Block();
        IsDone = true;
        if (_end.TryEnd())
        {
            OnMiniGameEnd?.Invoke(true);
        }
    }

    // Each shake starts from where the piece stands at rest, so shakes in a row never walk it away.
    private void Shake(Transform? target, ref Vector3? home)
    {
        if (target is null || _tweens is not { } tweens)
        {
            return;
        }

        home ??= target.LocalPosition;
        tweens.Kill(target);
        target.LocalPosition = home.Value;
        tweens.Shake(() => target.LocalPosition, p => target.LocalPosition = p, ShakeSeconds, ShakeStrength, 10, 90f, true).SetTarget(target);
    }

    private void StopHelp()
    {
        if (_helpSequence is { } sequence)
        {
            _helpSequence = null;
            sequence.Kill();
        }

        helper?.GameObject.SetActive(false);
        Arrow.Touch();
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    // The help button is wired on the live copy: a prototype's listener would point at the prototype.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        helpBtn?.OnClick.AddListener(OnHelp);
    }
}
