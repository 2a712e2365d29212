/*
 * Shows a small card of four fixed texts with one button that closes it. Opening the window does
 * not fill the texts: a caller has to use SetDefaultContent or SetMissingContent, which both go
 * through Fill, or the labels stay empty as the Template made them. Showing and hiding only switch
 * the GameObject on and off, with no fade.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>What a currency is for and how to get more of it; opened by the soft-currency counter and by a lack of it.</summary>
public sealed class CurrencyInfoWindow : UIBase
{
    public const string headerTerm = "ui/popup/currency_info/header";
    /// <summary>
    /// Despite its name, this term fills the title line under the header, in both the default and
    /// the missing content.
    /// </summary>
    public const string headerTermMissing = "ui/popup/currency_info/title";
    public const string descriptionTerm = "ui/popup/currency_info/description";
    /// <summary>
    /// Goes on the label of the close button, which the Template stores as titleSecondTxt.
    /// </summary>
    public const string acceptButtonTerm = "ui/popup/currency_info/title_second";

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public Button? closeBtn;
    public Label? headerTxt;
    public Label? titleTxt;
    public Label? descriptionTxt;
    public Label? titleSecondTxt;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>The window's usual texts; the type is not shown apart.</summary>
    public void SetDefaultContent(Enums.BankItemType type) => Fill();

    /// <summary>The texts shown for a lack of the currency (the same four terms).</summary>
    public void SetMissingContent(Enums.BankItemType type) => Fill();

    /// <summary>
    /// The empty Catch drops a failed hide, so pressing the button raises no error from it.
    /// </summary>
    public void Close() => _uiManager.Hide(Enums.UIBaseType.CurrencyInfoWindow).Catch(_ => { });

    protected override Button? BackButton => closeBtn;

    /// <summary>
    /// Ignores its argument: the content does not depend on the data the window is opened with.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    protected override void RegisterLifetimeHandlers() => closeBtn?.OnClick.AddListener(Close);

    protected override void RemoveLifetimeHandlers() => closeBtn?.OnClick.RemoveListener(Close);

    /// <summary>
    /// Ends without waiting for a frame; as an iterator, it activates the object only once the
    /// routine is first stepped, not when the method is called.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield break;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield break;
    }

    /// <summary>
    /// Reads the translations at the moment of the call, so a later change of language shows only
    /// after another call.
    /// </summary>
    private void Fill()
    {
        Set(headerTxt, headerTerm);
        Set(titleTxt, headerTermMissing);
        Set(descriptionTxt, descriptionTerm);
        Set(titleSecondTxt, acceptButtonTerm);
    }

    /// <summary>
    /// Skips a label that is not there, and writes the bare term when there is no localization
    /// package.
    /// </summary>
    private void Set(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }

    /// <summary>A paper card in the middle of the screen over a dimmed back.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.CurrencyInfoWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<CurrencyInfoWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 500, out var root);
            Paint(root, theme.Shadow);
            // The four rows in the stack are 100, 70, 230 and 120 high, 520 together, which is
            // exactly the card's height; making one taller means shrinking another or enlarging
            // the card.
            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(460, 520));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            // Header, title, description and button stacked down the card, centred on it.
            var stack = UiBuilder.Fill(card, "stack");
            stack.GameObject.AddComponent<CustomVerticalLayout>();
            window.headerTxt = Line(At(stack, "header", new Vector2(0.5f, 0.5f), new Vector2(400, 100)), theme.HeaderSize, theme);
            window.titleTxt = Line(At(stack, "title", new Vector2(0.5f, 0.5f), new Vector2(400, 70)), theme.BodySize, theme);
            var description = Line(At(stack, "description", new Vector2(0.5f, 0.5f), new Vector2(400, 230)), theme.SecondarySize, theme);
            // The description is the one text here that is set to wrap, within its 400 by 230 box.
            description.Wrap = true;
            window.descriptionTxt = description;
            // The layout places this row, while the button keeps its own 260 by 72 size in the
            // middle of it.
            var row = At(stack, "close_row", new Vector2(0.5f, 0.5f), new Vector2(400, 120));
            var (button, label) = UiBuilder.Button(row, "close", theme.Primary(sprites.Card), new Vector2(0.5f, 0.5f), new Vector2(260, 72));
            window.closeBtn = button;
            window.titleSecondTxt = label;
            return window;
        }

        private static Label Line(RectTransform rt, float size, Theme theme) =>
            Text(rt, string.Empty, size, theme.Ink, lineSpacing: theme.LineSpacing);
    }
}
