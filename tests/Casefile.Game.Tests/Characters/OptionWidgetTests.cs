/*
 * Checks the state that option buttons, hub options, investigation options and page dots are left
 * in by their calls. Widgets are built under the fixture's root and woken before use. For option
 * buttons, Look folds the visible state into one line of text, so a theory row can compare price,
 * background, tint target, spacer and button at once. Taps are checked by pressing the button and
 * counting handler calls, and only the fading test needs to step time.
 */
using Casefile.Game.Characters;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Game.Tests.Characters.ReadingWidgetFixture;

namespace Casefile.Game.Tests.Characters;

/// <summary>The three option widgets' looks and taps, and the carousel's page dots.</summary>
public sealed class OptionWidgetTests : IDisposable
{
    private readonly ReadingWidgetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Without the discount part, a price of 5 against 7 falls back to the plain group, as one row
    /// of the price theory shows.
    /// </summary>
    private UIOptionButton Option(bool withDiscount = true) =>
        _f.Wake(UIOptionButton.Build(_f.Root, "option", _f.Theme, _f.Sprites, Size(900, 120), withDiscount));

    // What a player sees: the price group with its numbers and mirroring, the background, the button's tint target, the spacer.
    private static string Look(UIOptionButton o)
    {
        // A missing part counts as hidden, so Look also works on an option built without its
        // discount group.
        static bool On(Component? c) => c is not null && c.GameObject.ActiveSelf;
        static bool Shown(GameObject? g) => g is not null && g.ActiveSelf;
        static string Flip(Image i) => i.Transform.LocalScale.X < 0 ? " mirrored" : string.Empty;
        static string Top(GameObject? strike, GameObject? mark) => (Shown(strike) ? " struck" : string.Empty) + (Shown(mark) ? " pass" : string.Empty);
        // The groups are tried in order and the first active one is reported, so a text is read
        // only when its group is shown.
        var price = Shown(o.OptionCurrencyGO) ? $"plain {o.OptionCurrencyText!.Text}{Flip(o.OptionCurrencyImage!)}"
            : Shown(o.OptionCurrencyDiscountGO) ? $"discount {o.OptionCurrencyDiscountText!.Text}/{o.OptionCurrencyDiscountTopText!.Text}{Top(o.OptionCurrencyDiscountStrike, o.OptionCurrencyDiscountPassMark)}{Flip(o.OptionCurrencyDiscountImage!)}"
            : Shown(o.OptionCurrencyGoldGO) ? $"gold {o.OptionCurrencyGoldText!.Text}/{o.OptionCurrencyGoldTopText!.Text}{Top(o.OptionCurrencyGoldStrike, o.OptionCurrencyGoldPassMark)}{Flip(o.OptionCurrencyGoldImage!)}"
            : Shown(o.OptionCostReputationGO) ? $"requires '{o.OptionCostReputationText!.Text}' level '{o.OptionCostReputationLevelText!.Text}'"
            : "no price";
        var backgrounds = new (string Name, Image? Image)[]
        {
            ("simple", o.OptionSimpleBackground), ("disable", o.OptionDisableBackground), ("currency", o.OptionCurrencyBackground), ("gold", o.OptionGoldBackground),
        };
        // Joins all the visible backgrounds, so two left on together give a text such as
        // "currency+gold" and fail the comparison.
        var shown = string.Join("+", backgrounds.Where(b => On(b.Image)).Select(b => b.Name));
        // Skips absent images, since an empty target would otherwise match one of them. With no
        // match, the default tuple has a null name, which turns into "other".
        var target = backgrounds.FirstOrDefault(b => b.Image is not null && ReferenceEquals(b.Image, o.OptionButton!.TargetGraphic)).Name ?? "other";
        return $"{price} | bg {shown} | target {target} | spacer {(Shown(o.OptionTextPaddingGO) ? "on" : "off")} | {(o.OptionButton!.Interactable ? "enabled" : "disabled")}";
    }

    /// <summary>
    /// The rows cover the choice of group. A count of zero or less shows no price even with a
    /// discount of 3, while a free option shows none but keeps the currency background. A second
    /// price of 0 gives the plain group, and one above the count is struck, as in 5/7. The gold
    /// flag picks the gold group and background. Crystal icons are mirrored and key icons are not,
    /// and 1234567 is written without separators.
    /// </summary>
    [Theory]
    [InlineData(true, "crystal", 5, 0, false, false, "plain 5 mirrored | bg currency | target currency | spacer off | enabled")]
    [InlineData(true, "key", 5, 0, false, false, "plain 5 | bg currency | target currency | spacer off | enabled")]
    [InlineData(true, "key", 5, 7, false, true, "gold 5/7 struck | bg gold | target gold | spacer off | enabled")]
    [InlineData(true, "crystal", 5, 7, false, false, "discount 5/7 struck mirrored | bg currency | target currency | spacer off | enabled")]

