using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>A label that shows the translation of a term and translates it again whenever the language or the tables change.</summary>
public sealed class LocalizedLabel : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Label? label;
#pragma warning restore SA1401

    [Inject]
    private LocalizationPackage _localization = null!;

    // Copied with the template, so a template can name its term.
    private string? _term;

    /// <summary>Makes <paramref name="label"/> show <paramref name="term"/> in the current language from now on.</summary>
    public static LocalizedLabel Attach(Label label, string term)
    {
        ArgumentNullException.ThrowIfNull(label);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.label = label;
        localized.Term = term;
        return localized;
    }

    public string? Term
    {
        get => _term;
        set
        {
            _term = value;
            Refresh();
        }
    }

    public void Refresh()
    {
        if (label is null)
        {
            return;
        }

        label.Text = string.IsNullOrEmpty(_term) ? string.Empty
            : _localization is null ? _term : LocalizationUtils.GetTranslation(_localization, _term, "English");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_localization is not null)
        {
            _localization.LanguageChanged += Refresh;
            _localization.Localized += OnLocalized;
        }

        Refresh();
    }

    protected override void OnDisable()
    {
        if (_localization is not null)
        {
            _localization.LanguageChanged -= Refresh;
            _localization.Localized -= OnLocalized;
        }

        base.OnDisable();
    }

    private void OnLocalized(bool force) => Refresh();
}
