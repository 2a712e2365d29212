using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The lights puzzle: three buttons each send a hamster up its wheel and toggle a fixed set of lights.
/// Every light on wins; from the eighth press one light is held on to help. The win shows a message over
/// a blur and, 2 s later, moves the story along edge 0 itself, once.
/// </summary>
public sealed class HamsterWheelMiniGame : Behaviour, IMiniGame
{
    public const string TutorHeaderTerm = "ui/l_hamster_wheel/tutor_header";
    public const string HeaderTerm = "ui/l_hamster_wheel/header";
    public const string MessageTerm = "ui/l_hamster_wheel/message";
    public const float SwitchSeconds = 0.6f;
    public const float PressedSeconds = 0.3f;
    public const float RunSeconds = 2.5f;
    public const float UpSeconds = 0.5f;
    public const float DownAtSeconds = 2f;
    public const float ForceSeconds = 1f;
    public const float EndSeconds = 2f;

    /// <summary>One light: lit or not, its number and its two looks.</summary>
    [ClonedByValue]
    public sealed class Light
    {
#pragma warning disable SA1401 // template fields
        public bool Active;
        public int Id;
        public GameObject? On;
        public GameObject? Off;
#pragma warning restore SA1401

        /// <summary>Toggles; a forced light (once the help has started) can only come on.</summary>
        public void Activate(int forceId, bool force)
        {
            var lit = Off is { ActiveSelf: true } || (force && Id == forceId);
            Set(lit);
        }

        public void Set(bool lit)
        {
            Active = lit;
            On?.SetActive(lit);
            Off?.SetActive(!lit);
        }
    }

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public GameObject? container;
    public Button?[] _buttons = new Button?[3];
    public GameObject?[] _pressed = new GameObject?[3];
    public RectTransform?[] _hamsters = new RectTransform?[3];
    public int[][] _options = [[], [], []];
    public List<Light> _lights = new();
    public bool[] _startLit = [];
    public GameObject? _blur;
    public GameObject? _messageContainer;
    public GameObject? _forceLight;
    public Label? _header;
    public Label? _message;
    public int _maxTryCount = 8;
    public int _alwaysOnId = 2;
    public float _hamsterVerticalOffset = 333f;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // The reading screen; a game shown outside a story (the frame benchmark) has none and moves nothing.
    [Inject(Optional = true)]
    private BookManager? _bookManager = null;

    // Tweens move the hamsters only; without a runner they jump, and the game plays the same.
    [Inject(Optional = true)]
    private TweenRunner? _tweens = null;

    [NotCloned]
    private int _index;

    [NotCloned]
    private bool _ended;

    [NotCloned]
    private bool _bound;

    [NotCloned]
    private readonly StoryMover _mover = new();

    [NotCloned]
    private readonly List<DelayedAction> _pending = new();

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>Presses in this run.</summary>
    public int Presses => _index;

    public bool IsEnded => _ended;

    public bool HasMoved => _mover.HasMoved;

    public bool AllOn => _lights.Count > 0 && _lights.TrueForAll(l => l.Active);

    /// <summary>A new run: the lights as the template has them, no presses, the tutorial header, the buttons free.</summary>
    public void SetData(object? data)
    {
        Bind();
        Cancel();
        _mover.Arm();
        _index = 0;
        _ended = false;
        for (var i = 0; i < _lights.Count; i++)
        {
            _lights[i].Set(i < _startLit.Length && _startLit[i]);
        }

        container?.SetActive(true);
        _blur?.SetActive(false);
        _messageContainer?.SetActive(false);
        _forceLight?.SetActive(false);
        foreach (var pressed in _pressed)
        {
            pressed?.SetActive(false);
        }

        SetButtons(true);
        if (_header is not null)
        {
            _header.Text = Translate(TutorHeaderTerm);
        }

        if (_message is not null)
        {
            _message.Text = Translate(MessageTerm);
        }
    }

    public IEnumerator Show()
    {
        yield return null;
    }

    public IEnumerator Hide()
    {
        Cancel();
        SetButtons(false);
        yield return null;
        // The layer stays on the location after the game; the wheels leave with the step.
        container?.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>Button <paramref name="num"/> (1 to 3): its hamster runs, its lights switch at 0.6 s; the buttons rest for 2.5 s.</summary>
    public void OnButtonClick(int num)
    {
        var k = num - 1;
        if (_ended || k < 0 || k >= _options.Length || _buttons.ElementAtOrDefault(k) is { Interactable: false })
        {
            return;
        }

        if (_header is not null)
        {
            _header.Text = Translate(HeaderTerm);
        }

        _index++;
        var options = _options[k];
        Later(SwitchSeconds, () =>
        {
            SwitchLight(options);
            _pressed.ElementAtOrDefault(k)?.SetActive(true);
            Later(PressedSeconds, () => _pressed.ElementAtOrDefault(k)?.SetActive(false));
        });
        SetButtons(false);
        RunHamster(_hamsters.ElementAtOrDefault(k));
        Later(RunSeconds, () => SetButtons(!_ended));
        if (_index == _maxTryCount)
        {
            _forceLight?.SetActive(true);
            Later(ForceSeconds, () =>
            {
                _forceLight?.SetActive(false);
                SwitchLight([_alwaysOnId]);
            });
        }
        else if (_index > _maxTryCount)
        {
            SwitchLight([_alwaysOnId]);
        }
    }

    /// <summary>Switches each listed light (the first with its id), then ends when every light is on.</summary>
    public void SwitchLight(IReadOnlyList<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (_ended)
        {
            return;
        }

        var force = _index >= _maxTryCount;
        foreach (var id in ids)
        {
            _lights.Find(l => l.Id == id)?.Activate(_alwaysOnId, force);
        }

        if (AllOn)
        {
            DoEnd();
        }
    }

    protected override void Awake() => Bind();

    protected override void OnDestroy() => Cancel();

    // The win: blur and message, the buttons locked for good; the story moves 2 s later. Both the toggles
    // and the forced light may see every light on; only the first counts.
    private void DoEnd()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        SetButtons(false);
        _blur?.SetActive(true);
        _messageContainer?.SetActive(true);
        Later(EndSeconds, () => _mover.Move(_bookManager?.Story, 0));
    }

    private void RunHamster(RectTransform? hamster)
    {
        if (hamster is null || _tweens is null)
        {
            return;
        }

        _tweens.Kill(hamster);
        var home = hamster.AnchoredPosition;
        var up = home + new Vector2(0, _hamsterVerticalOffset);
        _tweens.AnchorPos(hamster, up, UpSeconds).SetTarget(hamster);
        Later(DownAtSeconds, () =>
        {
            _tweens.Kill(hamster);
            _tweens.AnchorPos(hamster, home, UpSeconds).SetTarget(hamster);
        });
    }

    private void Later(float seconds, Action action)
    {
        DelayedAction? call = null;
        call = _timeManager.DelayedCall(seconds, () =>
        {
            _pending.Remove(call!);
            action();
        });
        _pending.Add(call);
    }

    private void Cancel()
    {
        foreach (var call in _pending)
        {
            call.Cancel();
        }

        _pending.Clear();
    }

    // Wired on the live copy, whichever comes first: its wake or its first run.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        for (var i = 0; i < _buttons.Length; i++)
        {
            var num = i + 1;
            _buttons[i]?.OnClick.AddListener(() => OnButtonClick(num));
        }
    }

    private void SetButtons(bool on)
    {
        foreach (var button in _buttons)
        {
            if (button is not null)
            {
                button.Interactable = on;
            }
        }
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");
}
