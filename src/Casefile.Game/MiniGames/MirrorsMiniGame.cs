using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The mirrors puzzle: a beam must go from the lamp through every mirror and back. The player turns the
/// mirrors by taps; the game checks by itself, first 15 s after it is set up, then 8 s after each failed
/// check is cleared, with the countdown drawn over that same time. A check draws the beam a segment a
/// second as far as the mirrors are right and marks them; all right moves the story along edge 0, else the
/// beam stays 5 s and is cleared. One check at a time; taps do nothing from a check until its clearing.
/// </summary>
public sealed class MirrorsMiniGame : Behaviour, IMiniGame
{
    public const float FirstCheckSeconds = 15f;
    public const float NextCheckSeconds = 8f;
    public const float ShowSeconds = 5f;
    public const float SegmentSeconds = 1f;
    public const float RestHeight = 10f;

    private enum Phase
    {
        Idle,
        Counting,
        Checking,
        Showing,
        Done,
    }

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public GameObject? container;
    public string _headerTerm = string.Empty;
    public string _bottomHeaderTerm = string.Empty;
    public Label? _header;
    public Label? _bottomHeader;
    public RectTransform? _rabbit;
    public Image? _timerImage;
    public Mirror[] _mirrors = [];
    public RectTransform[] _lines = [];
    public CanvasGroup[] _flashs = [];
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private FrameTime _frameTime = null!;

    [NotCloned]
    private readonly StoryMover _mover = new();

    [NotCloned]
    private float _repeatCallTimer = FirstCheckSeconds;

    [NotCloned]
    private float _timerValue;

    [NotCloned]
    private float _checkTime;

    [NotCloned]
    private Phase _phase;

    [NotCloned]
    private bool _bound;

    // Per check: each segment's full length, and whether its glow comes on when it arrives.
    [NotCloned]
    private float[] _lengths = [];

    [NotCloned]
    private bool[] _glows = [];

    [NotCloned]
    private int _drawn;

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>Checks started in this run.</summary>
    public int Checks { get; private set; }

    public bool IsChecking => _phase == Phase.Checking;

    /// <summary>The beam and marks of a failed check are up, waiting to be cleared.</summary>
    public bool IsShowingVerdict => _phase == Phase.Showing;

    public bool IsDone => _phase == Phase.Done;

    public bool HasMoved => _mover.HasMoved;

    /// <summary>Seconds the countdown runs before the next check.</summary>
    public float CountdownSeconds => _repeatCallTimer;

    /// <summary>Segments the current (or last) check draws.</summary>
    public int DrawnSegments => _drawn;

    /// <summary>A new run: texts, the beam cleared, the mirrors free, the first check 15 s away.</summary>
    public void SetData(object? data)
    {
        Bind();
        _mover.Arm();
        Checks = 0;
        container?.SetActive(true);
        if (_header is not null)
        {
            _header.Text = Translate(_headerTerm);
        }

        if (_bottomHeader is not null)
        {
            _bottomHeader.Text = Translate(_bottomHeaderTerm);
        }

        foreach (var mirror in _mirrors)
        {
            mirror.ShowAngle();
            mirror.ShowMark(null);
        }

        ResetBeam();
        StartCountdown(FirstCheckSeconds);
    }

    public IEnumerator Show()
    {
        yield return null;
    }

