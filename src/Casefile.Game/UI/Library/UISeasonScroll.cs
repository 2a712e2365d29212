/*
 * Draws the head of a series row and reports a tap on its season-pass button. Build adds the
 * component and its widgets to an existing row; SetData stores the series id, callback and pass,
 * switches the parts on or off, and ends with UpdateText. UpdateText works only from the stored
 * fields, so it can be called again to translate the same data anew. A tap runs OnSeasonPass,
 * which hands the stored series id to the stored callback.
 */
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;
using VipPass = Casefile.Game.Net.Wire.VipListResponsePayload;

namespace Casefile.Game.UI.Library;

/// <summary>
/// The head of one series row: the series title and, when the server sells a season pass named like
/// the series, its mark (ready to buy, or active with its discount); without a pass, a divider line.
/// </summary>
public sealed class UISeasonScroll : Behaviour
{
    public const string SeasonPassActiveTerm = "ui/season_pass/menu_active";
    public const string SeasonPassReadyTerm = "ui/season_pass/menu_ready";

#pragma warning disable SA1401 // template fields
    public Label? nameTxt;
    public GameObject? line;
    public GameObject? seasonPassActive;
    public GameObject? seasonPassReady;
    public Label? seasonPassActiveTxt;
    public Label? seasonPassReadyTxt;
    public Button? seasonPassBtn;
    public GameObject? defaultBack;
    public GameObject? activeBack;
#pragma warning restore SA1401

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Read at the moment of the tap, so a refill changes the receiver without touching the
    /// button's listener.
    /// </summary>
    [NotCloned]
    private Action<string>? _onSeasonPass;

    /// <summary>
    /// Null means the series has no pass: the button is hidden, the divider shows and UpdateText
    /// leaves the pass texts alone.
    /// </summary>
    [NotCloned]
    private VipPass? _seasonPass;

    /// <summary>
    /// Serves both as the translation term of the title and as the argument of the callback.
    /// </summary>
    [NotCloned]
    private string? _seasonId;

    /// <summary>
    /// Keeps the tap listener from being added again on later fills, which would run the callback
    /// several times for one tap.
    /// </summary>
    [NotCloned]
    private bool _bound;

    public string? SeasonId => _seasonId;

    /// <summary>
    /// The special flag affects only the name and colour of the default background; the normal one
    /// has alpha 0 and so is invisible. Which parts show is settled by SetData, so a built row
    /// needs a fill before use.
    /// </summary>
    public static UISeasonScroll Build(RectTransform row, Theme theme, ShellSprites sprites, bool special)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var scroll = row.GameObject.AddComponent<UISeasonScroll>();
        var back = Fill(row, special ? "special_back" : "default_back");
        Decor(back, special ? theme.Violet.WithAlpha(0.35f) : theme.Night.WithAlpha(0f));
        scroll.defaultBack = back.GameObject;
        var active = Fill(row, "active_back");
        Decor(active, theme.Gold.WithAlpha(0.25f));
        scroll.activeBack = active.GameObject;
        // In line with the tiles' left edge and ending before the season-pass button; a long name shrinks.
        var title = Band(row, "title", 0.95f, 48);
        (title.OffsetMin, title.OffsetMax) = (new Vector2(24, title.OffsetMin.Y), new Vector2(-330, title.OffsetMax.Y));
        scroll.nameTxt = Fit(Text(title, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold));
        var divider = Band(row, "line", 0.89f, 4);
        Decor(divider, theme.Amber);
        scroll.line = divider.GameObject;
        // On a row 1080 wide, a 300 wide button centred at 0.85 spans 768 to 1068, while the title
        // ends at 750. Changing this width or anchor means changing the title's right offset too.
        var pass = At(row, "season_pass", new Vector2(0.85f, 0.95f), new Vector2(300, 56));
        Paint(pass, theme.Amber, sprites.Card, ImageType.Sliced);
        scroll.seasonPassBtn = pass.GameObject.AddComponent<Button>();
        var ready = Fill(pass, "ready");
        scroll.seasonPassReadyTxt = Text(ready, string.Empty, theme.BodySize - 6, theme.Ink, style: FontStyle.Bold);
        Fit(scroll.seasonPassReadyTxt);
        scroll.seasonPassReady = ready.GameObject;
        // Fills the same button as the ready mark; SetData shows at most one of the two.
        var on = Fill(pass, "active");
        scroll.seasonPassActiveTxt = Text(on, string.Empty, theme.BodySize - 6, theme.Ink, style: FontStyle.Bold);
        Fit(scroll.seasonPassActiveTxt);
        scroll.seasonPassActive = on.GameObject;
        return scroll;
    }

    /// <summary>
    /// The backgrounds follow activeSeasonPass alone, while the divider, marks and button also
    /// depend on the pass. With a pass and false, the default background, button and ready mark
    /// show; with true, the active background and active mark replace them.
    /// </summary>
    public void SetData(string seasonId, Action<string>? onSeasonPass, VipPass? seasonPass, bool activeSeasonPass)
    {
        // Bound on the first fill: a row built on an active page wakes before its button is set.
        if (!_bound)
        {
            _bound = true;
            seasonPassBtn?.OnClick.AddListener(OnSeasonPass);
        }

        _seasonId = seasonId;
        _onSeasonPass = onSeasonPass;
        _seasonPass = seasonPass;
        defaultBack?.SetActive(!activeSeasonPass);
        activeBack?.SetActive(activeSeasonPass);
        line?.SetActive(seasonPass is null);
        seasonPassActive?.SetActive(seasonPass is not null && activeSeasonPass);
        seasonPassReady?.SetActive(seasonPass is not null && !activeSeasonPass);
        seasonPassBtn?.GameObject.SetActive(seasonPass is not null);
        // Has to come last, because it reads the id and pass stored above.
        UpdateText();
    }

    /// <summary>
    /// Before the first fill both the id and the pass are null, so a call changes nothing.
    /// </summary>
    public void UpdateText()
    {
        if (nameTxt is not null && _seasonId is not null)
        {
            nameTxt.Text = Translate(_seasonId);
        }

        if (_seasonPass is null)
        {
            return;
        }

        if (seasonPassReadyTxt is not null)
        {
            seasonPassReadyTxt.Text = Translate(SeasonPassReadyTerm);
        }

        if (seasonPassActiveTxt is not null)
        {
            // The active text is read in the player's language only, with no fallback.
            var text = _localization.Translate(SeasonPassActiveTerm) ?? SeasonPassActiveTerm;
            // The discount is a fraction: 0.25 becomes 25 and replaces {{COUNT}}. The format drops
            // decimals and does not depend on the device's culture.
            seasonPassActiveTxt.Text = text.Replace("{{COUNT}}", (_seasonPass.discount * 100).ToString("0", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Does nothing until a fill has given an id, or when that fill passed no callback.
    /// </summary>
    public void OnSeasonPass()
    {
        if (_seasonId is not null)
        {
            _onSeasonPass?.Invoke(_seasonId);
        }
    }


    /// <summary>
    /// Without a package the title reads as the raw series id.
    /// </summary>
    private string Translate(string term) =>
        _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
}