    // The pass's price below the one asked (40, and 32 with the pass) is never crossed out: it wears the pass's mark.
    [InlineData(true, "crystal", 40, 32, false, false, "discount 40/32 pass mirrored | bg currency | target currency | spacer off | enabled")]
    [InlineData(true, "key", 10, 8, false, true, "gold 10/8 pass | bg gold | target gold | spacer off | enabled")]
    [InlineData(false, "key", 5, 7, false, false, "plain 5 | bg currency | target currency | spacer off | enabled")]
    [InlineData(true, "key", 0, 3, false, false, "no price | bg simple | target simple | spacer on | enabled")]
    [InlineData(true, "key", -2, 0, false, true, "no price | bg simple | target simple | spacer on | enabled")]
    [InlineData(true, "key", 9, 9, true, true, "no price | bg currency | target currency | spacer on | enabled")]
    [InlineData(true, "key", 1234567, 0, false, false, "plain 1234567 | bg currency | target currency | spacer off | enabled")]
    public void SetPriceShowsTheLookOfItsArguments(bool withDiscount, string id, int count, int discount, bool free, bool gold, string expected)
    {
        var option = Option(withDiscount);

        option.SetPrice(id, count, discount, free, gold);

        Assert.Equal(expected, Look(option));
    }

    [Fact]
    public void EachPriceCallSetsEveryPartItConcernsSoTheLastCallWins()
    {
        var option = Option();
        // This call disables the button and shows the requirement, and the next one lights the
        // gold group. The last price must undo both, or Look would report a leftover background,
        // target or disabled button.
        option.SetPriceReputation(_f.World.Assets.GetMainUiSprite("badges"), 3, false, false);
        option.SetPrice("key", 5, 7, false, true);
        option.SetPrice("crystal", 4, 0, false, false);
        Assert.Equal("plain 4 mirrored | bg currency | target currency | spacer off | enabled", Look(option));

        // Going from crystal to key also has to turn the icon back from its mirrored scale.
        option.SetPrice("key", 2, 0, false, false);
        Assert.Equal("plain 2 | bg currency | target currency | spacer off | enabled", Look(option));
    }

    /// <summary>
    /// The group needs both an icon and a price above zero. The last flag moves the amount from the
    /// text to the level text, and leaves the other one empty. The enable flag alone decides
    /// between the disabled and the simple look.
    /// </summary>
    [Theory]
    [InlineData(true, 3, false, false, "requires '3' level '' | bg disable | target disable | spacer on | disabled")]
    [InlineData(false, 3, false, false, "no price | bg disable | target disable | spacer on | disabled")]
    [InlineData(true, 0, true, false, "no price | bg simple | target simple | spacer on | enabled")]
    [InlineData(true, 4, true, true, "requires '' level '4' | bg simple | target simple | spacer on | enabled")]
    public void APriceInReputationShowsTheAmountAndIsDisabledUntilReached(bool icon, int price, bool enable, bool center, string expected)
    {
        var option = Option();
        // Opens the plain price group first, so the rows expecting "no price" prove that the
        // reputation call closes it.
        option.SetPrice("crystal", 5, 0, false, false);
        var taps = 0;
        option.onClick += () => taps++;

        option.SetPriceReputation(icon ? _f.World.Assets.GetMainUiSprite("badges") : null, price, enable, center);
        // Pressed in every row: a disabled button must swallow the press, so the tap count follows
        // the enable flag.
        option.OptionButton!.Press();

        Assert.Equal(expected, Look(option));
        Assert.Equal(enable ? 1 : 0, taps);
    }

    [Fact]
    public void TheReputationMarkIsShownExactlyWithAnIconAndThePriceCallsLeaveIt()
    {
        var option = Option();
        var icon = _f.World.Assets.GetMainUiSprite("badges");

        option.SetReputation(icon);
        option.SetPrice("key", 3, 0, false, false);
        option.SetPriceReputation(icon, 2, true, false);
        Assert.True(option.OptionReputationGO!.ActiveSelf);
        Assert.Same(icon, option.OptionReputationImage!.Sprite);

        // A null icon hides the mark but leaves the old sprite on the hidden image, so the sprite
        // alone does not tell whether the mark is shown.
        option.SetReputation(null);
        Assert.False(option.OptionReputationGO.ActiveSelf);
        Assert.Same(icon, option.OptionReputationImage.Sprite);
    }

