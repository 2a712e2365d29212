using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The reading screen's round case-file button beside the story: it opens the evidence board, as the bottom
/// bar's case file does.
/// </summary>
public sealed class CaseFileSideButton : Behaviour
{
#pragma warning disable SA1401 // template field
    public Button? button;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    public void Open() => _uiManager.ShowWithData(Enums.UIBaseType.BookItemsWindow, null).Catch(_ => { });

    protected override void Awake() => button?.OnClick.AddListener(Open);

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Open);
}
