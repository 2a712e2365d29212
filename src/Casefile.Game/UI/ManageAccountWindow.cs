using Casefile.Game.Core;

namespace Casefile.Game.UI;

/// <summary>The window that compares this device's state with a linked account's and lets the player keep one.</summary>
public abstract partial class ManageAccountWindow : UIBase
{
    /// <summary>What the window is opened with: the linked account's state and the link type.</summary>
    public sealed record ManageAccountWindowData(GameState RemoteState, string LinkType);
}
