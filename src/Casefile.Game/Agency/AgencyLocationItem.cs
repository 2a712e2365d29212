using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>One decor item as it stands on its place; its object is named by the decor id.</summary>
public sealed class AgencyLocationItem : Behaviour
{
#pragma warning disable SA1401 // the template's field
    public Image? image;
#pragma warning restore SA1401

    public string ItemId => GameObject.Name;

    /// <summary>The item counts as shown while its object is active.</summary>
    public bool Shown => GameObject.ActiveSelf;

    public void SetActive(bool value) => GameObject.SetActive(value);
}
