using System.Numerics;
using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Physics2D;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// Thought bubbles drift and bounce around the player's character; caught by the finger they are dropped
/// into a row of slots. With every slot filled the play button checks the order: slot i must hold bubble
/// i. Right, the game reports success 3 s later; wrong, 3 s later every slot empties and the bubbles drift
/// again.
/// </summary>
public sealed class BubblesMiniGame : Behaviour, IMiniGame
{
    public const float MarginFactor = 0.5f;
    public const float BounceJump = 10f;

    /// <summary>A slot of the answer row.</summary>
    [ClonedByValue]
    public sealed class Slot
    {
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
        public RectTransform? slot;
        public CanvasGroup? circleGlow;
        public CanvasGroup? circleRight;
        public CanvasGroup? circleWrong;
        public int iconIdx = -1;
#pragma warning restore SA1401, SA1307, IDE1006
    }

#pragma warning disable SA1401, SA1300, IDE1006 // template fields
    public RectTransform? itemContainer;
    public Button? playBtn;
    public CharacterView? characterView;
    public GameObject? blocker;
    public Bubble[] items = [];
    public Slot[] slots = [];
    public Label? title;
    public Label? helpTitle;
    public Label? btnText;
    public Color defaultTitleColor = Color.White;
    public Color rightTitleColor = Color.White;
    public Color wrongTitleColor = Color.White;
    public string titleTerm = "cmd/bubbles/title";
    public string titleRightTerm = "cmd/bubbles/title_right";
    public string titleWrongTerm = "cmd/bubbles/title_wrong";
    public string btnTerm = "cmd/bubbles/play_btn";
    public string helpTerm = "cmd/bubbles/help";
    public float startSpeed = 15f;
    public float moveScale = 1.1f;
    public float slotSensibility = 0.5f;
    public float glowFadeAnimDuration = 0.5f;
    public float finishDelay = 3f;
    public float topBorderOffset = -230f;
#pragma warning restore SA1401, SA1300, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // The frame clock drives the drift in a live scene; tests call Tick themselves.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;

    [NotCloned]
    private bool _isDone;

    [NotCloned]
    private Tween? _delayedAction;

    [NotCloned]
    private readonly EndGuard _end = new();

    [NotCloned]
    private bool[,]? _touching;

    [NotCloned]
    private Random _random = new();

    public Action<bool>? OnMiniGameEnd { get; set; }

    public IReadOnlyList<Slot> Slots => slots;

    public bool IsChecking => _delayedAction is not null;

    /// <summary>Picks the bubbles' start directions (seeded by tests).</summary>
    public Random RandomSource
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A new run: the texts, the player's character, every bubble launched from where it is, every slot empty.</summary>
    public void SetData(object? data)
    {
        SetTitle(titleTerm, defaultTitleColor);
        if (btnText is not null)
        {
            btnText.Text = Translate(btnTerm);
        }

        if (helpTitle is not null)
        {
            helpTitle.Text = Translate(helpTerm);
        }

        playBtn?.GameObject.SetActive(false);
        characterView?.SetDataWithoutSnapshot("You", "neutral", false, true);
        for (var i = 0; i < items.Length; i++)
        {
            var bubble = items[i];
            var direction = RandomDirection();
            bubble._idx = i;
            bubble._direction = direction;
            bubble._startDirection = direction;
            bubble.RemoveFromSlot();
            bubble._start = true;
            bubble._helper = this;
            bubble.rectTransform.LocalScale = Vector3.One;
        }

        foreach (var slot in slots)
        {
            Show(slot.circleGlow, false);
            Show(slot.circleRight, false);
            Show(slot.circleWrong, false);
            slot.iconIdx = -1;
        }

        _touching = new bool[items.Length, items.Length];
        _delayedAction?.Kill();
        _delayedAction = null;
        blocker?.SetActive(false);
        _isDone = false;
        _end.Arm();
    }

    public IEnumerator Show()
    {
        itemContainer?.GameObject.SetActive(true);
        _isDone = false;
        yield return null;
    }

    public IEnumerator Hide()
    {
        _delayedAction?.Kill();
        _delayedAction = null;
        yield return null;
    }

    public IEnumerator Clear()
    {
        yield break;
    }

    /// <summary>A frame: free bubbles drift, turn back at the borders and bounce off each other.</summary>
    public void Tick(float dt)
    {
        if (itemContainer is not { } area || dt <= 0f)
        {
            return;
        }

        var view = ScreenBounds.InLocal(area);
        foreach (var bubble in items)
        {
            if (bubble._movedByPlayer || bubble._inSlot || !bubble._start)
            {
                continue;
            }

            var rt = bubble.rectTransform;
            if (!Inside(bubble, view, Vector2.Zero, MarginFactor))
            {
                bubble._direction = -bubble._direction;
                rt.AnchoredPosition += bubble._direction * startSpeed * dt * BounceJump;
            }

            rt.AnchoredPosition += bubble._direction * startSpeed * dt;
        }

        Bounce();
    }

    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    protected override void Awake() => playBtn?.OnClick.AddListener(DoneCheck);

