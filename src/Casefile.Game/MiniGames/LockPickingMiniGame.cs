/*
 * Runs a lock-picking round from the record given to SetData to one reported result. SetData
 * resets the counters and fills the locks, Show slides the pieces in and starts the NextLock loop,
 * and Hide or Clear stops it. Pick and the loop work together through the locks' opened state:
 * Pick opens the current lock and disables the button, and the loop notices, loads the next lock
 * into the key and enables it again. A loss is reported from Pick, a win from the end of the loop,
 * both through End.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A row of locks and one key: the key shows the complement of the current lock and turns in quarter
/// turns (by itself or when tapped); pick when it fits. Every lock open wins; misses over the whole
/// game reaching the chapter's limit lose. The record comes from the book configuration.
/// </summary>
public sealed class LockPickingMiniGame : Behaviour, IMiniGame
{
    public const float SlideSeconds = 0.5f;
    public const float SlideFrom = 2000f;
    public const float LocksY = 439.17f;
    public const float KeyY = -410.5f;
    public const float PickY = -745.06f;
    public const float WinHoldSeconds = 2f;
    public const float TextFadeSeconds = 0.2f;
    public const float TextHoldSeconds = 0.5f;

#pragma warning disable SA1401 // template fields
    public Lock[] locks = [];
    public Key? key;
    public Button? pickButton;
    public GameObject? container;
    public Label? infoText;
    public string successTerm = string.Empty;
    public string failedTerm = string.Empty;
    public string winTerm = string.Empty;
    public Transform? lockContainer;
    /// <summary>
    /// Resting heights of the three sliding groups; the constants are just their defaults, so a
    /// template can place them elsewhere.
    /// </summary>
    public float locksY = LocksY;
    public float keyY = KeyY;
    public float pickY = PickY;
#pragma warning restore SA1401

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private LockPickingMiniGameCmdData? _data;

    [NotCloned]
    private int _curLockIndex;

    /// <summary>
    /// Counts misses across all locks; SetData resets it, opening a lock does not.
    /// </summary>
    [NotCloned]
    private int _failCount;

    /// <summary>
    /// Set by SetData and read by Show and Pick: the record does not fit, so nothing is shown and
    /// no pick counts.
    /// </summary>
    [NotCloned]
    private bool _unplayable;

    [NotCloned]
    private bool _bound;

    [NotCloned]
    private readonly EndGuard _end = new();

    [NotCloned]
    private readonly GamePoll _mainGameplay = new();

    [NotCloned]
    private readonly GamePoll _infoTextAnimation = new();

    public Action<bool>? OnMiniGameEnd { get; set; }

    public int CurLockIndex => _curLockIndex;

    public int FailCount => _failCount;

    /// <summary>Whether the lock loop runs (started by the show, stopped by the hide).</summary>
    public bool IsLooping => _mainGameplay.IsRunning;

    /// <summary>
    /// A value of another type becomes null here and is then treated like a missing record. The end
    /// guard is armed again on each call, so the same instance can play another round.
    /// </summary>
    public void SetData(object? data)
    {
        Bind();
        _data = data as LockPickingMiniGameCmdData;
        _curLockIndex = 0;
        _failCount = 0;
        _end.Arm();
        if (infoText is not null)
        {
            infoText.Color = infoText.Color.WithAlpha(0f);
        }

        SetPick(true);
        // A record that cannot fill every lock is reported as a failed game on the first frame of the show,
        // never from here: the host attaches its end handler only after this returns.
        _unplayable = _data?.SquareDatas is not { } squares || squares.Length < locks.Length || squares.Take(locks.Length).Any(s => s is null);
        // Just the first locks.Length entries are checked and used, so five entries for three
        // locks play the first three, while two entries are unplayable.
        if (_unplayable)
        {
            return;
        }

        for (var i = 0; i < locks.Length; i++)
        {
            locks[i].SetData(_data!.SquareDatas![i]);
        }

        // The key starts on the first lock's data. The arrow comes after the loop above, because
        // each lock's SetData hides its own arrow.
        key?.SetData(locks.Length > 0 ? locks[0].GetData() : null);
        if (locks.Length > 0)
        {
            locks[0].StartOpening();
        }
    }

    public IEnumerator Show()
    {
        if (_unplayable)
        {
            _gameLogger.NetLogMessage("LockPickingMiniGame: the record " + (_data?.CmdId ?? "(none)") + " has "
                + (_data?.SquareDatas?.Length ?? 0) + " locks, the game needs " + locks.Length + "; the story goes on as a failed game");
            yield return null;
            End(false);
            yield break;
        }

        var keyParent = key?.Transform.Parent;
        // Everything is put off its place before the container is switched on, so the slide starts
        // from there and the pieces are not seen at rest first. The key's parent is moved rather
        // than the key itself.
        SetY(lockContainer, SlideFrom);
        SetY(keyParent, -SlideFrom);
        SetY(pickButton?.Transform, -SlideFrom);
        container?.SetActive(true);
        Slide(lockContainer, locksY);
        Slide(keyParent, keyY);
        Slide(pickButton?.Transform, pickY);
        // Waits as long as the slides take, so that the key does not begin turning on its way in.
        yield return new WaitForSeconds(SlideSeconds);
        if (_asyncProcessor is { } host)
        {
            _mainGameplay.Start(host, NextLock());
        }
    }

    public IEnumerator Hide()
    {
        // Stopping the loop first means that a win message still in progress can no longer report
        // its end.
        _mainGameplay.Stop();
        _infoTextAnimation.Stop();
        Slide(lockContainer, SlideFrom);
        Slide(key?.Transform.Parent, -SlideFrom);
        Slide(pickButton?.Transform, -SlideFrom);
        yield return new WaitForSeconds(SlideSeconds);
        container?.SetActive(false);
    }

    public IEnumerator Clear()
    {
        _mainGameplay.Stop();
        _infoTextAnimation.Stop();
        container?.SetActive(false);
        yield return null;
    }

    /// <summary>The pick button: a fit opens the current lock, a miss counts against the limit.</summary>
    public void Pick()
    {
        // Nothing to pick once the game is over or while an opened lock waits for the loop to bring the next.
        if (_end.HasEnded || _unplayable || _curLockIndex >= locks.Length || locks[_curLockIndex].IsOpened || key is null)
        {
            return;
        }

        // Opening just marks the lock. The button stays off until the loop has given the key its
        // next pattern, so a second tap cannot be judged against the old one.
        if (key.IsInRightPosition())
        {
            ShowInfoText(Translate(successTerm), Color.White);
            locks[_curLockIndex].Open();
            SetPick(false);
            return;
        }

        _failCount++;
        ShowInfoText(Translate(failedTerm), new Color(1f, 0f, 0f, 1f));
        // With a limit of 3 the third miss loses; a limit of 0, or none, loses on the first. The
        // end handler runs inside End, before the key's own reaction to the miss below.
        if (_failCount >= (_data?.MaxFailCount ?? 0))
        {
            SetPick(false);
            End(false);
        }

        key.OnFail();
    }

    protected override void Awake() => Bind();

    protected override void OnDestroy()
    {
        // Both routines run on the async processor, not on this behaviour, so they have to be
        // stopped by hand when it goes.
        _mainGameplay.Stop();
        _infoTextAnimation.Stop();
    }

    // Wired on the live copy, whichever comes first: its wake or its first run.
    private void Bind()
    {
        // SetData may run before or after the wake. Without the flag Pick would be added twice,
        // and one wrong tap would count as two misses.
        if (!_bound)
        {
            _bound = true;
            pickButton?.OnClick.AddListener(Pick);
        }
    }

    private IEnumerator NextLock()
    {
        while (true)
        {
            // The pause is the rotating interval less Key.TurnSeconds, held at zero when the
            // interval is shorter or missing. An opened lock is noticed when the current pause
            // ends, so the next one can come up to one pause after the pick.
            var wait = new WaitForSeconds(Math.Max(0f, (_data?.KeyRotatingInterval ?? 0f) - Key.TurnSeconds));
            while (!locks[_curLockIndex].IsOpened)
            {
                if (_data?.NeedToRotate == true)
                {
                    key?.Rotate();
                }

                yield return wait;
            }

            yield return null;
            if (locks.All(l => l.IsOpened))
            {
                break;
            }

            // At least one lock is closed here, so the search finds an index. Key and arrow are
            // set before the button comes back on.
            _curLockIndex = Array.FindIndex(locks, l => !l.IsOpened);
            key?.SetData(locks[_curLockIndex].GetData());
            locks[_curLockIndex].StartOpening();
            if (!_end.HasEnded)
            {
                SetPick(true);
            }
        }

        SetPick(false);
        _infoTextAnimation.Stop();
        if (infoText is not null)
        {
            // Ends a fade still running on the label so that it cannot pull against the win text.
            // The colour keeps its present alpha, so the fade in goes on from there; with the
            // hold, the message delays the report by about 2.4 seconds.
            _tweens.Kill(infoText);
            infoText.Text = Translate(winTerm);
            infoText.Color = Color.White.WithAlpha(infoText.Color.A);
            yield return FadeInfo(1f);
            yield return new WaitForSeconds(WinHoldSeconds);
            yield return FadeInfo(0f);
        }

        End(true);
    }

    /// <summary>
    /// The loss and the win paths both come through here, and the handler is called just when the
    /// guard accepts the end.
    /// </summary>
    private void End(bool won)
    {
        if (_end.TryEnd())
        {
            OnMiniGameEnd?.Invoke(won);
        }
    }

    private void ShowInfoText(string text, Color colour)
    {
        if (infoText is null)
        {
            return;
        }

        infoText.Text = text;
        infoText.Color = colour.WithAlpha(infoText.Color.A);
        // The earlier message's fade and routine are both stopped; otherwise its pending fade out
        // would hide the new text early. A message lasts about 0.9 seconds: 0.2 in, 0.5 held, 0.2
        // out.
        _tweens.Kill(infoText);
        _infoTextAnimation.Stop();
        if (_asyncProcessor is { } host)
        {
            _infoTextAnimation.Start(host, InfoText());
        }
    }

    private IEnumerator InfoText()
    {
        yield return FadeInfo(1f);
        yield return new WaitForSeconds(TextHoldSeconds);
        yield return FadeInfo(0f);
    }

    private IEnumerator FadeInfo(float alpha)
    {
        if (infoText is null)
        {
            yield break;
        }

        // Without a tween runner the alpha jumps to its end value and the caller goes straight on.
        if (_tweens is null)
        {
            infoText.Color = infoText.Color.WithAlpha(alpha);
            yield break;
        }

        var tween = _tweens.Fade(infoText, alpha, TextFadeSeconds).SetTarget(infoText);
        // Leaves the wait when the tween is complete or no longer active, so a fade that was ended
        // early does not hold the caller.
        while (tween.IsActive && !tween.IsComplete)
        {
            yield return null;
        }
    }

    private void SetPick(bool on)
    {
        if (pickButton is not null)
        {
            pickButton.Interactable = on;
        }
    }

    private void Slide(Transform? target, float y)
    {
        if (target is null)
        {
            return;
        }

        if (_tweens is null)
        {
            SetY(target, y);
            return;
        }

        // Drops a slide still under way, for example when Hide follows Show quickly, so two moves
        // do not fight over one transform. SetTarget ties the new move to the transform for the
        // next such call.
        _tweens.Kill(target);
        _tweens.LocalMoveY(target, y, SlideSeconds).SetTarget(target);
    }

    private static void SetY(Transform? target, float y)
    {
        if (target is not null)
        {
            target.LocalPosition = target.LocalPosition with { Y = y };
        }
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);
}
