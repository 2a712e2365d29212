using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A picture cut into horizontal strips shown out of order: a strip dragged over another's place swaps with
/// it. When a released strip lands with every strip in its own place, the covers fade, the game fades out
/// and it reports the game solved, once.
/// </summary>
public sealed class PuzzleMiniGame : Behaviour, IMiniGame
{
    public const float HideSeconds = 0.5f;
    public const float FadeInDelaySeconds = 0.5f;
    public const float FadeOutDelaySeconds = 1.5f;

    /// <summary>A place of the column: where it stands and its number (1 for the first).</summary>
    public sealed record Slot(Vector2 Position, int Order);

#pragma warning disable SA1401 // template fields
    public CanvasGroup? mainGroup;
    public RectTransform? itemContainer;
    public PuzzleItem[] items = [];
    public Label? text;
    public Image[] covers = [];
    public Image[] itemsSprite = [];
    public bool hideItems;
    public string headerTerm = "ui/l_puzzle/header";
    public float fadeInSeconds = 0.5f;
    public float fadeOutSeconds = 1f;
    public float coversSeconds = 1f;
    public float sizeChangeSeconds = 0.2f;
    public float moveSeconds = 0.2f;
    public float scaleMultiplier = 1.02f;
#pragma warning restore SA1401

    [Inject(Optional = true)] // a test world without motion ends at once after the last landing
    private TweenRunner? _tweens = null;

    [Inject(Optional = true)] // the template's gallery has no language package; terms show as keys
    private LocalizationPackage? _localization = null;

    [NotCloned]
    private readonly EndGuard _end = new();

    [NotCloned]
    private readonly List<Slot> _slots = new();

    [NotCloned]
    private PuzzleItem? _selectedItem;

    [NotCloned]
    private Sequence? _sequence;

    public Action<bool>? OnMiniGameEnd { get; set; }

    public bool IsWin { get; private set; }

    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>Strips swapped since the game was shown.</summary>
    public int Swaps { get; private set; }

    public bool IsSolved => items.All(i => i.Slot is { } slot && slot.Order == i.ID);

    /// <summary>The option id names nothing here.</summary>
    public void SetData(object? data)
    {
        if (text is not null)
        {
            text.Text = LocalizationUtils.TranslateOrKey(_localization, headerTerm);
        }
    }

    public IEnumerator Show()
    {
        IsWin = false;
        Swaps = 0;
        _end.Arm();
        _selectedItem = null;
        if (itemContainer is { } area)
        {
            area.GameObject.SetActive(true);
            PlayArea.FitToCanvas(area);
        }

        Kill();
        if (mainGroup is { } group)
        {
            group.Alpha = 0f;
            if (_tweens is { } tweens)
            {
                _sequence = tweens.Sequence().Insert(FadeInDelaySeconds, tweens.Fade(group, 1f, fadeInSeconds)).SetTarget(this);
            }
            else
            {
                group.Alpha = 1f;
            }
        }

        var top = items.Length == 0 ? float.MaxValue : items.Max(i => i.Rect.AnchoredPosition.Y + (i.Rect.Rect.Height * 0.5f));
        _slots.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            (item.TopBorderY, item.SizeChangeSeconds, item.MoveSeconds, item.ScaleMultiplier, item.TakesInput) = (top, sizeChangeSeconds, moveSeconds, scaleMultiplier, true);
            item.Selected -= OnSelected;
            item.Selected += OnSelected;
            var slot = new Slot(item.Rect.AnchoredPosition, i + 1);
            _slots.Add(slot);
            item.Slot = slot;
        }

        yield return null;
    }

    public IEnumerator Hide()
    {
        yield return new WaitForSeconds(HideSeconds);
        itemContainer?.GameObject.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>One frame: a dragged strip half a strip away from its place swaps with the first place it is over, at most once.</summary>
    public void Tick()
    {
        if (_selectedItem is not { Slot: { } own } selected || IsWin)
        {
            return;
        }

        var y = selected.Rect.AnchoredPosition.Y;
        var half = selected.Rect.Rect.Height * 0.5f;
        if (MathF.Abs(y - own.Position.Y) < half)
        {
            return;
        }

        foreach (var slot in _slots)
        {
            if (MathF.Abs(y - slot.Position.Y) > half)
            {
                continue;
            }

            if (!ReferenceEquals(slot, own) && Owner(slot) is { } other)
            {
                other.Slot = own;
                selected.Slot = slot;
                Swaps++;
                other.GlideHome();
            }

            return;
        }
    }

    protected override void Update() => Tick();

    private PuzzleItem? Owner(Slot slot)
    {
        foreach (var item in items)
        {
            if (ReferenceEquals(item.Slot, slot))
            {
                return item;
            }
        }

        return null;
    }

    protected override void OnDestroy() => Kill();

    private void OnSelected(PuzzleItem item)
    {
        _selectedItem = item;
        item.EndMove -= OnEndMove;
        item.EndMove += OnEndMove;
    }

    // Only the landing of the strip the player moved judges the picture, not a strip it pushed aside.
    private void OnEndMove(PuzzleItem item)
    {
        item.EndMove -= OnEndMove;
        if (IsWin || !IsSolved)
        {
            return;
        }

        IsWin = true;
        _selectedItem = null;
        foreach (var strip in items)
        {
            strip.TakesInput = false;
        }

        Kill();
        if (_tweens is not { } tweens)
        {
            Report();
            return;
        }

        var sequence = tweens.Sequence();
        foreach (var image in hideItems ? covers.Concat(itemsSprite) : covers)
        {
            sequence.Insert(0f, tweens.Fade(image, 0f, coversSeconds).SetEase(Ease.Linear));
        }

        if (mainGroup is { } group)
        {
            sequence.Insert(FadeOutDelaySeconds, tweens.Fade(group, 0f, fadeOutSeconds));
        }

        _sequence = sequence.OnComplete(Report).SetTarget(this);
    }

    private void Report()
    {
        if (_end.TryEnd())
        {
            OnMiniGameEnd?.Invoke(true);
        }
    }

    private void Kill()
    {
        if (_sequence is { } sequence)
        {
            _sequence = null;
            sequence.Kill();
        }
    }
}