    [Fact]
    public void AnIconNoAtlasHoldsLeavesTheImageEmptyButThePriceIsWritten()
    {
        var option = Option();
        // Gives the image a crystal sprite and its mirroring first, so the unknown id has
        // something to clear. Otherwise the new price would stand beside the wrong icon.
        option.SetPrice("crystal", 5, 0, false, false);

        option.SetPrice("no_such_icon", 8, 0, false, false);

        Assert.Null(option.OptionCurrencyImage!.Sprite);
        Assert.Equal("plain 8 | bg currency | target currency | spacer off | enabled", Look(option));
    }

    [Fact]
    public void TapsReachTheCurrentHandlersAndASwitchedOffButtonKeepsItsLookButIgnoresThem()
    {
        var option = Option();
        // A press with no handler attached must pass without an exception.
        option.OptionButton!.Press();
        var taps = new List<string>();
        void First() => taps.Add("first");
        option.onClick += First;
        option.onClick += () => taps.Add("second");
        option.OptionButton.Press();
        // The first press reached both handlers. After this removal the second reaches only the
        // remaining one, which makes three entries in all.
        option.onClick -= First;
        option.OptionButton.Press();
        Assert.Equal(["first", "second", "second"], taps);

        option.SetPrice("key", 5, 0, false, false);
        // Unlike the disabled reputation look, this leaves Interactable true, so Look still says
        // "enabled" although the press is ignored. Code that reads Interactable cannot tell that
        // taps are off.
        option.EnableButton(false);
        option.OptionButton.Press();
        Assert.Equal(3, taps.Count);
        Assert.Equal("plain 5 | bg currency | target currency | spacer off | enabled", Look(option));

        option.SetActive(false);
        Assert.False(option.OptionGO!.ActiveSelf);
        // Setting the text also switches a hidden option back on.
        option.SetText("Open the door");
        Assert.True(option.OptionGO.ActiveSelf);
        Assert.Equal("Open the door", option.OptionText!.Text);
    }

    [Fact]
    public void FadingTouchesOnlyTheImagesThatWereShownWhenTheOptionWoke()
    {
        var option = Option();
        // The price turns the simple background off and the currency one on, but the list of
        // images to fade was taken on waking. The fade therefore reaches the simple background,
        // now hidden, and leaves the visible currency parts at full alpha.
        option.SetPrice("key", 5, 0, false, false);

        option.DOFade(0f, 0.5f);
        // Runs 0.1 s longer than the fade, so the end value is reached.
        _f.Run(0.6);

        Assert.Equal(0f, option.OptionSimpleBackground!.Alpha, 3);
        Assert.Equal(1f, option.OptionCurrencyBackground!.Alpha, 3);
        Assert.Equal(1f, option.OptionCurrencyImage!.Alpha, 3);
        Assert.DoesNotContain(option.OptionCurrencyBackground, option.Images);
    }

    [Fact]
    public void AHubOptionKeepsItsLockThroughLaterStatesAndOnlyOpenOnesTakeTaps()
    {
        var hub = _f.Wake(UIHubOption.Build(_f.Root, "hub", _f.Theme, _f.Sprites, Size(240, 130)));
        var taps = 0;
        hub.onClick += () => taps++;

        hub.SetLocked();
        Assert.True(hub.IsLocked);
        Assert.True(hub.Locked!.ActiveSelf);
        Assert.False(hub.OptionText!.GameObject.ActiveSelf);
        hub.OptionButton!.Press();

        // Setting a price hides the lock picture and lets taps through, yet IsLocked stays true.
        // The flag remembers that the option was locked and does not say whether it can be tapped
        // now.
        hub.SetPrice("key", 3);
        Assert.True(hub.IsLocked);
        Assert.False(hub.Locked.ActiveSelf);
        Assert.True(hub.OptionCurrencyGO!.ActiveSelf);
        Assert.Equal("3", hub.OptionCurrencyText!.Text);
        Assert.Same(hub.OptionCurrencyBackground, hub.OptionButton.TargetGraphic);
        Assert.True(hub.OptionCurrencyImage!.Transform.LocalScale.X > 0);
        hub.OptionButton.Press();
        Assert.Equal(1, taps);

        // No item and a price of 0 give the open state: the price group goes, the open animation
        // shows, and the tint target moves back to the locked background.
        hub.SetPrice(null, 0);
        Assert.True(hub.OpenAnimation!.ActiveSelf);
        Assert.False(hub.OptionCurrencyGO.ActiveSelf);
        Assert.Same(hub.OptionLockedBackground, hub.OptionButton.TargetGraphic);

        hub.SetComplete();
        Assert.True(hub.Complete);
        Assert.True(hub.ReadyIcon!.ActiveSelf);
        Assert.False(hub.OpenAnimation.ActiveSelf);
        // A completed option ignores the press, so the count stays at the one tap made while it
        // had a price.
        hub.OptionButton.Press();
        Assert.Equal(1, taps);

        // Resetting clears Complete but not IsLocked, and leaves the button disabled until a later
        // state opens it.
        hub.ResetState();
        Assert.False(hub.Complete);
        Assert.True(hub.IsLocked);
        Assert.False(hub.OptionButton.Interactable);
    }

