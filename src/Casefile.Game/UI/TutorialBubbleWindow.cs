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

    // From the show request until the window has finished opening it is not "opened" yet, but a step
    // waiting for the bubble to close must not take that moment for a close.
    private bool _showPending;
    private UIBase? _watched;

    public bool IsOpened => _showPending || _uiManager.IsOpened(Enums.UIBaseType.TutorialPopUp);

    public TutorialArrow? ArrowTemplate => Popup?.ArrowTemplate;

    public Behaviour? FlyText => Popup?.FlyText;

    private TutorialPopup? Popup => _uiManager.GetWindow(Enums.UIBaseType.TutorialPopUp) as TutorialPopup;

    public IPromise Load() => _uiManager.LoadWindow(Enums.UIBaseType.TutorialPopUp);

    public void Show(string characterId, string emotionId, string dialogTerm)
    {
        _showPending = true;
        _uiManager.LoadWindow(Enums.UIBaseType.TutorialPopUp).Then(window =>
        {
            Watch(window);
            (window as TutorialPopup)?.SetData(characterId, emotionId, dialogTerm);
        }).Catch(_ => _showPending = false);
        _uiManager.Show(Enums.UIBaseType.TutorialPopUp).Catch(_ => _showPending = false);
    }

    public void Hide()
    {
        _showPending = false;
        _uiManager.Hide(Enums.UIBaseType.TutorialPopUp).Catch(_ => { });
    }

    // The request ends when the window has opened, or when it closes (a show asked for while it was
    // still open or closing is not played again).
    private void Watch(UIBase window)
    {
        if (ReferenceEquals(_watched, window))
        {
            return;
        }

        if (_watched is not null)
        {
            _watched.OnShowComplete -= EndRequest;
            _watched.OnHideComplete -= EndRequest;
        }

        _watched = window;
        window.OnShowComplete += EndRequest;
        window.OnHideComplete += EndRequest;
    }

    private void EndRequest() => _showPending = false;
}
