using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The follow-cat yard: the player's figure goes cell by cell by swipes from its start to the finish while
/// cameras and a guard mark cells. Standing on a marked cell costs a life and switches off every watcher
/// of that cell. The finish, or the last life lost, shows the ending for 2 s and then moves the story itself:
/// edge 0 with enough lives left, edge 1 otherwise. A level whose cells or paths do not fit is refused
/// before it starts; every run starts over from the start cell with every life and watcher.
/// </summary>
public sealed class FollowCatMiniGame : FingerDragGame, IMiniGame, ICheckedMiniGame
{
    public const float CaughtSeconds = 1f;
    public const float EndSeconds = 2f;
    public const float FadeSeconds = 0.2f;

    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    /// <summary>
    /// A cell of the yard. A left swipe leads to X + 1, a right one to X − 1, up to Y + 1, down to Y − 1; a
    /// cell may refuse entry altogether or from one side.
    /// </summary>
    public sealed class Item : Behaviour
    {
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
        public int X;
        public int Y;
        public bool IsAvailableToStep = true;
        public bool IsAvailableToStepFromRight = true;
        public bool IsAvailableToStepFromLeft = true;
        public bool IsAvailableToStepFromTop = true;
        public bool IsAvailableToStepFromBottom = true;
        public Image? _icon;
        public Color _normalColor = Color.White;
        public Color _dangerousColor = Color.Hex("E0605A");
#pragma warning restore SA1401, SA1307, IDE1006

        [NotCloned]
        private bool _isDangerous;

        /// <summary>Raised when the figure is caught on this cell.</summary>
        public event Action? IsDangerous;

        public bool IsMarked => _isDangerous;

        public void SetDanger(bool flag)
        {
            _isDangerous = flag;
            if (_icon is not null)
            {
                _icon.Color = flag ? _dangerousColor : _normalColor;
            }
        }

        /// <summary>Whether the figure may come in from the cell (<paramref name="x"/>, <paramref name="y"/>).</summary>
        public bool CheckCanIn(int x, int y)
        {
            if (!IsAvailableToStep)
            {
                return false;
            }

            if (x == X)
            {
                return y == Y || (y < Y ? IsAvailableToStepFromBottom : IsAvailableToStepFromTop);
            }

            if (y == Y)
            {
                return x < X ? IsAvailableToStepFromLeft : IsAvailableToStepFromRight;
            }

            return true;
        }

        /// <summary>False when not marked; when marked, tells its watchers the figure is caught here and returns true.</summary>
        public bool CheckIsDangerous()
        {
            if (!_isDangerous)
            {
                return false;
            }

            IsDangerous?.Invoke();
            return true;
        }
    }

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public GameObject? container;
    public string _messageTerm = string.Empty;
    public string _gameEndTerm = string.Empty;
    public string _gameEndTerm2 = string.Empty;
    public string _gameBadEnd = string.Empty;
    public string _gameBestEnd = string.Empty;
    public string _tutorTerm = string.Empty;
    public RectTransform? _player;
    public Label? _message;
    public Label? _tutorMessage;
    public List<Item> _items = new();
    public List<CatEnemy> _enemies = new();
    public List<LightAnim> _lights = new();
    public EnemyCamera.Point _finishPoint;
    public CanvasGroup? _msgContainerCG;
    public CanvasGroup? _tutorContainerCG;
    public RectTransform? _playerSteps;
    public Button? _tutorCloseBtn;
    public int _startX;
    public int _startY;
    public int _life = 3;
    public int _victoryRequirement = 3;
    public float _pixelsDistToDetect = 50f;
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
    private int _curX;

    [NotCloned]
    private int _curY;

    [NotCloned]
    private int _curLife;

    [NotCloned]
    private bool _win;

    [NotCloned]
    private bool _running;

    [NotCloned]
    private bool _fingerdown;

    [NotCloned]
    private bool _bound;

    [NotCloned]
    private Vector2 _startPos;

    // Seconds the message stays up, and to the story's move (negative: none pending).
    [NotCloned]
    private float _messageLeft = -1f;

