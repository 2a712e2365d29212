/*
 * Runs one visit to a location's suspect search, from SetData to Hide. SetData wires the buttons,
 * arms the single story move, merges saved finds into the items and redraws lenses, counter and
 * pop-ups. A tap enters Activate, which marks the item and starts a timer; Branch then saves the
 * button's name and moves the story, so a later visit starts from SetData again. When that visit
 * finds nothing left to search, it opens the end pop-up, whose button leads through validation to
 * the final move. Meanwhile Tick feeds the idle arrow and the hint pulses. The fields _inited,
 * _delayedAction and _mover decide together whether a tap counts.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// Hidden suspects on the location: a tap marks one found and, 2 s later, sends the story along that
/// suspect's own edge (the chapter brings it back). Finds are kept in the chapter's saved state. When
/// all are found the end pop-up validates the step and takes the edge numbered by the suspect count.
/// </summary>
public sealed class SuspectMiniGame : Behaviour, IMiniGame
{
    public const string ValidationType = "MiniGame";
    /// <summary>
    /// Longer than DoneLensSeconds, so the finished lens is in view for half a second before the
    /// story moves on.
    /// </summary>
    public const float BranchSeconds = 2f;
    /// <summary>
    /// Matches the polygon's animation in PlayFindAnimation: the fade waits 1 s and lasts 0.5 s, so
    /// the lens changes at 1.5 s, just as the polygon is gone.
    /// </summary>
    public const float DoneLensSeconds = 1.5f;
    public const float ArrowAfterSeconds = 10f;
    public const float PulseEverySeconds = 3f;
    public const float PulseScale = 1.25f;
    public const float PulseSeconds = 0.25f;
    public const float HideSeconds = 0.5f;
    public const string ArrowSprite = "icon_arrow";

    /// <summary>One hidden suspect: its button (named as saved), its marks, and the edge it leads to.</summary>
    [ClonedByValue]
    public sealed class Item
    {
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
        /// <summary>
        /// The name of this button's object is the key of the find in the saved state. Renaming it
        /// in a template orphans finds saved under the old name, and two suspects sharing a name
        /// would both come back as found.
        /// </summary>
        public Button? btn;
        public GameObject? lensGrp;
        public GameObject? lens;
        public GameObject? doneLens;
        public bool done;
        /// <summary>
        /// Serves twice: as the story edge to take and as the index into itemAnims. An item with 1
        /// here plays the second animation and leaves along edge 1, so the order of that list has
        /// to follow these numbers.
        /// </summary>
        public int idx;
#pragma warning restore SA1401, SA1307, IDE1006
    }

    /// <summary>The find animation of one suspect.</summary>
    [ClonedByValue]
    public sealed class ItemAnim
    {
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
        public GameObject? grp;
        public GameObject? lens;
        public GameObject? doneLens;
        public Image? animPolygon;
#pragma warning restore SA1401, SA1307, IDE1006
    }

#pragma warning disable SA1401 // template fields
    public GameObject? container;
    public Button? helpButton;
    public Button? endPopupBtn;
    public Button? startPopupBtn;
    public GameObject? endPopup;
    public GameObject? startPopup;
    public GameObject? animGrp;
    public GameObject? fader;
    public TutorialArrow? tutorialArrow;
    public Label? title;
    public Label? count;
    public Label? endPopupTxt;
    public Label? startPopupTxt;
    public List<Item> items = new();
    public List<ItemAnim> itemAnims = new();
    public string titleTerm = "cmd/suspect/title";
    public string endPopupTerm = "cmd/suspect/end_popup";
    public string startPopupTerm = "cmd/suspect/start_popup";
#pragma warning restore SA1401

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private SaveManager _saveManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    // The frame clock drives the game in a live scene; tests call Tick themselves.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;

    [Inject]
    private AssetManager _assetManager = null!;

    [NotCloned]
    private float _timer;

    /// <summary>
    /// Set by the help button and not cleared by SetData, so a later visit on the same copy shows
    /// the lenses at once.
    /// </summary>
    [NotCloned]
    private bool _helpActive;

    [NotCloned]
    private bool _inited;

    /// <summary>
    /// Holds the wait between a find and its branch; non-null means taps are refused. Cancelling it
    /// drops both the save and the story move, since both happen in Branch.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedAction;

    [NotCloned]
    private DelayedAction? _doneLensAction;

    [NotCloned]
    private readonly IdleHelpArrow _arrow = new(ArrowAfterSeconds);

    [NotCloned]
    private readonly StoryMover _mover = new();

    [NotCloned]
    private bool _bound;

    /// <summary>
    /// Keeps one replayable tween per pulsed transform. They are made without auto-kill, so they
    /// outlive their playback and OnDestroy has to kill them.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<Transform, Tween> _pulses = new();

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>Whether a find's branch is waiting to run; taps are ignored meanwhile.</summary>
    public bool IsBranchPending => _delayedAction is not null;

    public bool IsArrowShown => _arrow.IsShown;

    public void SetData(object? data)
    {
        Bind();
        _mover.Arm();
        _arrow.Arrow = tutorialArrow?.GameObject;
        // Fills the arrow's picture only when the template left it empty and the sprite exists; a
        // sprite already set is kept.
        if (tutorialArrow?.animationContainer?.GameObject.GetComponent<Image>() is { Sprite: null } arrowImage && _assetManager.MainUiSpriteExist(ArrowSprite) == true)
        {
            arrowImage.Sprite = _assetManager.GetMainUiSprite(ArrowSprite);
        }

        _arrow.Reset();
        _inited = true;
        _timer = 0f;
        container?.SetActive(true);
        endPopup?.SetActive(false);
        animGrp?.SetActive(false);
        fader?.SetActive(false);
        // Undoes the lock OnEndBtn puts on the button, so the pop-up can be answered again in a
        // new run.
        SetInteractable(endPopupBtn, true);
        if (Found() is { } found)
        {
            // Only adds finds: an item already done on this copy stays done even when the saved
            // set lacks its name.
            foreach (var item in items)
            {
                if (item.btn is { } btn && found.Contains(btn.GameObject.Name))
                {
                    item.done = true;
                }
            }
        }

        // The introduction appears only on an untouched search. With one of three suspects found,
        // the player returns straight to the location.
        startPopup?.SetActive(items.All(i => !i.done));
        if (title is not null)
        {
            title.Text = Translate(titleTerm).Replace("{{COUNT}}", items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        if (endPopupTxt is not null)
        {
            endPopupTxt.Text = Translate(endPopupTerm);
        }

        if (startPopupTxt is not null)
        {
            startPopupTxt.Text = Translate(startPopupTerm);
        }

        RefreshCounter();
        foreach (var item in items)
        {
            // A found suspect shows its group with the finished lens even without help; an unfound
            // one shows the plain lens only once help is on.
            item.lensGrp?.SetActive(_helpActive || item.done);
            item.lens?.SetActive(!item.done);
            item.doneLens?.SetActive(item.done);
        }

        if (AllDone())
        {
            _arrow.Block();
            endPopup?.SetActive(true);
        }
    }

    public IEnumerator Show()
    {
        yield return null;
    }

    public IEnumerator Hide()
    {
        _arrow.Block();
        // Cleared before the wait, so taps and ticks are already refused during the half second in
        // which the container is still active.
        _inited = false;
        _delayedAction?.Cancel();
        _delayedAction = null;
        _doneLensAction?.Cancel();
        _doneLensAction = null;
        yield return new WaitForSeconds(HideSeconds);
        // The layer stays on the location after the game; the suspects' buttons must not take its taps.
        container?.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    public void OnStartBtn() => startPopup?.SetActive(false);

    public void OnHelpBtn()
    {
        _helpActive = true;
        _arrow.Block();
        foreach (var item in items)
        {
            item.lensGrp?.SetActive(true);
        }
    }

    /// <summary>
    /// Also true for an empty list, in which case SetData opens the end pop-up at once.
    /// </summary>
    public bool AllDone() => items.All(i => i.done);

    public void RefreshCounter()
    {
        if (count is not null)
        {
            count.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", items.Count(i => i.done), items.Count);
        }
    }

    /// <summary>A tap on a suspect: found, animated, then its branch 2 s later.</summary>
    public void Activate(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // One branch at a time: a second find during the wait would never be saved or followed.
        if (item.done || IsBranchPending || _mover.HasMoved || !_inited)
        {
            return;
        }

        item.done = true;
        item.lensGrp?.SetActive(true);
        item.lens?.SetActive(false);
        item.doneLens?.SetActive(true);
        RefreshCounter();
        _arrow.Touch();
        PlayFindAnimation(item.idx);
        var name = item.btn?.GameObject.Name ?? string.Empty;
        var edge = item.idx;
        // Name and edge are read before the wait, so the branch does not depend on what happens to
        // the item meanwhile.
        _delayedAction = _timeManager.DelayedCall(BranchSeconds, () => Branch(name, edge));
        // No handle means no timer to wait for, so the branch runs now; otherwise the find would
        // be neither saved nor followed.
        if (_delayedAction is null)
        {
            Branch(name, edge);
        }
    }

    /// <summary>The end pop-up's button: the step is validated once, then the story takes the edge after the suspects'.</summary>
    public void OnEndBtn()
    {
        if (_mover.HasMoved || !AllDone())
        {
            return;
        }

        // HasMoved stays false until validation calls back, so the disabled button is what holds
        // off a second tap in between.
        SetInteractable(endPopupBtn, false);
        if (_bookManager is not { } manager)
        {
            return;
        }

        // The move sits in the callback, so the story does not leave before validation runs it.
        // Suspects numbered 0 to 2 use edges 0 to 2, and the count, 3, is the edge after them.
        manager.Story.Validate(new StoryStepReport(manager.CurBookId ?? string.Empty, manager.CurChapterId ?? string.Empty, ValidationType, manager.CurVertexName ?? string.Empty, 0), () => _mover.Move(_bookManager.Story, items.Count), null, false)
            .Catch(e => _gameLogger.NetLogException(e));
    }

    public void Tick(float dt)
    {
        if (!_inited)
        {
            return;
        }

        _timer += dt;
        // The idle time stands still while a branch is pending, and once help is on the arrow is
        // no longer needed.
        if (!_helpActive && !IsBranchPending)
        {
            _arrow.Tick(dt);
        }

        if (_timer < PulseEverySeconds)
        {
            return;
        }

        // Restarts from zero instead of carrying the excess over, so one long frame gives one
        // pulse and not a burst.
        _timer = 0f;
        if (_helpActive)
        {
            foreach (var item in items)
            {
                if (item.lens is { ActiveSelf: true } lens)
                {
                    Pulse(lens.Transform);
                }
            }
        }
        else if (helpButton is not null)
        {
            Pulse(helpButton.Transform);
        }
    }

    protected override void Awake() => Bind();

    /// <summary>
    /// Without a frame clock the step is 0, so time advances only through direct calls to Tick.
    /// </summary>
    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    protected override void OnDestroy()
    {
        _delayedAction?.Cancel();
        _doneLensAction?.Cancel();
        foreach (var pulse in _pulses.Values)
        {
            pulse.Kill();
        }
    }

    // The controls are wired on the live copy: a prototype's listeners would point at the prototype.
    private void Bind()
    {
        // Both Awake and SetData come here; whichever is first wires the controls, and the flag
        // keeps listeners from being added twice.
        if (_bound)
        {
            return;
        }

        _bound = true;
        foreach (var item in items)
        {
            item.btn?.OnClick.AddListener(() => Activate(item));
        }

        helpButton?.OnClick.AddListener(OnHelpBtn);
        endPopupBtn?.OnClick.AddListener(OnEndBtn);
        startPopupBtn?.OnClick.AddListener(OnStartBtn);
    }

    /// <summary>
    /// Gives null when there is no chapter state, no current location or no entry for it. It only
    /// reads; Branch creates a missing entry.
    /// </summary>
    private HashSet<string>? Found() =>
        _bookManager.CurChapterState is { CurLocationId: { } location } chapter && chapter.LayerLocationStates.TryGetValue(location, out var found) ? found : null;

    private void Branch(string name, int edge)
    {
        // Cleared first because the timer has fired; from here on HasMoved, not the pending wait,
        // keeps further taps out.
        _delayedAction = null;
        if (_bookManager.CurChapterState is { } chapter)
        {
            var location = chapter.CurLocationId ?? string.Empty;
            if (!chapter.LayerLocationStates.TryGetValue(location, out var found) || found is null)
            {
                found = new HashSet<string>(StringComparer.Ordinal);
                chapter.LayerLocationStates[location] = found;
            }

            found.Add(name);
            // Saved before the story moves, so the find is already recorded when the player is
            // taken away from the location.
            _saveManager.Save();
        }

        fader?.SetActive(true);
        _mover.Move(_bookManager.Story, edge);
    }

    private void PlayFindAnimation(int index)
    {
        foreach (var anim in itemAnims)
        {
            anim.grp?.SetActive(false);
        }

        animGrp?.SetActive(true);
        // An index without an animation still leaves the shared group on with each suspect's own
        // group off; the find itself goes on as usual.
        if (index < 0 || index >= itemAnims.Count)
        {
            return;
        }

        var a = itemAnims[index];
        a.doneLens?.SetActive(false);
        a.lens?.SetActive(true);
        a.grp?.SetActive(true);
        if (a.animPolygon is { } polygon)
        {
            polygon.Transform.LocalScale = Vector3.One;
            polygon.Transform.LocalEulerAngles = Vector3.Zero;
            polygon.Color = Color.White;
            polygon.GameObject.SetActive(true);
            if (_tweens is { } tweens)
            {
                // Tweens are killed by target: scale and turn are filed under the transform, the
                // fade under the image, hence two calls. Leftovers from an earlier find would
                // otherwise fight the new ones.
                tweens.Kill(polygon.Transform);
                tweens.Kill(polygon);
                tweens.Scale(polygon.Transform, 0.25f, 1f).SetEase(Casefile.Platform.Motion.Ease.OutBack).SetTarget(polygon.Transform);
                tweens.LocalRotate(polygon.Transform, new Vector3(0, 0, 360f), 1f).SetTarget(polygon.Transform);
                tweens.Fade(polygon, 0f, 0.5f).SetDelay(1f).SetTarget(polygon);
            }
        }

        // A swap still waiting from an earlier find is dropped, as only one handle is kept.
        _doneLensAction?.Cancel();
        _doneLensAction = _timeManager.DelayedCall(DoneLensSeconds, () =>
        {
            _doneLensAction = null;
            a.doneLens?.SetActive(true);
            a.lens?.SetActive(false);
        });
    }

    // Each pulse is made once and replayed, so the hints cost no garbage while the player looks.
    private void Pulse(Transform target)
    {
        if (_tweens is null)
        {
            return;
        }

        if (_pulses.TryGetValue(target, out var pulse) && pulse.IsActive)
        {
            pulse.Restart();
            return;
        }

        // The tween is made from normal size, so its two yoyo loops go from 1 to 1.25 and back in
        // 0.5 s and each replay ends at normal size.
        target.LocalScale = Vector3.One;
        _pulses[target] = _tweens.Scale(target, new Vector3(PulseScale, PulseScale, 1f), PulseSeconds).SetLoops(2, LoopType.Yoyo).SetAutoKill(false).SetTarget(target);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null)
        {
            button.Interactable = on;
        }
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);
}