    /// <summary>The finger comes down on a bubble: it swells and, unless it sits in a slot, is held.</summary>
    public void Press(Bubble bubble)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        if (_isDone)
        {
            return;
        }

        bubble.rectTransform.LocalScale = new Vector3(moveScale, moveScale, 1f);
        if (bubble._inSlot)
        {
            return;
        }

        bubble._movedByPlayer = true;
        bubble.colliderOn = false;
        bubble.Transform.SetAsLastSibling();
    }

    /// <summary>A drag step between two window points: a held bubble follows, kept inside the screen.</summary>
    public void DragBy(Bubble bubble, Vector2 fromScreen, Vector2 toScreen)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        if (itemContainer is not { } area || !bubble._movedByPlayer || bubble._inSlot || !bubble._start
            || !area.ScreenPointToLocalPoint(fromScreen, out var from) || !area.ScreenPointToLocalPoint(toScreen, out var to))
        {
            return;
        }

        var delta = to - from;
        if (Inside(bubble, ScreenBounds.InLocal(area), delta, moveScale))
        {
            bubble.rectTransform.AnchoredPosition += delta;
        }

        bubble._mousePosition = to;
    }

    /// <summary>The finger lifts at a window point.</summary>
    public void ReleaseAt(Bubble bubble, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        var at = itemContainer is { } area && area.ScreenPointToLocalPoint(screen, out var local) ? local : bubble._mousePosition;
        Release(bubble, at);
    }

    /// <summary>
    /// The finger lifts at a point of the play area: a slotted bubble leaves its slot; a held one drops into
    /// the first empty slot it overlaps, or flies off along the finger's last movement (its start direction
    /// when the finger did not move).
    /// </summary>
    public void Release(Bubble bubble, Vector2 pointer)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        bubble.rectTransform.LocalScale = Vector3.One;
        if (_isDone)
        {
            return;
        }

        if (bubble._inSlot)
        {
            var from = bubble._slotIdx;
            bubble.RemoveFromSlot();
            RemoveIconFromSlot(from);
            return;
        }

        if (!bubble._movedByPlayer)
        {
            return;
        }

        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i].iconIdx < 0 && slots[i].slot is { } rect && RectOverlaps(bubble.rectTransform, rect, slotSensibility))
            {
                bubble._inSlot = true;
                bubble._movedByPlayer = false;
                bubble._slotIdx = i;
                bubble.rectTransform.AnchoredPosition = rect.AnchoredPosition;
                AddIconToSlot(i, bubble._idx);
                return;
            }
        }

        bubble._movedByPlayer = false;
        bubble.colliderOn = true;
        var flick = pointer - bubble._mousePosition;
        bubble._direction = flick.LengthSquared() > 1e-6f ? Vector2.Normalize(flick) : bubble._startDirection;
        CheckSibling();
    }

    /// <summary>The overlap test of a drop, on anchored positions and sizes scaled by <paramref name="s"/>.</summary>
    public static bool RectOverlaps(RectTransform bubble, RectTransform slot, float s)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        ArgumentNullException.ThrowIfNull(slot);
        var (b, p) = (bubble.AnchoredPosition, slot.AnchoredPosition);
        var (bs, ps) = (bubble.SizeDelta, slot.SizeDelta);
        return p.X < b.X + (bs.X * s) && b.X < p.X + (ps.X * s) && b.Y < p.Y + (ps.Y * s) && p.Y < b.Y + (bs.Y * s);
    }

    /// <summary>The play button: the order is checked, shown for 3 s, then ends the game or starts it over.</summary>
    public void DoneCheck()
    {
        if (_isDone || _delayedAction is not null)
        {
            return;
        }

        var right = AllSlotsOccupiedRight();
        blocker?.SetActive(true);
        SetTitle(right ? titleRightTerm : titleWrongTerm, right ? rightTitleColor : wrongTitleColor);
        foreach (var slot in slots)
        {
            Show(slot.circleGlow, false);
            FadeIn(right ? slot.circleRight : slot.circleWrong);
            Show(right ? slot.circleWrong : slot.circleRight, false);
        }

        _delayedAction = _tweens.Delay(finishDelay).SetTarget(this).OnComplete(() =>
        {
            _delayedAction = null;
            AfterDoneCheck(right);
        });
    }

    public bool AllSlotsOccupied() => slots.All(s => s.iconIdx >= 0);

    public bool AllSlotsOccupiedRight() => slots.Select((s, i) => s.iconIdx == i).All(x => x);

    private void AfterDoneCheck(bool right)
    {
        playBtn?.GameObject.SetActive(false);
        if (title is not null)
        {
            title.Color = defaultTitleColor;
        }

        if (right)
        {
            _isDone = true;
            if (_end.TryEnd())
            {
                OnMiniGameEnd?.Invoke(true);
            }

            return;
        }

        foreach (var slot in slots)
        {
            slot.iconIdx = -1;
            Show(slot.circleRight, false);
            FadeOut(slot.circleWrong);
        }

        foreach (var bubble in items)
        {
            bubble.RemoveFromSlot();
        }

        CheckSibling();
        blocker?.SetActive(false);
    }

    private void AddIconToSlot(int slotIdx, int iconIdx)
    {
        slots[slotIdx].iconIdx = iconIdx;
        FadeIn(slots[slotIdx].circleGlow);
        CheckSibling();
        SlotsCheck();
    }

    private void RemoveIconFromSlot(int slotIdx)
    {
        if (slotIdx < 0 || slotIdx >= slots.Length)
        {
            return;
        }

        slots[slotIdx].iconIdx = -1;
        FadeOut(slots[slotIdx].circleGlow);
        CheckSibling();
        SlotsCheck();
    }

    // Free bubbles are drawn above those in slots.
    private void CheckSibling()
    {
        foreach (var bubble in items.Where(b => b._inSlot))
        {
            bubble.Transform.SetAsFirstSibling();
        }
    }

    private void SlotsCheck() => playBtn?.GameObject.SetActive(AllSlotsOccupied());

    /// <summary>Whether the bubble, moved by <paramref name="delta"/>, keeps inside the view; the top border is moved down by <see cref="topBorderOffset"/> (up when it is negative).</summary>
    private bool Inside(Bubble bubble, Rect view, Vector2 delta, float factor)
    {
        var rt = bubble.rectTransform;
        var p = rt.AnchoredPosition + delta;
        var half = rt.SizeDelta * 0.5f * factor;
        return view.XMin < p.X - half.X && p.X + half.X < view.XMax && view.YMin < p.Y - half.Y && p.Y + half.Y + topBorderOffset < view.YMax;
    }

    // A bubble that touches another turns off it; each touch turns it once, not on every frame of the touch.
    private void Bounce()
    {
        if (_touching is not { } touching || touching.GetLength(0) != items.Length)
        {
            return;
        }

        for (var i = 0; i < items.Length; i++)
        {
            for (var j = i + 1; j < items.Length; j++)
            {
                var (a, b) = (items[i], items[j]);
                var contact = a.colliderOn && b.colliderOn
                    ? Collision2D.Contact(new Circle2D(a.rectTransform.AnchoredPosition, a.radius), new Circle2D(b.rectTransform.AnchoredPosition, b.radius))
                    : null;
                if (contact is { } c && !touching[i, j])
                {
                    Reflect(a, c.Normal);
                    Reflect(b, -c.Normal);
                }

                touching[i, j] = contact is not null;
            }
        }
    }

    private static void Reflect(Bubble bubble, Vector2 normal)
    {
        if (bubble._inSlot || bubble._movedByPlayer)
        {
            return;
        }

        var d = bubble._direction;
        bubble._direction = d - (2f * Vector2.Dot(d, normal) * normal);
    }

    private Vector2 RandomDirection()
    {
        var p = new Vector2((float)((_random.NextDouble() * 2) - 1), (float)((_random.NextDouble() * 2) - 1));
        return p.LengthSquared() > 1e-4f ? Vector2.Normalize(p) : Vector2.Zero;
    }

    private void SetTitle(string term, Color color)
    {
        if (title is not null)
        {
            title.Text = Translate(term);
            title.Color = color;
        }
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void Show(CanvasGroup? group, bool on)
    {
        if (group is not null)
        {
            group.GameObject.SetActive(on);
        }
    }

    private void FadeIn(CanvasGroup? group)
    {
        if (group is null)
        {
            return;
        }

        _tweens.Kill(group);
        group.Alpha = 0f;
        group.GameObject.SetActive(true);
        _tweens.Fade(group, 1f, glowFadeAnimDuration).SetTarget(group);
    }

    private void FadeOut(CanvasGroup? group)
    {
        if (group is null)
        {
            return;
        }

        _tweens.Kill(group);
        group.Alpha = 1f;
        group.GameObject.SetActive(true);
        _tweens.Fade(group, 0f, glowFadeAnimDuration).SetTarget(group).OnComplete(() => group.GameObject.SetActive(false));
    }
}