    [NotCloned]
    private float _endIn = -1f;

    [NotCloned]
    private int _edge;

    // Fades of the message and the instructions: where each is heading.
    [NotCloned]
    private float _messageTarget;

    [NotCloned]
    private float _tutorTarget;

    public Action<bool>? OnMiniGameEnd { get; set; }

    public int CurX => _curX;

    public int CurY => _curY;

    public int Lives => _curLife;

    /// <summary>The figure reached the finish or lost its last life.</summary>
    public bool IsEnded => _win;

    public bool HasMoved => _mover.HasMoved;

    /// <summary>The edge the ending takes (0 or 1), once ended.</summary>
    public int Edge => _edge;

    /// <summary>What is wrong with the level, or null when it can be played.</summary>
    public string? DataProblem => Problem();

    /// <summary>Not called by the host for this game; a run starts with its show.</summary>
    public void SetData(object? data)
    {
    }

    /// <summary>A new run: the figure on its start cell with every life, every watcher on, the instructions shown.</summary>
    public IEnumerator Show()
    {
        Bind();
        _mover.Arm();
        container?.SetActive(true);
        _curLife = _life;
        _win = false;
        _fingerdown = false;
        _messageLeft = -1f;
        _endIn = -1f;
        foreach (var item in _items)
        {
            item.SetDanger(false);
        }

        foreach (var enemy in _enemies)
        {
            enemy.Restart();
        }

        foreach (var light in _lights)
        {
            light.Restart();
        }

        Place(_startX, _startY);
        if (_tutorMessage is not null)
        {
            _tutorMessage.Text = Translate(_tutorTerm);
        }

        if (_message is not null)
        {
            _message.Text = Translate(_messageTerm);
        }

        SetGroup(_msgContainerCG, 0f);
        _messageTarget = 0f;
        _tutorTarget = 1f;
        _running = true;
        yield return null;
    }

