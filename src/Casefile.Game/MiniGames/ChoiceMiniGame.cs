using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The mini-game the demo locations carry in place of the real games: a card with a prompt and two
/// answers, one that solves it and one that gives up. It ends once, on the first answer pressed.
/// </summary>
public sealed class ChoiceMiniGame : Behaviour, IMiniGame
{
    public const string FallbackLanguage = "English";

#pragma warning disable SA1401 // template fields
    public string titleKey = string.Empty;
    public string solveKey = string.Empty;
    public string giveUpKey = string.Empty;
    public GameObject? panel;
    public Label? titleTxt;
    public Button? solveBtn;
    public Label? solveTxt;
    public Button? giveUpBtn;
    public Label? giveUpTxt;
#pragma warning restore SA1401

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _ended = true;

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>What the host handed over last (the line's option id).</summary>
    [field: NotCloned]
    public object? Data { get; private set; }

    public void SetData(object? data) => Data = data;

    public IEnumerator Show()
    {
        Translate(titleTxt, titleKey);
        Translate(solveTxt, solveKey);
        Translate(giveUpTxt, giveUpKey);
        SetButtons(true);
        _ended = false;
        GameObject.SetActive(true);
        panel?.SetActive(true);
        yield return null;
    }

    public IEnumerator Hide()
    {
        panel?.SetActive(false);
        yield return null;
    }

    public IEnumerator Clear()
    {
        _ended = true;
        Data = null;
        panel?.SetActive(false);
        yield break;
    }

    /// <summary>Ends the game: solved or given up. Only the first answer counts.</summary>
    public void End(bool solved)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        SetButtons(false);
        OnMiniGameEnd?.Invoke(solved);
    }

    protected override void Awake()
    {
        solveBtn?.OnClick.AddListener(() => End(true));
        giveUpBtn?.OnClick.AddListener(() => End(false));
    }

    private void SetButtons(bool on)
    {
        if (solveBtn is not null)
        {
            solveBtn.Interactable = on;
        }

        if (giveUpBtn is not null)
        {
            giveUpBtn.Interactable = on;
        }
    }

    private void Translate(Label? label, string key)
    {
        if (label is not null)
        {
            label.Text = _localization is { } package && key.Length > 0 ? LocalizationUtils.GetTranslation(package, key, FallbackLanguage) : key;
        }
    }

    /// <summary>Adds the game to a layer's root: a card over the lower half with its prompt and two answers, hidden until shown.</summary>
    public static ChoiceMiniGame Build(RectTransform root, Theme theme, string titleKey, string solveKey, string giveUpKey)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        var game = root.GameObject.AddComponent<ChoiceMiniGame>();
        game.titleKey = titleKey;
        game.solveKey = solveKey;
        game.giveUpKey = giveUpKey;
        var card = At(root, "mini_game", new Vector2(0.5f, 0.35f), new Vector2(820, 460));
        Paint(card, theme.Paper.WithAlpha(0.95f));
        game.panel = card.GameObject;
        game.titleTxt = Text(At(card, "title", new Vector2(0.5f, 0.75f), new Vector2(740, 180)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
        (game.solveBtn, game.solveTxt) = Button(card, "solve", theme.Primary(null), new Vector2(0.5f, 0.4f), new Vector2(600, 90));
        (game.giveUpBtn, game.giveUpTxt) = Button(card, "give_up", theme.Primary(null), new Vector2(0.5f, 0.15f), new Vector2(600, 90));
        card.GameObject.SetActive(false);
        return game;
    }
}
