using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The season-pass offer of a series row, as far as the library needs it: the pass's series, its
/// discount and duration, and a close button that runs the close callback. Selling the pass is the
/// shop's; until the shop has it this window only presents the offer.
/// </summary>
public sealed class SeasonPassPopup : UIBase
{
    public const string TitleTerm = "ui/season_pass/popup/title";
    public const string DiscountTerm = "ui/season_pass/popup/discount";
    public const string DurationTerm = "ui/season_pass/popup/duration";

#pragma warning disable SA1401 // template fields
    public Label? titleTxt;
    public Label? seriesTxt;
    public Label? discountTxt;
    public Label? durationTxt;
    public Button? closeButton;
    public CanvasGroup? canvasGroup;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private NetworkManager.VipListResponsePayload? _seasonPass;

    public NetworkManager.VipListResponsePayload? SeasonPass => _seasonPass;

    public int DiscountCount { get; private set; }

    public int Count { get; private set; }

    /// <summary>Runs after the pass was bought (the shop raises it).</summary>
    public Action? OnBuy { get; set; }

    /// <summary>Runs when the pop-up closes.</summary>
    public Action? OnClose { get; set; }

    protected override Button? BackButton => closeButton;

    public override void SetData(object? data)
    {
        if (data is NetworkManager.VipListResponsePayload pass)
        {
            SetData(pass, 100, 50);
        }
    }

    public void SetData(NetworkManager.VipListResponsePayload seasonPass, int discountCount, int count)
    {
        _seasonPass = seasonPass;
        (DiscountCount, Count) = (discountCount, count);
        SetText(titleTxt, Translate(TitleTerm));
        SetText(seriesTxt, Translate(seasonPass.name));
        SetText(discountTxt, Translate(DiscountTerm).Replace("{{COUNT}}", (seasonPass.discount * 100).ToString("0", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        SetText(durationTxt, Translate(DurationTerm).Replace("{{VALUE}}", LibraryOrder.ReleaseDays(seasonPass.duration).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    public void Close()
    {
        _uiManager.Hide(Enums.UIBaseType.SeasonPassPopup).Catch(_ => { });
        OnClose?.Invoke();
    }

    protected override void RegisterRuntimeHandlers() => closeButton?.OnClick.AddListener(Close);

    protected override void RemoveRuntimeHandlers() => closeButton?.OnClick.RemoveListener(Close);

    protected override IEnumerator DoShowAnimation()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0;
            _tweens.Fade(canvasGroup, 1, 0.25f).SetTarget(canvasGroup);
        }

        yield return new WaitForSeconds(0.25f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (canvasGroup is not null)
        {
            _tweens.Fade(canvasGroup, 0, 0.25f).SetTarget(canvasGroup);
        }

        yield return new WaitForSeconds(0.25f);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private string Translate(string? term) => LocalizationUtils.TranslateOrKey(_localization, term);

    /// <summary>A card with the pass's series, discount and duration and a close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.SeasonPassPopup;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<SeasonPassPopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 180, out var root);
            window.canvasGroup = Group(root);
            var card = ShadedCard(root, theme, sprites, new Vector2(880, 700), theme.Night);
            window.titleTxt = Text(At(card, "title", new Vector2(0.5f, 0.85f), new Vector2(780, 80)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            window.seriesTxt = Text(At(card, "series", new Vector2(0.5f, 0.65f), new Vector2(780, 70)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
            window.discountTxt = Text(At(card, "discount", new Vector2(0.5f, 0.45f), new Vector2(780, 60)), string.Empty, theme.BodySize, theme.Amber);
            window.durationTxt = Text(At(card, "duration", new Vector2(0.5f, 0.3f), new Vector2(780, 60)), string.Empty, theme.SecondarySize, theme.Paper);
            var close = At(card, "close", new Vector2(0.94f, 0.92f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window.closeButton = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