    [Fact]
    public void AnInvestigationOptionShowsItsTitleAndItsSelectedLook()
    {
        var option = _f.Wake(UIInvestigationOption.Build(_f.Root, "clue", _f.Theme, _f.Sprites, Size(600, 100)));
        option.Title = "The clock was stopped";
        option.SetActive(false);

        // Called without a text, this shows the Title set above and reactivates the option hidden
        // just before.
        option.SetText();
        option.SetSelected(true);
        Assert.True(option.OptionGO!.ActiveSelf);
        Assert.Equal("The clock was stopped", option.OptionText!.Text);
        Assert.True(option.Selected);
        Assert.True(option.OptionSelectedBackground!.GameObject.ActiveSelf);
        Assert.False(option.OptionSimpleBackground!.GameObject.ActiveSelf);
        Assert.Same(option.OptionSelectedBackground, option.OptionButton!.TargetGraphic);

        // The button's target graphic has to change together with the background, or the press
        // tint would go to a hidden image.
        option.SetSelected(false);
        Assert.False(option.OptionSelectedBackground.GameObject.ActiveSelf);
        Assert.Same(option.OptionSimpleBackground, option.OptionButton.TargetGraphic);
    }

    private UIScrollItemToggleDots Dots() =>
        _f.Wake(UIScrollItemToggleDots.Build(_f.Root, "dots", _f.Theme, _f.Sprites, Size(600, 30)));

    /// <summary>
    /// Returns -1 when no dot is on. Single throws if two are on, so each use also checks that the
    /// dots exclude one another.
    /// </summary>
    private static int IndexOfOn(UIScrollItemToggleDots dots) =>
        dots.AllDots.Select((d, i) => (d, i)).Where(p => p.d.IsOn).Select(p => p.i).DefaultIfEmpty(-1).Single();

    [Fact]
    public void DotsWrapWhenPagingAndAreMadeOnceForTheIndicatorsLife()
    {
        var dots = Dots();
        dots.Init(3);
        // AllDots holds the full pool however few are asked for, while Dots holds those in use.
        // Here 3 of the pool are active.
        Assert.Equal(UIScrollItemToggleDots.MAX_DOTS_COUNT, dots.AllDots.Count);
        Assert.Equal(3, dots.AllDots.Count(d => d.GameObject.ActiveSelf));
        Assert.Equal(0, IndexOfOn(dots));

        // With three dots the index goes 0, 1, 2, then wraps to 0, and a step back from 0 wraps to
        // 2.
        dots.Next();
        dots.Next();
        Assert.Equal(2, IndexOfOn(dots));
        dots.Next();
        Assert.Equal(0, IndexOfOn(dots));
        dots.Previous();
        Assert.Equal(2, IndexOfOn(dots));

        // A copy of the pool, so the comparison after Reset and Init is with the dots made earlier
        // and not with the same list.
        var made = dots.AllDots.ToArray();
        dots.Reset();
        dots.Init(40);
        Assert.Equal(made, dots.AllDots);
        Assert.Equal(40, dots.Dots.Count);
        Assert.Equal(0, IndexOfOn(dots));
    }

    [Fact]
    public void MoreDotsThanTheMostChangeNothingAndNoDotsLeavePagingInert()
    {
        var dots = Dots();
        dots.Init(2);
        dots.Next();

        // 40 dots are accepted in the test above, but 41 are refused as a whole: both the two dots
        // and the current index of 1 stay.
        dots.Init(41);
        Assert.Equal(2, dots.Dots.Count);
        Assert.Equal(1, IndexOfOn(dots));

        dots.Reset();
        // With zero dots there is no current one, and paging must neither throw nor switch a dot
        // on.
        dots.Init(0);
        Assert.Null(dots.Current);
        Assert.Empty(dots.Dots);
        Assert.DoesNotContain(dots.AllDots, d => d.GameObject.ActiveSelf);
        dots.Next();
        dots.Previous();
        Assert.Equal(-1, IndexOfOn(dots));
    }
}
