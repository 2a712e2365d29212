using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The story's wheel: which edge the story takes is fixed by how often it passed this vertex (the
/// vertex's used options in the player's state). The first pass waits 2 s and takes edge 0; every
/// later pass is spun by the player and lands on one of two fixed angles. It moves the story itself.
/// </summary>
public sealed class WheelOfFortuneMiniGame : Behaviour, IMiniGame
{
    public const string Header1Term = "wheel_mini_game/header1";
    public const string Header2Term = "wheel_mini_game/header2";
    public const float FirstPassSeconds = 2f;
    public const float AvatarOffset = 1000f;
    public const float AvatarSlideSeconds = 0.2f;
    public const float PreTurnDegrees = 8f;
    public const float PreTurnSeconds = 0.5f;
    public const float FadeAlpha = 0.7f;

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public GameObject? container;
    public Button? _spinButton;
    public Transform? _wheel;
    public CharacterView? leftAvatar;
    public CharacterView? rightAvatar;
    public CanvasGroup? fade;
    public RectTransform? leftContainer;
    public RectTransform? rightContainer;
    public Label? header;
    public GameObject? headerContainer;
    public FlashLight[] lamps = [];
    public float t_speed_time = 1f;
    public float t_stop_time = 1.5f;
    public float twist_time = 1.5f;
    public float twist_speed = 2f;
    public int options = 2;
    public string leftCharId = "sidekick_1";
    public string rightCharId = "sidekick_4";
    public float _finalAngle1 = -60f;
    public float _finalAngle2 = -180f;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // The frame clock drives the game in a live scene; tests call Tick themselves.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;

    [NotCloned]
    private int _index;

    [NotCloned]
    private bool _start;

    [NotCloned]
    private float _startAngle;

    [NotCloned]
    private float _finalAngle;

    [NotCloned]
    private float _currentLerpRotationTime;

    [NotCloned]
    private Vector2 _leftStartPos;

    [NotCloned]
    private Vector2 _rightStartPos;

    [NotCloned]
    private Tween? _spinButtonSequence;

    [NotCloned]
    private DelayedAction? _firstPass;

    [NotCloned]
    private readonly StoryMover _mover = new();

    [NotCloned]
    private bool _bound;

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>The edge this run takes.</summary>
    public int Index => _index;

    public bool IsSpinning => _start;

    /// <summary>Where the spin stops: the index's landing angle less the whole turns.</summary>
    public float FinalAngle => _finalAngle;

    /// <summary>The whole turns of a spin: speed × time to the nearest integer, halves to the even one.</summary>
    public static int WholeTurns(float speed, float time) => (int)Math.Round((double)speed * time, MidpointRounding.ToEven);

    /// <summary>Smootherstep on 0..1: slow start, fast middle, slow stop.</summary>
    public static float Ease(float t)
    {
        var s = t * t * t * ((t * ((6f * t) - 15f)) + 10f);
        return Math.Clamp(s, 0f, 1f);
    }

    public void SetData(object? data)
    {
        Bind();
        _mover.Arm();
        _firstPass?.Cancel();
        _firstPass = null;
        _start = false;
        _index = ChooseIndex();
        container?.SetActive(true);
        headerContainer?.SetActive(true);
        SetSpin(_index != 0);
        leftAvatar?.SetDataWithoutSnapshot(leftCharId, "neutral", true, false);
        rightAvatar?.SetDataWithoutSnapshot(rightCharId, "neutral", true, false);
        if (fade is not null)
        {
            fade.Alpha = 0f;
            fade.BlocksRaycasts = false;
        }

        if (header is not null)
        {
            header.Text = Translate(_index < 2 ? Header1Term : Header2Term);
        }

        if (_index == 0)
        {
            _firstPass = _timeManager.DelayedCall(FirstPassSeconds, TakeBranch);
        }

        SlideX(leftContainer, _leftStartPos.X);
        SlideX(rightContainer, _rightStartPos.X);
    }

    public IEnumerator Show()
    {
        yield return null;
    }

