using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI;

/// <summary>The tutorial's bubble window (45) over the window manager, as the tutorial manager uses it.</summary>
public sealed class TutorialBubbleWindow : ITutorialBubble
{
    [Inject]
    private UIManager _uiManager = null!;

    public bool IsOpened => _uiManager.IsOpened(Enums.UIBaseType.TutorialPopUp);

    public TutorialArrow? ArrowTemplate => Popup?.ArrowTemplate;

    public Behaviour? FlyText => Popup?.FlyText;

    private TutorialPopup? Popup => _uiManager.GetWindow(Enums.UIBaseType.TutorialPopUp) as TutorialPopup;

    public IPromise Load() => _uiManager.LoadWindow(Enums.UIBaseType.TutorialPopUp);

    public void Show(string characterId, string emotionId, string dialogTerm)
    {
        _uiManager.LoadWindow(Enums.UIBaseType.TutorialPopUp).Then(window => (window as TutorialPopup)?.SetData(characterId, emotionId, dialogTerm)).Catch(_ => { });
        _uiManager.Show(Enums.UIBaseType.TutorialPopUp).Catch(_ => { });
    }

    public void Hide() => _uiManager.Hide(Enums.UIBaseType.TutorialPopUp).Catch(_ => { });
}
