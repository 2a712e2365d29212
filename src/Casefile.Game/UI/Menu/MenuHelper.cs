/*
 * Drives the menu screen by setting bools on seven animators and keeps two flags, category list
 * active and book preview active, that decide where leaving a screen leads. The ShowBank and
 * ShowBookPreview methods go through SetTopButton, which writes those flags and resets the four
 * top-button animators together. The logo is then switched in a second call, because the other
 * button types turn it off. Button handlers at the end enter the same methods, and opening the
 * bank may first wait for a catalogue request.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Platform.Animation;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI.Menu;

/// <summary>
/// The menu screen's helper for its top buttons (logo, close-bank, close-preview, back to the
/// categories), switched by animator flags, and for the way into and out of the bank, the book
/// preview and a category's book list. Showing the menu shows the bottom bar.
/// </summary>
public sealed class MenuHelper : Behaviour
{
    public const string IsShow = "IsShow";
    public const string ShowMenuPanel = "ShowMenuPanel";
    public const string ShowBankParameter = "ShowBank";

    public enum TopPanelButtonType
    {
        Logo = 0,
        CloseBank = 1,
        ClosePreview = 2,
        CloseCategoryBooks = 3,
    }

#pragma warning disable SA1401 // template fields
    public Animator? logoAnimator;
    public Animator? catBackBtnAnimator;
    public Animator? closeBankBtnAnimator;
    public Animator? closePrevBtnAnimator;
    public Animator? menuPanelAnimator;
    public Animator? bankAnimator;
    public Animator? libraryAnimator;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    /// <summary>
    /// Written only in SetTopButton's CloseCategoryBooks case. It stays set while the bank or a
    /// preview is open over the list, which is how leaving them knows to bring back the back arrow
    /// and not the logo.
    /// </summary>
    [NotCloned]
    private bool _isCategoryBooksActive;

    /// <summary>
    /// Follows the last ClosePreview call to SetTopButton. While it is true, ShowBank(true) closes
    /// the preview and does not enter the bank.
    /// </summary>
    [NotCloned]
    private bool _isBookPreviewActive;

    public bool IsCategoryBooksActive => _isCategoryBooksActive;

    public bool IsBookPreviewActive => _isBookPreviewActive;

    /// <summary>A controller of one bool <paramref name="parameter"/>: the child <paramref name="contentPath"/> shows while it is set.</summary>
    public static AnimatorController ShowHideController(string parameter, string contentPath, bool shownAtStart = false)
    {
        // Each clip has a single key at time 0, so the child is switched at once: value 1 makes it
        // active, 0 inactive.
        var shown = new AnimationClip("shown", [new ClipTrack(contentPath, ClipProperty.Active, (0f, 1f))]);
        var hidden = new AnimationClip("hidden", [new ClipTrack(contentPath, ClipProperty.Active, (0f, 0f))]);
        // The parameter's start value and the default state must agree. With shownAtStart the
        // parameter is 1 and the state "shown", so neither transition condition holds until
        // someone changes the bool.
        return new AnimatorController()
            .AddParameter(parameter, AnimatorParameterType.Bool, shownAtStart ? 1f : 0f)
            .AddState(new AnimatorState("hidden", hidden))
            .AddState(new AnimatorState("shown", shown))
            .SetDefaultState(shownAtStart ? "shown" : "hidden")
            .AddTransition(new AnimatorTransition { From = "hidden", To = "shown", Conditions = [new AnimatorCondition(parameter, ConditionMode.If)] })
            .AddTransition(new AnimatorTransition { From = "shown", To = "hidden", Conditions = [new AnimatorCondition(parameter, ConditionMode.IfNot)] });
    }

    public void SetTopButton(TopPanelButtonType type, bool show)
    {
        // Logo touches its own animator alone; the other three cases write all four and force the
        // logo off. A caller that wants the logo visible must therefore set it last.
        switch (type)
        {
            case TopPanelButtonType.Logo:
                Set(logoAnimator, IsShow, show);
                break;
            case TopPanelButtonType.CloseBank:
                TopButtons(logo: false, back: false, bank: show, preview: false);
                break;
            case TopPanelButtonType.ClosePreview:
                _isBookPreviewActive = show;
                TopButtons(logo: false, back: false, bank: false, preview: show);
                break;
            case TopPanelButtonType.CloseCategoryBooks:
                _isCategoryBooksActive = show;
                TopButtons(logo: false, back: show, bank: false, preview: false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown top button type.");
        }
    }

    /// <summary>Into or out of the bank; with the book preview open, the preview closes instead.</summary>
    public void ShowBank(bool show)
    {
        // The preview is checked before anything is switched, so in this case the menu and bank
        // panels keep their state and a second call is needed to enter the bank.
        if (show && _isBookPreviewActive)
        {
            ShowBookPreview(false);
            return;
        }

        if (show)
        {
            SetTopButton(TopPanelButtonType.CloseBank, true);
            SetTopButton(TopPanelButtonType.Logo, false);
        }
        else if (_isCategoryBooksActive)
        {
            // Turning the back arrow on also turns the close-bank button off, since TopButtons
            // rewrites the whole set.
            SetTopButton(TopPanelButtonType.CloseCategoryBooks, true);
        }
        else
        {
            // CloseBank with false clears all four buttons, and the logo is switched on
            // afterwards; in the reverse order the logo would be lost.
            SetTopButton(TopPanelButtonType.CloseBank, false);
            SetTopButton(TopPanelButtonType.Logo, true);
        }

        // The two panels always get opposite values, so the menu panel returns exactly when the
        // bank leaves.
        Set(menuPanelAnimator, ShowMenuPanel, !show);
        Set(bankAnimator, ShowBankParameter, show);
    }

    public void ShowBookPreview(bool show)
    {
        SetTopButton(TopPanelButtonType.ClosePreview, show);
        // Opening hides the logo, and closing without a category list shows it. Closing over a
        // category list takes the other branch and restores the back arrow: with the flag set,
        // ShowBookPreview(false) ends with only that button on.
        if (show || !_isCategoryBooksActive)
        {
            SetTopButton(TopPanelButtonType.Logo, !show);
        }
        else
        {
            SetTopButton(TopPanelButtonType.CloseCategoryBooks, true);
        }
    }

    /// <summary>A category's book list opens (true) or closes: the top panel's logo becomes the back arrow.</summary>
    public void ShowCategoryBooks(bool show)
    {
        // A failed panel change is swallowed, and the library animator is still switched on the
        // next line.
        _uiManager.SetData(Enums.UIBaseType.TopPanel, show ? Enums.UISwitchableState.Back : Enums.UISwitchableState.Base).Catch(_ => { });
        Set(libraryAnimator, IsShow, show);
    }

    /// <summary>The bank opens once the catalogue is there; a failed catalogue request leaves it closed.</summary>
#pragma warning disable IDE1006 // bound by the menu screen's buttons under these names
    public void _on_show_bank(Enums.BankItemType itemType)
    {
        if (_bankManager.PaymentList is not null)
        {
            ShowBank(true);
            return;
        }

        // ShowBank runs when the answer arrives, so it judges the preview flag at that moment: a
        // preview opened during the wait is closed and the bank stays shut.
        _networkManager.AppPaymentListRequest().Then(() => ShowBank(true), _ => { });
    }

    public void _on_close_bank() => ShowBank(false);

    public void _on_close_preview() => ShowBookPreview(false);
#pragma warning restore IDE1006

    protected override void OnEnable() => _uiManager.Show(Enums.UIBaseType.BotPanel).Catch(_ => { });

    private static void Set(Animator? animator, string parameter, bool value)
    {
        // A missing animator, a missing controller or a parameter the controller does not declare
        // makes the call do nothing, so templates may leave animators unfilled.
        if (animator?.Controller?.Parameters.ContainsKey(parameter) == true)
        {
            animator.SetBool(parameter, value);
        }
    }

    /// <summary>
    /// Writing all four on each call keeps a button from an earlier screen from staying visible
    /// beside the new one.
    /// </summary>
    private void TopButtons(bool logo, bool back, bool bank, bool preview)
    {
        Set(logoAnimator, IsShow, logo);
        Set(catBackBtnAnimator, IsShow, back);
        Set(closeBankBtnAnimator, IsShow, bank);
        Set(closePrevBtnAnimator, IsShow, preview);
    }
}
