using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The pop-up that advertises a partner's starter pack when the player comes to the menu: the pack's
/// figure, name plate, contents and price, with buy, bank and close. It is made on first use and kept
/// for the run, so its content goes on listening for the pack's purchase after it closes.
/// </summary>
public sealed class AgencyOnetimeOfferPopup : UIBase
{
    public const string ContainerName = "Container";

#pragma warning disable SA1401 // template fields
    public UIAgencyOnetimeOffer? ui;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    public UIAgencyOnetimeOffer? uiAgencyOnetimeOffer => ui;

    protected override Button? BackButton => ui?.closeBtn;

    /// <summary>The menu's ask carries the offer and its lock; anything else leaves the content as it is.</summary>
    public override void SetData(object? data)
    {
        if (data is Economy.BankManager.OneTimeOfferWindowData offer)
        {
            ui?.SetData(offer.Offer, offer.Locked);
        }
    }

    protected override void RegisterLifetimeHandlers() => ui?.Bind();

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (Container() is { } group)
        {
            group.Alpha = 0;
            group.GameObject.SetActive(true);
            _tweens.Fade(group, 1, 0.15f).SetTarget(group);
        }

        yield return new WaitForSeconds(0.3f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (Container() is { } group)
        {
            _tweens.Fade(group, 0, 0.2f).SetTarget(group);
            yield return new WaitForSeconds(0.2f);
            group.GameObject.SetActive(false);
        }
    }

    private CanvasGroup? Container() => GameObject.Transform.Find(ContainerName)?.GameObject.GetComponent<CanvasGroup>();

    /// <summary>
    /// A card over a shadow: the pack's cover with its figure and name plate at the top, the description,
    /// the currencies and the discount, then the price to buy and the way to the bank; a cross closes it.
    /// The figure is a character view, which the interface layer cannot build itself.
    /// </summary>
    public sealed class Template(Func<RectTransform, Behaviour>? portrait = null) : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.AgencyOneTimeOfferWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<AgencyOnetimeOfferPopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 125, out var root);
            var container = Fill(root, ContainerName);
            Group(container);
            Paint(container, theme.Shadow);
            var card = At(container, "card", new Vector2(0.5f, 0.5f), new Vector2(900, 1380));
            Paint(card, theme.Slate, sprites.Card, ImageType.Sliced);
            var content = card.GameObject.AddComponent<UIAgencyOnetimeOffer>();
            window.ui = content;

            var stage = At(card, "stage", new Vector2(0.5f, 1f), new Vector2(860, 660), new Vector2(0, -350));
            content.avatarCover = Paint(Fill(stage, "cover"), Color.White);
            stage.GameObject.AddComponent<RectMask>();
            content.characterView = portrait?.Invoke(Fill(stage, "figure"));
            var plate = At(stage, "name", new Vector2(0.5f, 0f), new Vector2(640, 120), new Vector2(0, 80));
            content.nameIcon = Decor(plate, Color.White);
            content.nameIcon.PreserveAspect = true;

            var description = At(card, "description", new Vector2(0.5f, 1f), new Vector2(800, 160), new Vector2(0, -775));
            content.descriptionTxt = Text(description, string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
            content.descriptionTxt.Wrap = true;
            content.descriptionTxt.Overflow = TextOverflow.Ellipsis;

            // The currencies a pack holds stand side by side; those it lacks leave no gap.
            var currencies = At(card, "currencies", new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -905));
            var line = currencies.GameObject.AddComponent<HorizontalLayoutGroup>();
            line.Spacing = 30;
            line.ChildAlignment = TextAnchor.MiddleCenter;
            (line.ChildControlWidth, line.ChildControlHeight, line.ChildForceExpandWidth, line.ChildForceExpandHeight) = (false, false, false, false);
            (content.crystalGrp, content.crystalTxt, content.crystalIcon) = Currency(currencies, "crystal", theme);
            (content.softGrp, content.softTxt, content.softIcon) = Currency(currencies, "soft", theme);
            (content.badgesGrp, content.badgesTxt, content.badgesIcon) = Currency(currencies, "badges", theme);

            var discount = At(card, "discount", new Vector2(0.5f, 1f), new Vector2(520, 64), new Vector2(0, -990));
            Paint(discount, theme.Crimson, sprites.Card, ImageType.Sliced);
            content.discountGrp = discount.GameObject;
            content.discountTxt = Fit(Text(discount, string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold));

            (content.buyBtn, content.priceTxt) = Button(card, "buy", theme.Primary(sprites.Card) with { Fill = theme.Gold }, new Vector2(0.5f, 0f), new Vector2(520, 120), new Vector2(0, 230));
            var locked = At(card, "locked", new Vector2(0.5f, 0f), new Vector2(760, 120), new Vector2(0, 230));
            content.lockedTxt = Text(locked, string.Empty, theme.BodySize, theme.Gold, lineSpacing: theme.LineSpacing);
            content.lockedTxt.Wrap = true;
            content.lockedTxt.Overflow = TextOverflow.Ellipsis;
            locked.GameObject.SetActive(false);
            (content.bankBtn, content.bankTxt) = Button(card, "bank", theme.Primary(sprites.Card) with { Fill = theme.Teal, TextColor = theme.Paper }, new Vector2(0.5f, 0f), new Vector2(520, 100), new Vector2(0, 90));
            var close = At(card, "close", new Vector2(1f, 1f), new Vector2(90, 90), new Vector2(-50, -50));
            Paint(close, theme.Night, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            content.closeBtn = close.GameObject.AddComponent<Button>();
            return window;
        }

        private static (GameObject Group, Label Count, Image Icon) Currency(RectTransform line, string name, Theme theme)
        {
            var group = At(line, name, new Vector2(0.5f, 0.5f), new Vector2(230, 72));
            var icon = Paint(At(group, "icon", new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(32, 0)), Color.White);
            var count = Fill(group, "count");
            count.OffsetMin = new Vector2(76, 0);
            return (group.GameObject, Fit(Text(count, string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold)), icon);
        }
    }
}
