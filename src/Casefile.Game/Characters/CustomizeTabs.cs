/*
 * Two tab behaviours of the customization screen. Each passes its button's click on as its own
 * event and shows its state by switching a selected and an unselected object. A click alone
 * changes no look: the listener decides and then calls SetSelected on the tabs.
 */
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>A category tab of the customization screen.</summary>
public sealed class CustomizeCategoryTab : Behaviour
{
    /// <summary>The screen's tabs.</summary>
    public enum Categories
    {
        None = 0,
        Faces = 1,
        Hairs = 2,
        Cloths = 3,
        BodyTypes = 4,
        Necklace = 5,
        Glasses = 6,
    }

    public Button? _button;
    public Categories _category;
    public GameObject? _selected;
    public GameObject? _unselected;

    public event Action<CustomizeCategoryTab>? OnClick;

    public Categories Category => _category;

    public Button? Button => _button;

    /// <summary>
    /// Read from the object's active flag, so a tab with no selected object reports false even
    /// after SetSelected(true).
    /// </summary>
    public bool IsSelected => _selected?.ActiveSelf ?? false;

    /// <summary>
    /// The lambda reads OnClick at click time, so handlers added after Awake are still called.
    /// </summary>
    protected override void Awake() => _button?.OnClick.AddListener(() => OnClick?.Invoke(this));

    public void SetSelected(bool value)
    {
        _selected?.SetActive(value);
        _unselected?.SetActive(!value);
    }
}

/// <summary>A filter tab: all items, or only the owned ones.</summary>
public sealed class CustomizeInventoryTab : Behaviour
{
    public Button? _button;
    public GameObject? _selected;
    public GameObject? _unselected;
    public Label[] _texts = [];
    public string _textTerm = string.Empty;

    public event Action? OnClick;

    /// <summary>Translates a term; the screen sets it so the labels follow the language.</summary>
    public Func<string, string>? Translate { get; set; }

    public Button? Button => _button;

    public bool IsSelected => _selected?.ActiveSelf ?? false;

    protected override void Awake() => _button?.OnClick.AddListener(() => OnClick?.Invoke());

    protected override void OnEnable() => UpdateTexts();

    public void UpdateTexts()
    {
        // With no translator set, the raw term is shown; setting Translate redraws nothing, so
        // call UpdateTexts afterwards if the tab is already enabled.
        var text = Translate?.Invoke(_textTerm) ?? _textTerm;
        foreach (var label in _texts)
        {
            label.Text = text;
        }
    }

    public void SetSelected(bool value)
    {
        _selected?.SetActive(value);
        _unselected?.SetActive(!value);
    }
}
