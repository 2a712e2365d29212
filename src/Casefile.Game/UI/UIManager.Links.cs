using Casefile.Game.Core;

namespace Casefile.Game.UI;

// The window manager as the managers below the shell reach it; each call is the public one of the same name.
public partial class UIManager
{
    void IWindowSwitch.Show(Enums.UIBaseType type) => Show(type);

    void IWindowSwitch.Hide(Enums.UIBaseType type) => Hide(type);

    void IWindowSwitch.ForceHide(Enums.UIBaseType type) => ForceHide(type);

    void IWindowSwitch.SetData(Enums.UIBaseType type, object? data) => SetData(type, data);

    void Net.ILinkedStatePrompt.ShowLinkedState(GameState remote, string linkType) =>
        ShowWithData(Enums.UIBaseType.ManageAccountWindow, new ManageAccountWindow.ManageAccountWindowData(remote, linkType));
}
