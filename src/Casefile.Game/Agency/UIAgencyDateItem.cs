using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// One entry of a date menu: its title, the reputation it needs, and its open, locked or coming-soon look.
/// The game has no date menu yet, so nothing makes these entries.
/// </summary>
public partial class UIAgencyDateItem : Behaviour
{
#pragma warning disable SA1401 // the template's fields
    public Button? button;
    public GameObject? back;
    public GameObject? backDisabled;
    public GameObject? heartLock;
    public GameObject? buttonDisabled;
    public Label? repCount;
    public Label? title;
    public Label? btnText;
    public Label? btnDisabledText;
    public Label? comingSoonText;
    public string btnTextTerm = "ui/windows/agency/date_menu/button";
    public string btnDisabledTextTerm = "ui/windows/agency/date_menu/button_disabled";
    public string comingSoonTextTerm = "ui/windows/agency/date_menu/coming_soon";
#pragma warning restore SA1401

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private string _chapter = string.Empty;

    [NotCloned]
    private string _titleTerm = string.Empty;

    [NotCloned]
    private Action<string>? _onClick;

    public string Chapter => _chapter;

    /// <summary>Shows the entry of <paramref name="chapter"/>: open, locked behind the reputation after <paramref name="reputation"/>, or coming soon.</summary>
    public void SetData(string chapter, string titleTerm, string? reputation, bool locked, bool disabled, Action<string>? callback)
    {
        _chapter = chapter ?? string.Empty;
        _titleTerm = titleTerm ?? string.Empty;
        _onClick = callback;
        if (repCount is not null)
        {
            repCount.Text = int.TryParse(reputation, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
                ? (level + 1).ToString(CultureInfo.InvariantCulture)
                : reputation ?? string.Empty;
        }

        var open = !locked && !disabled;
        button?.GameObject.SetActive(open);
        back?.SetActive(open);
        buttonDisabled?.SetActive(locked && !disabled);
        repCount?.GameObject.SetActive(locked && !disabled);
        backDisabled?.SetActive(locked || disabled);
        heartLock?.SetActive(disabled);
        comingSoonText?.GameObject.SetActive(disabled);
        UpdateText();
    }

    public void UpdateText()
    {
        SetText(title, _titleTerm);
        SetText(btnText, btnTextTerm);
        SetText(btnDisabledText, btnDisabledTextTerm);
        SetText(comingSoonText, comingSoonTextTerm);
    }

    public void HandleClick()
    {
        if (!_tutorialManager.IsClickDisabled(button))
        {
            _onClick?.Invoke(_chapter);
        }
    }

    protected override void Awake() => button?.OnClick.AddListener(HandleClick);

    // Filled once the entry is injected and on screen, in the language of the moment.
    protected override void OnEnable() => UpdateText();

    protected override void OnDestroy() => button?.OnClick.RemoveListener(HandleClick);

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = term.Length == 0 ? string.Empty : LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<UIAgencyDateItem>
    {
    }
}
