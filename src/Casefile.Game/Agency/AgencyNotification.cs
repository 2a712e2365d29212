using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>One place marker of a room in edit mode: a tap opens that place's decor list; a dot tells of decor the player has not seen.</summary>
public sealed class AgencyNotification : Behaviour
{
#pragma warning disable SA1401 // the template's fields
    public Image? _iconBack;
    public Image? _iconBackSelected;
    public Image? _iconRound;
    public Image? _iconRoundSelected;
    public Image? _icon;
    public Image? _newItem;
    public Button? button;
#pragma warning restore SA1401

    public bool Selected => _iconBackSelected?.GameObject.ActiveSelf == true;

    public bool NewShown => _newItem?.GameObject.ActiveSelf == true;

    public void SetSelected(bool value)
    {
        _iconBack?.GameObject.SetActive(!value);
        _iconBackSelected?.GameObject.SetActive(value);
        _iconRound?.GameObject.SetActive(false);
        _iconRoundSelected?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Each picture takes the interface sprite named like its object; one the interface atlases lack keeps the
    /// template's own paint.
    /// </summary>
    public void SetContent(Func<string, Sprite?> mainUiSprite)
    {
        ArgumentNullException.ThrowIfNull(mainUiSprite);
        foreach (var image in new[] { _iconBack, _iconBackSelected, _icon, _newItem })
        {
            if (image is not null && mainUiSprite(image.GameObject.Name) is { } sprite)
            {
                image.Sprite = sprite;
                image.Color = Color.White;
            }
        }
    }

    public void UpdateNew(bool value) => _newItem?.GameObject.SetActive(value);

    protected override void Awake() => SetSelected(false);
}
