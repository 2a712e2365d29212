using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Menu;

/// <summary>
/// One look shared by the bottom bar's menu buttons: a base and a selected group, a title from its
/// term, retranslated on a language change and whenever a menu or gameplay view shows. A selected
/// button is the window that is open, so it cannot be pressed again.
/// </summary>
public class UIMenuButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public GameObject? baseGroup;
    public GameObject? selectedGroup;
    public Button? button;
    public Label? title;
    public string titleLocalizationKey = string.Empty;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected EventManager _eventManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _isSelected;

    public Button? Button => button;

    public bool IsSelected => _isSelected;

    /// <summary>Selected: the selected look, and the button cannot be pressed.</summary>
    public void SetSelected(bool value)
    {
        _isSelected = value;
        baseGroup?.SetActive(!value);
        selectedGroup?.SetActive(value);
        if (button is not null)
        {
            button.Interactable = !value;
        }
    }

    public void UpdateText()
    {
        if (title is not null && titleLocalizationKey.Length > 0)
        {
            title.Text = _localization is null ? titleLocalizationKey : LocalizationUtils.GetTranslation(_localization, titleLocalizationKey, "English");
        }
    }

    protected override void Awake()
    {
        _eventManager.OnLanguageChange.Subscribe(UpdateText, _subscriptions);
        _eventManager.OnSceneViewChanged.Subscribe(OnSceneViewChanged, _subscriptions);
        UpdateText();
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
    }

    private void OnSceneViewChanged(Enums.SceneViewType view)
    {
        if (view != Enums.SceneViewType.LoaderView)
        {
            UpdateText();
        }
    }
}
