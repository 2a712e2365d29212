/*
 * Drives the dressing-room button: a badge with the number of unseen items, a dimmed disabled
 * look, and a tutorial that darkens the screen and pulses the icon. The count is worked out afresh
 * from the inventory state on each UpdateText, which runs on enabling, on SetEnable and when the
 * dressing-room window hides. ShowDressingRoomTutorPanel and DressingRoomTutor are coroutines for
 * the caller to run; the window's hide event, or disabling the object, ends the tutorial.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// The reading screen's dressing-room button. Its badge counts the open book's clothes and hairs the player
/// has not looked at yet; the click itself belongs to the story engine.
/// </summary>
public sealed class DressingRoomButton : Behaviour
{
    public Button? button;

    /// <summary>The badge number; its parent object is the badge.</summary>
    public Label? text;

    public CanvasGroup? canvasGroup;
    public Image? mask;
    public CanvasGroup? textPanel;
    public Transform? icon;
    public Transform? back;
    public ParticleSystem? _particles;

    /// <summary>
    /// Holds the window-hide subscription taken in OnEnable; OnDisable releases it, so enabling
    /// again does not subscribe twice.
    /// </summary>
    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// Set by DressingRoomTutor and read by OnWindowHide, which plays the closing fades only if the
    /// tutorial was started.
    /// </summary>
    private bool _isTutorRunning;
    private Sequence? _sequence;

    public Button? Button => button;

    public bool IsTutorRunning => _isTutorRunning;

    /// <summary>
    /// Unseen items of one kind in a book: listed items plus paid offers of that kind, less the items of that
    /// kind already seen; never below 0.
    /// </summary>
    public static int CountOf(InventoryManagerState? state, string? bookId, Enums.SelectableItemType type)
    {
        if (state is null || bookId is null)
        {
            return 0;
        }

        // The item tables store the kind as lower-case text, so Cloth is compared as "cloth"; paid
        // offers carry the enum value itself.
        var kind = type.ToString().ToLowerInvariant();
        var listed = state.BookItems.GetValueOrDefault(bookId)?.Count(p => p.Value == kind) ?? 0;
        var paid = state.PaidBookItems.GetValueOrDefault(bookId)?.Count(p => p is not null && p.ItemType == type) ?? 0;
        var seen = state.SeenBookItems.GetValueOrDefault(bookId)?.Count(p => p.Value == kind) ?? 0;
        // With 3 listed, 1 paid and 2 seen the result is 2; with 1 listed, none paid and 2 seen
        // the difference of -1 becomes 0.
        return Math.Max(0, listed + paid - seen);
    }

    public int BadgeCount
    {
        get
        {
            var state = _gameManager.GameState?.InventoryManagerState;
            var book = _bookManager.CurBookId;
            return CountOf(state, book, Enums.SelectableItemType.Cloth) + CountOf(state, book, Enums.SelectableItemType.Hair);
        }
    }

    protected override void Awake()
    {
        _particles?.Stop(true, true);
    }

    protected override void OnEnable()
    {
        UpdateText();
        _eventManager.OnUiHide.Subscribe(OnWindowHide, _whileEnabled);
    }

    protected override void OnDisable()
    {
        _whileEnabled.Release();
        // The pulse loops without end, so it has to be killed here or it would go on scaling the
        // icon of a disabled button.
        _sequence?.Kill();
        _sequence = null;
        _isTutorRunning = false;
        // Panel and mask are set to their hidden state at once, with no fade.
        if (textPanel is not null)
        {
            textPanel.Alpha = 0f;
        }

        if (mask is not null)
        {
            mask.Alpha = 0f;
            mask.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows the number of unseen clothes and hairs; hides the badge at 0.</summary>
    public void UpdateText()
    {
        var count = BadgeCount;
        if (text is null)
        {
            return;
        }

        // The whole badge is switched through the label's parent; a label without a parent is
        // switched by itself.
        var badge = text.GameObject.Parent ?? text.GameObject;
        badge.SetActive(count > 0);
        if (count > 0)
        {
            text.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetEnable(bool value)
    {
        UpdateText();
        if (button is not null)
        {
            button.Interactable = value;
        }

        if (canvasGroup is not null)
        {
            _tweens.Fade(canvasGroup, value ? 1f : 0.5f, 0.3f).SetTarget(canvasGroup);
        }
    }

    public System.Collections.IEnumerator ShowDressingRoomTutorPanel()
    {
        if (mask is not null)
        {
            mask.GameObject.SetActive(true);
            _tweens.Fade(mask, 0.75f, 0.3f).SetTarget(mask);
        }

        // The text panel starts only after the mask's 0.3 s fade has run.
        yield return new Platform.Routines.WaitForSeconds(0.3f);
        if (textPanel is not null)
        {
            _tweens.Fade(textPanel, 1f, 0.3f).SetTarget(textPanel);
        }
    }

    public System.Collections.IEnumerator DressingRoomTutor()
    {
        _isTutorRunning = true;
        // A second start replaces the running pulse, so two loops never scale the same transforms.
        _sequence?.Kill();
        var sequence = _tweens.Sequence();
        if (back is not null && icon is not null)
        {
            // Both images grow during the first 0.5 s, then spring back to normal size until 1.5
            // s.
            sequence.Insert(0f, _tweens.Scale(back, 1.1f, 0.5f).SetEase(Ease.OutBack));
            sequence.Insert(0f, _tweens.Scale(icon, 1.2f, 0.5f).SetEase(Ease.OutBack));
            sequence.Insert(0.5f, _tweens.Scale(back, 1f, 1f).SetEase(Ease.OutElastic));
            sequence.Insert(0.5f, _tweens.Scale(icon, 1f, 1f).SetEase(Ease.OutElastic));
        }

        sequence.InsertCallback(0.57f, () => _particles?.Emit(25));
        // Appended after the last tween, so with both images present one round lasts 1.5 + 0.5 = 2
        // s.
        sequence.AppendInterval(0.5f);
        sequence.SetLoops(-1);
        _sequence = sequence;
        yield break;
    }

    public void OnDressingRoomWindowHide()
    {
        _sequence?.Kill();
        _sequence = null;
        _isTutorRunning = false;
        if (back is not null)
        {
            back.LocalScale = Vector3.One;
        }

        if (icon is not null)
        {
            icon.LocalScale = Vector3.One;
        }

        if (textPanel is not null)
        {
            _tweens.Fade(textPanel, 0f, 0.3f).SetTarget(textPanel);
        }

        if (mask is not null)
        {
            var m = mask;
            // The mask waits 0.3 s while the text fades, fades for 0.3 s, and is switched off
            // after another 0.3 s, about 0.9 s in all. The local keeps the callbacks on the same
            // image.
            _tweens.Fade(m, 0f, 0.3f).SetDelay(0.3f).SetTarget(m).OnComplete(() => _tweens.Delay(0.3f).OnComplete(() => m.GameObject.SetActive(false)));
        }
    }

    private void OnWindowHide(Enums.UIBaseType type)
    {
        if (type != Enums.UIBaseType.DressingRoomWindow)
        {
            return;
        }

        // The badge is recounted after each visit, because looking at items in that window can
        // lower the unseen count.
        UpdateText();
        if (_isTutorRunning)
        {
            OnDressingRoomWindowHide();
        }
    }
}
