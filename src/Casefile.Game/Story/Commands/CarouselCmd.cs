using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.UI;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A choice that pages through candidates on one big character view: the side arrows and a horizontal
/// drag page, a page slides the view out and back in, and the choose button takes the candidate on screen.
/// The character options and the item selection are carousels; each says how it moves to a candidate.
/// </summary>
public abstract class CarouselCmd<T> : ChoiceCmd<T>
    where T : CarouselCmd<T>
{
#pragma warning disable SA1401 // the carousel's widgets, filled when the panel is built
    public CharacterView? characterView;
    public Button? nextBtn;
    public Button? prevBtn;
    public SideButtonsAnimation? sideButtons;
    public bool detectSwipeOnlyAfterRelease;
    public Vector2 fingerUp;
    public Vector2 fingerDown;
#pragma warning restore SA1401

    [NotCloned]
    protected bool _isSwitching;

    public bool IsSwitching => _isSwitching;

    /// <summary>The button that chooses the candidate on screen.</summary>
    protected abstract UIOptionButton? ChooseButton { get; }

    /// <summary>Whether a candidate is on screen to be chosen.</summary>
    protected abstract bool HasCandidate { get; }

    /// <summary>Whether a drag may page now.</summary>
    protected virtual bool SwipesNow => true;

    /// <summary>Whether the release of a drag pages too (else only its moves do).</summary>
    protected virtual bool PagesOnRelease => true;

    /// <summary>The arrows and the choose button take taps or not.</summary>
    public void SetInteractable(bool enable)
    {
        SetInteractableSwitching(enable);
        ChooseButton?.EnableButton(enable);
    }

    /// <summary>The arrows take taps or not.</summary>
    public virtual void SetInteractableSwitching(bool enable)
    {
        if (nextBtn is not null)
        {
            nextBtn.Interactable = enable;
        }

        if (prevBtn is not null)
        {
            prevBtn.Interactable = enable;
        }
    }

#pragma warning disable IDE1006 // the command's own handler names
    public abstract void _on_next();

    public abstract void _on_prev();

    public void _on_select()
    {
        if (IsShowDone && !_isSwitching && HasCandidate)
        {
            _asyncProcessor.StartRoutine(SelectItem());
        }
    }

    /// <summary>Pages when the drag from the start point passes the threshold; the start point then moves on.</summary>
    public void checkSwipe() => CheckSwipe(ref fingerUp, fingerDown, _on_prev, _on_next);
#pragma warning restore IDE1006

    /// <summary>Chooses the candidate on screen.</summary>
    public abstract IEnumerator SelectItem();

    /// <summary>What a page does once the view has slid out, before it comes back.</summary>
    public abstract IEnumerator SwitchItem();

    /// <summary>One page change: the view slides out, the candidate changes while it is away, and it slides back in.</summary>
    public IEnumerator Page(bool forward)
    {
        SetInteractable(false);
        yield return null;
        sideButtons?.OnClick();
        PageStarted(forward);
        Slide(characterView?.Transform, forward);
        yield return new WaitForSeconds(SlideSeconds);
        PageSlidOut(forward);
        yield return SwitchItem();
        SetInteractable(true);
        yield return null;
        _isSwitching = false;
    }

    /// <summary>The page begins: the carousel may move to its next candidate.</summary>
    protected virtual void PageStarted(bool forward)
    {
    }

    /// <summary>The view is away: the carousel may turn it and move its page marks.</summary>
    protected virtual void PageSlidOut(bool forward)
    {
    }

    /// <summary>The side arrows and their animation, on <paramref name="root"/> at the height <paramref name="y"/>.</summary>
    protected void BuildArrows(RectTransform root, float y)
    {
        var theme = Theme;
        var side = new ButtonStyle(theme.Slate, theme.Paper, Sprites.Circle, theme.HeaderSize, theme.ButtonTints);
        (prevBtn, var prev) = Button(root, "prev", side, new Vector2(0.08f, y), new Vector2(110, 110));
        prev.Text = "<";
        (nextBtn, var next) = Button(root, "next", side, new Vector2(0.92f, y), new Vector2(110, 110));
        next.Text = ">";
        prevBtn.OnClick.AddListener(_on_prev);
        nextBtn.OnClick.AddListener(_on_next);
        sideButtons = SideButtons(root, prevBtn, nextBtn);
    }

    /// <summary>Listens to the drags on <paramref name="area"/>.</summary>
    protected void ListenToSwipes(SwipeArea area)
    {
        area.Began += OnSwipeBegan;
        area.Moved += OnSwipeMoved;
        area.Ended += OnSwipeEnded;
    }

    private void OnSwipeBegan(Vector2 point)
    {
        fingerUp = point;
        fingerDown = point;
    }

    private void OnSwipeMoved(Vector2 point)
    {
        if (!SwipesNow)
        {
            return;
        }

        fingerDown = point;
        if (!detectSwipeOnlyAfterRelease)
        {
            checkSwipe();
        }
    }

    private void OnSwipeEnded(Vector2 point)
    {
        fingerDown = point;
        if (PagesOnRelease)
        {
            checkSwipe();
        }
    }
}