    public IEnumerator Hide()
    {
        SetSpin(false);
        _firstPass?.Cancel();
        _firstPass = null;
        _start = false;
        yield return null;
        // The layer stays on the location after the game; the wheel leaves with the step.
        container?.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>The spin button: avatars slide off, a small pre-turn, then the spin to the landing angle.</summary>
    public void TurnWheelCustom()
    {
        if (_start || _mover.HasMoved || _index == 0)
        {
            return;
        }

        headerContainer?.SetActive(false);
        SetSpin(false);
        _finalAngle = (_index == 1 ? _finalAngle1 : _finalAngle2) - (360f * WholeTurns(twist_speed, twist_time));
        SlideTo(leftContainer, new Vector2(_leftStartPos.X - AvatarOffset, _leftStartPos.Y));
        SlideTo(rightContainer, new Vector2(_rightStartPos.X + AvatarOffset, _rightStartPos.Y));
        if (_wheel is null)
        {
            StartSpin();
            return;
        }

        if (_tweens is null)
        {
            _wheel.LocalEulerAngles += new Vector3(0, 0, PreTurnDegrees);
            StartSpin();
            return;
        }

        _tweens.LocalRotateBy(_wheel, PreTurnDegrees, PreTurnSeconds).SetTarget(_wheel).OnComplete(StartSpin);
    }

    /// <summary>One frame of the wheel: the spin button's pulse while idle, the spin while spinning.</summary>
    public void Tick(float dt)
    {
        if (!_start)
        {
            if (_spinButtonSequence is null && _tweens is not null && _spinButton is not null)
            {
                _spinButtonSequence = _tweens.Scale(_spinButton.Transform, 1.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetTarget(_spinButton.Transform);
            }

            return;
        }

        var total = t_speed_time + t_stop_time + twist_time;
        _currentLerpRotationTime += dt;
        var angle = _wheel?.LocalEulerAngles.Z ?? _finalAngle;
        var done = _currentLerpRotationTime >= total || angle == _finalAngle;
        if (done)
        {
            _currentLerpRotationTime = total;
            _start = false;
        }

        if (_wheel is not null)
        {
            var t = total > 0f ? _currentLerpRotationTime / total : 1f;
            _wheel.LocalEulerAngles = new Vector3(0, 0, _startAngle + ((_finalAngle - _startAngle) * Ease(t)));
        }

        if (done)
        {
            TakeBranch();
        }
    }

    protected override void Awake() => Bind();

    // Wired on the live copy, whichever comes first: its wake or its first run. The avatars' shown
    // places are read from the template, which keeps them off screen.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        if (leftContainer is not null)
        {
            _leftStartPos = leftContainer.AnchoredPosition with { X = leftContainer.AnchoredPosition.X + AvatarOffset };
        }

        if (rightContainer is not null)
        {
            _rightStartPos = rightContainer.AnchoredPosition with { X = rightContainer.AnchoredPosition.X - AvatarOffset };
        }

        _spinButton?.OnClick.AddListener(TurnWheelCustom);
    }

    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    protected override void OnDestroy()
    {
        _firstPass?.Cancel();
        _spinButtonSequence?.Kill();
    }

    // One more than the highest used option the wheel looks at, kept inside the vertex's edges: the
    // last edge is taken again once every other one has been.
    private int ChooseIndex()
    {
        var index = 0;
        if (_bookManager is { CurBookId: { } book } manager && _inventoryManager is { } inventory)
        {
            var chapter = manager.CurChapterId ?? string.Empty;
            var vertex = manager.CurVertexName ?? string.Empty;
            for (var n = options; n >= 0; n--)
            {
                if (inventory.DeactivatedOptionExits(book, chapter, vertex, n))
                {
                    index = n + 1;
                    break;
                }
            }
        }

        return Clamp(index, _bookManager.Story.State.Vertex?.Edges.Count ?? 0);
    }

    /// <summary>An index kept below the vertex's out-degree (none known: left as it is).</summary>
    public static int Clamp(int index, int outDegree) => outDegree > 0 ? Math.Min(index, outDegree - 1) : index;

    private void StartSpin()
    {
        _currentLerpRotationTime = 0f;
        _start = true;
        _spinButtonSequence?.Kill();
        _spinButtonSequence = null;
        if (_spinButton is not null)
        {
            _spinButton.Transform.LocalScale = Vector3.One;
        }

        _startAngle = _wheel?.LocalEulerAngles.Z ?? 0f;
    }

    private void TakeBranch()
    {
        _firstPass = null;
        if (_mover.HasMoved)
        {
            return;
        }

        if (_bookManager is { CurBookId: { } book } manager)
        {
            _inventoryManager.PutDeactivatedOption(book, manager.CurChapterId ?? string.Empty, manager.CurVertexName ?? string.Empty, _index);
        }

        _mover.Move(_bookManager.Story, _index);
        _index++;
        SetSpin(false);
        if (fade is not null)
        {
            fade.Alpha = FadeAlpha;
        }

        headerContainer?.SetActive(false);
    }

    private void SetSpin(bool on)
    {
        if (_spinButton is not null)
        {
            _spinButton.Interactable = on;
        }
    }

    private void SlideX(RectTransform? target, float x)
    {
        if (target is not null)
        {
            SlideTo(target, target.AnchoredPosition with { X = x });
        }
    }

    private void SlideTo(RectTransform? target, Vector2 to)
    {
        if (target is null)
        {
            return;
        }

        if (_tweens is null)
        {
            target.AnchoredPosition = to;
            return;
        }

        _tweens.Kill(target);
        _tweens.AnchorPos(target, to, AvatarSlideSeconds).SetTarget(target);
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);
}
