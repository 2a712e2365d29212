using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Dressing;

/// <summary>
/// The dressing window of the player's character (or a sidekick's): opened with no data on every category,
/// or with a category name locked on it. While the bank is open over it (a purchase short of currency),
/// its close button closes only the bank.
/// </summary>
public sealed partial class CustomizeCharacterWindow : UIBase
{
    public const string _closeButtonTutorialTerm = "cmd/player_input_confirm";

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public UICustomizeCharacter? _ui;
    public Button? _closeButton;
    public Button? _closeButtonTutorial;
    public Label? _closeButtonTutorialText;
    public CanvasGroup? _topCutout;
#pragma warning restore SA1401

    private readonly Subscriptions _whileOpen = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _bankIsOpen;

    // Whether this opening's categories were given; a plain show (the reading screen's button) opens on every category.
    [NotCloned]
    private bool _contentSet;

    public UICustomizeCharacter? UI => _ui;

    public Button? CloseButton => _closeButton;

    public bool BankIsOpen => _bankIsOpen;

    public override void Initialize()
    {
        base.Initialize();
        _ui?.Initialize();
    }

    /// <summary>The character the next opening dresses (a sidekick id); the player unless set.</summary>
    public void SetCharacter(string? id) => _ui?.SetCharacterId(id);

    /// <summary>Moves the preview sideways.</summary>
    public void SetCharacterOffset(float x)
    {
        if (_ui?._characterViewAnchor is { } anchor)
        {
            anchor.AnchoredPosition = anchor.AnchoredPosition with { X = x };
        }
    }

    protected override Button? BackButton => _closeButton;

    public override void SetData(object? data)
    {
        if (_closeButtonTutorialText is not null)
        {
            _closeButtonTutorialText.Text = _localization is { } package
                ? LocalizationUtils.GetTranslation(package, _closeButtonTutorialTerm, "English")
                : _closeButtonTutorialTerm;
        }

        // The reading screen tells its dressing room whether the story reads swipes (a flag); the room
        // reads none, so the flag leaves what it shows alone.
        if (data is bool)
        {
            return;
        }

        _ui?.SetContent(data as string);
        _topCutout?.GameObject.SetActive(false);
        _bankIsOpen = false;
        _contentSet = true;
    }

    protected override void RegisterRuntimeHandlers()
    {
        _closeButton?.OnClick.AddListener(OnClose);
        _closeButtonTutorial?.OnClick.AddListener(OnClose);
        _eventManager.OnUiShow.Subscribe(OnUiShow, _whileOpen);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _whileOpen);
    }

    protected override void RemoveRuntimeHandlers()
    {
        _closeButton?.OnClick.RemoveListener(OnClose);
        _closeButtonTutorial?.OnClick.RemoveListener(OnClose);
        _whileOpen.Release();
    }

    protected override IEnumerator DoShowAnimation()
    {
        if (!_contentSet)
        {
            SetData(null);
        }

        GameObject.SetActive(true);
        _ui?.OnShown();
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        _ui?.Clear();
        _contentSet = false;
        yield return null;
    }

    /// <summary>The close buttons: the bank first when it is open, else the window (unless the tutorial holds it).</summary>
    public void OnClose()
    {
        if (_bankIsOpen)
        {
            _uiManager.Hide(Enums.UIBaseType.BankWindow).Catch(_ => { });
            return;
        }

        if (_closeButton is not null && _tutorialManager.IsClickDisabled(_closeButton) == true)
        {
            return;
        }

        _ui?.SetCharacterId(string.Empty);
        _uiManager.Hide(UIType).Catch(_ => { });
    }

    private void OnUiShow(Enums.UIBaseType type)
    {
        if (type != Enums.UIBaseType.BankWindow)
        {
            return;
        }

        _closeButton?.GameObject.SetActive(true);
        _topCutout?.GameObject.SetActive(true);
        _bankIsOpen = true;
    }

    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type != Enums.UIBaseType.BankWindow)
        {
            return;
        }

        _closeButton?.GameObject.SetActive(!(_closeButtonTutorial?.GameObject.ActiveSelf ?? false));
        _topCutout?.GameObject.SetActive(false);
        _bankIsOpen = false;
    }
}
