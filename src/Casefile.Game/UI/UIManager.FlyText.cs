using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

// Floating texts: short notes that rise and fade over a screen, copied from the tutorial bubble's template.
public partial class UIManager
{
    /// <summary>
    /// A floating text over <paramref name="parent"/>, starting at the pointer and kept inside the
    /// screen. Before the bubble window is made there is no template, and the note is only logged.
    /// </summary>
    /// <param name="target">Not used: the text starts where the player touched.</param>
    public void ShowFlyText(Transform parent, string text, Transform? target)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (_tutorialManager.FlyText is not FlyText template)
        {
            _gameLogger.EngineLog.Warning("UIManager.ShowFlyText: no fly-text template yet for \"" + text + "\"");
            return;
        }

        var copy = _instantiator.InstantiateTemplate(template.GameObject, parent).GetComponent<FlyText>()!;
        copy.SetText(text);
        copy.SetStartPosition(parent as RectTransform);

        // Placed in the parent's space, then drawn over every window from where it stands, so the
        // parent's later siblings (a panel's buttons) never cover it.
        copy.Transform.SetParent(_popupCanvas ??= FindCanvas(PopUpCanvasName), worldPositionStays: true);
        copy.GameObject.SetActive(true);
        copy.AnimateFlyText();
    }
}