    public IEnumerator Hide()
    {
        _phase = Phase.Idle;
        SetButtons(false);
        yield return null;
        container?.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>A tap on <paramref name="mirror"/>: its next setting, unless a check is on.</summary>
    public void OnMirrorTap(Mirror mirror)
    {
        ArgumentNullException.ThrowIfNull(mirror);
        if (_phase == Phase.Counting)
        {
            mirror.OnButtonCLick();
        }
    }

    /// <summary>One frame: the countdown, or the beam growing, or the wait before it is cleared.</summary>
    public void Tick(float dt)
    {
        switch (_phase)
        {
            case Phase.Counting:
                _timerValue += dt;
                SetTimer(1f - (_timerValue / _repeatCallTimer));
                if (_timerValue >= _repeatCallTimer)
                {
                    CalculateAllLines();
                }

                break;
            case Phase.Checking:
                _checkTime += dt;
                DrawBeam();
                if (_checkTime >= _drawn * SegmentSeconds)
                {
                    Verdict();
                }

                break;
            case Phase.Showing:
                _checkTime += dt;
                if (_checkTime >= ShowSeconds)
                {
                    ResetBeam();
                    StartCountdown(NextCheckSeconds);
                }

                break;
        }
    }

    protected override void Awake() => Bind();

    protected override void Update() => Tick(_frameTime.DeltaTime);

    // The check: the mirrors locked, the lamp's glow on, and each segment's ends and direction worked out;
    // the beam then grows a segment a second, stopping after the first wrong mirror.
    private void CalculateAllLines()
    {
        Checks++;
        SetButtons(false);
        _phase = Phase.Checking;
        _checkTime = 0f;
        var n = _lines.Length;
        if (_lengths.Length != n)
        {
            _lengths = new float[n];
            _glows = new bool[n];
        }

        if (_flashs.Length > 0)
        {
            _flashs[^1].Alpha = 1f;
        }

        _drawn = 0;
        for (var i = 0; i < n && i <= _mirrors.Length; i++)
        {
            if (i >= 2 && !_mirrors[i - 2].IsCorrect())
            {
                break;
            }

            // The last right mirror sends the beam home to the lamp; a wrong one anywhere to its wrong target.
            var (from, to) = i == 0 ? (_rabbit, _mirrors[0].Rect)
                : i == n - 1 && _mirrors[i - 1].IsCorrect() ? (_mirrors[i - 1].Rect, _rabbit)
                : (_mirrors[i - 1].Rect, _mirrors[i - 1].GetTarget());
            var start = Place(from);
            var d = Place(to) - start;
            var line = _lines[i];
            line.AnchoredPosition = start;
            line.SizeDelta = new Vector2(0f, line.SizeDelta.Y);
            _lengths[i] = d.Length();
            _glows[i] = i == 0 || _mirrors[i - 1].IsCorrect();
            var straight = i == 0 || (i == n - 1 && _mirrors[i - 1].IsCorrect());
            line.LocalEulerAngles = new Vector3(0f, 0f, straight ? Segment.Angle(d) : _mirrors[i - 1].GetLineAngle());
            _drawn = i + 1;
        }

        // From now on the countdown lasts as long as the wait before the next check.
        _repeatCallTimer = NextCheckSeconds;
    }

    private void DrawBeam()
    {
        for (var i = 0; i < _drawn; i++)
        {
            var grown = Math.Clamp((_checkTime - (i * SegmentSeconds)) / SegmentSeconds, 0f, 1f);
            _lines[i].SizeDelta = new Vector2(_lengths[i] * grown, _lines[i].SizeDelta.Y);
            // The glow at the end of the segment comes when the segment arrives at a mirror.
            if (i < _lines.Length - 1 && i < _flashs.Length - 1 && _glows[i] && grown >= 1f)
            {
                _flashs[i].Alpha = 1f;
            }
        }
    }

    private void Verdict()
    {
        foreach (var mirror in _mirrors)
        {
            mirror.CheckIsCorrect();
        }

        if (Array.TrueForAll(_mirrors, m => m.IsCorrect()))
        {
            _phase = Phase.Done;
            _mover.Move(_bookManager.Story, 0);
            return;
        }

        SetTimer(1f);
        _timerValue = 0f;
        _phase = Phase.Showing;
        _checkTime = 0f;
    }

    private void ResetBeam()
    {
        foreach (var line in _lines)
        {
            line.SizeDelta = new Vector2(0f, RestHeight);
        }

        foreach (var glow in _flashs)
        {
            glow.Alpha = 0f;
        }

        _drawn = 0;
    }

    private void StartCountdown(float seconds)
    {
        _repeatCallTimer = seconds;
        _timerValue = 0f;
        SetTimer(1f);
        SetButtons(true);
        _phase = Phase.Counting;
    }

    private void SetTimer(float fill)
    {
        if (_timerImage is not null)
        {
            _timerImage.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    private static Vector2 Place(RectTransform? rt) => rt?.AnchoredPosition ?? Vector2.Zero;

    // Wired on the live copy, whichever comes first: its wake or its first run.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        foreach (var mirror in _mirrors)
        {
            mirror.button?.OnClick.AddListener(() => OnMirrorTap(mirror));
        }
    }

    private void SetButtons(bool on)
    {
        foreach (var mirror in _mirrors)
        {
            if (mirror.button is not null)
            {
                mirror.button.Interactable = on;
            }
        }
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");
}
