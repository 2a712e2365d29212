using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>Swaps two looks with the toggle on its object: on hides the first container and shows the second.</summary>
public sealed class ToggleExtension : Behaviour
{
#pragma warning disable SA1401 // the scene's fields
    public GameObject? activeStateContainer;
    public GameObject? disabledStateContainer;
#pragma warning restore SA1401

    private Toggle? _toggle;

    protected override void Awake()
    {
        _toggle = GameObject.GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnValueChanged);

    /// <summary>Shows the look of <paramref name="on"/>; for a toggle set without its change being announced.</summary>
    public void OnValueChanged(bool on)
    {
        if (activeStateContainer is null || disabledStateContainer is null)
        {
            return;
        }

        activeStateContainer.SetActive(!on);
        disabledStateContainer.SetActive(on);
    }
}