    public IEnumerator Hide()
    {
        _running = false;
        _fingerdown = false;
        foreach (var light in _lights)
        {
            light.Hide();
        }

        yield return null;
        container?.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    public override void FingerDown(Vector2 screen)
    {
        if (_running && !_win)
        {
            _fingerdown = true;
            _startPos = screen;
        }
    }

    /// <summary>The first axis the finger has gone 50 px along (up, left, down, right) takes one step and ends the gesture.</summary>
    public override void FingerMoved(Vector2 screen)
    {
        if (!_fingerdown || !_running || _win)
        {
            return;
        }

        var d = _pixelsDistToDetect;
        Direction? way = screen.Y >= _startPos.Y + d ? Direction.Up
            : screen.X <= _startPos.X - d ? Direction.Left
            : screen.Y <= _startPos.Y - d ? Direction.Down
            : screen.X >= _startPos.X + d ? Direction.Right
            : null;
        if (way is { } step)
        {
            _fingerdown = false;
            TryToMove(step);
        }
    }

    public override void FingerUp() => _fingerdown = false;

    /// <summary>The steps picture turns the way asked; the figure goes there when the cell exists and lets it in.</summary>
    public void TryToMove(Direction direction)
    {
        if (_playerSteps is not null)
        {
            _playerSteps.LocalEulerAngles = new Vector3(0, 0, direction switch { Direction.Up => 270f, Direction.Down => 90f, Direction.Left => 0f, _ => 180f });
        }

        var (x, y) = direction switch
        {
            Direction.Up => (_curX, _curY + 1),
            Direction.Down => (_curX, _curY - 1),
            Direction.Left => (_curX + 1, _curY),
            _ => (_curX - 1, _curY),
        };
        if (CellAt(x, y) is { } target && target.CheckCanIn(_curX, _curY))
        {
            Place(x, y);
        }
    }

    /// <summary>One frame: the watchers, a catch on the figure's cell, the ending; and the fades and waits.</summary>
    public void Tick(float dt)
    {
        if (!_running)
        {
            return;
        }

        foreach (var enemy in _enemies)
        {
            enemy.Tick(dt);
        }

        foreach (var light in _lights)
        {
            light.Tick(dt);
        }

        if (!_win)
        {
            // A catch clears the cell too, so a mark no watcher owns cannot drain a life every frame.
            if (CellAt(_curX, _curY) is { } here && here.CheckIsDangerous())
            {
                here.SetDanger(false);
                _curLife--;
                ShowMessage(CaughtSeconds);
            }

            CheckWinCondition();
        }

        Fade(_msgContainerCG, _messageTarget, dt);
        Fade(_tutorContainerCG, _tutorTarget, dt);
        if (_messageLeft >= 0f)
        {
            _messageLeft -= dt;
            if (_messageLeft < 0f)
            {
                _messageTarget = 0f;
            }
        }

        if (_endIn >= 0f)
        {
            _endIn -= dt;
            if (_endIn < 0f)
            {
                _mover.Move(_bookManager.Story, _edge);
            }
        }
    }

    protected override void Awake() => Bind();

    protected override void Update() => Tick(_frameTime.DeltaTime);

    // The finish or no lives left: the ending's message for 2 s, then the story moves.
    private void CheckWinCondition()
    {
        var finished = _curX == _finishPoint.X && _curY == _finishPoint.Y;
        if (!finished && _curLife > 0)
        {
            return;
        }

        _win = true;
        _fingerdown = false;
        var term = _gameEndTerm;
        if (_gameEndTerm2.Length > 0 && _curLife > 0 && _curLife < _life)
        {
            term = _gameEndTerm2;
        }

        if (_gameBadEnd.Length > 0 && _curLife <= 0)
        {
            term = _gameBadEnd;
        }

        if (_gameBestEnd.Length > 0 && _curLife == _life)
        {
            term = _gameBestEnd;
        }

        if (_message is not null)
        {
            _message.Text = Translate(term);
        }

        ShowMessage(EndSeconds);
        _edge = _curLife < _victoryRequirement ? 1 : 0;
        _endIn = EndSeconds;
    }

    private void ShowMessage(float seconds)
    {
        _messageTarget = 1f;
        _messageLeft = seconds;
    }

    private void Place(int x, int y)
    {
        _curX = x;
        _curY = y;
        if (_player is not null && CellAt(x, y) is { } cell)
        {
            _player.AnchoredPosition = ((RectTransform)cell.Transform).AnchoredPosition;
        }
    }

    /// <summary>The cell (<paramref name="x"/>, <paramref name="y"/>) among <paramref name="items"/>, or null.</summary>
    // A plain loop: it runs every frame, and a lambda over x and y would cost an allocation each time.
    public static Item? CellIn(List<Item> items, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            if (item.X == x && item.Y == y)
            {
                return item;
            }
        }

        return null;
    }

    private Item? CellAt(int x, int y) => CellIn(_items, x, y);

    private string? Problem()
    {
        if (CellAt(_startX, _startY) is null)
        {
            return "follow cat: the start (" + _startX + ", " + _startY + ") is not a cell of the yard";
        }

        if (CellAt(_finishPoint.X, _finishPoint.Y) is null)
        {
            return "follow cat: the finish (" + _finishPoint.X + ", " + _finishPoint.Y + ") is not a cell of the yard";
        }

        foreach (var enemy in _enemies)
        {
            if (enemy.Problem() is { } problem)
            {
                return "follow cat: " + problem;
            }
        }

        return null;
    }

    private static void Fade(CanvasGroup? group, float target, float dt)
    {
        if (group is not null && group.Alpha != target)
        {
            var step = dt / FadeSeconds;
            group.Alpha = target > group.Alpha ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
        }
    }

    private static void SetGroup(CanvasGroup? group, float alpha)
    {
        if (group is not null)
        {
            group.Alpha = alpha;
        }
    }

    // Wired once on the live copy: the instructions close on a tap and fade out.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        _tutorCloseBtn?.OnClick.AddListener(() => _tutorTarget = 0f);
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");
}
