using System.Numerics;
using Casefile.Game.Core.Localization;
using Casefile.Game.Core;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

// The play-style pop-up of the own room's button: a bubble by the tapped counter that names the play style
// and says what it is; a tap anywhere closes it.
public partial class UIAgency
{
    public const float PlayStyleFadeTime = 0.25f;
    public const string PlayStyleDescriptionSuffix = "_description";

    /// <summary>Room between the tapped counter and the bubble, and between the bubble and the screen's edge.</summary>
    private const float BubbleGap = 12;

#pragma warning disable SA1401 // the template's fields
    public CanvasGroup? _playStylePopup;
    public RectTransform? _playStyleDialogue;
    public Button? _playStylePopupBtn;
    public Label? _playStylePopupTitle;
    public Label? _playStylePopupDesc;
#pragma warning restore SA1401

    /// <summary>Opens the pop-up of play style <paramref name="id"/> next to <paramref name="parent"/> (the tapped counter's mark).</summary>
    public void PlayStylePopupOpen(string id, RectTransform? parent)
    {
        if (_playStylePopup is null)
        {
            return;
        }

        SetPopupButton(false);
        _tweens.Kill(_playStylePopup);
        _playStylePopup.Alpha = 0f;
        _playStylePopup.GameObject.SetActive(true);
        if (_playStylePopupTitle is not null)
        {
            _playStylePopupTitle.Text = LocalizationUtils.GetTranslation(_localization, id, "English");
        }

        if (_playStylePopupDesc is not null)
        {
            _playStylePopupDesc.Text = LocalizationUtils.GetTranslation(_localization, id + PlayStyleDescriptionSuffix, "English");
        }

        PlaceBubble(parent);
        _tweens.Fade(_playStylePopup, 1f, PlayStyleFadeTime).SetEase(Ease.InCubic).SetTarget(_playStylePopup).OnComplete(() => SetPopupButton(true));
    }

    /// <summary>The pop-up's full-screen button: the counter's mark goes and the pop-up fades away.</summary>
    public void PlayStylePopupClose()
    {
        if (_playStylePopup is null)
        {
            return;
        }

        SetPopupButton(false);
        GetRoomBtn(PlayerCharacter)?.ResetPlayStylesSelected();
        _tweens.Kill(_playStylePopup);
        _tweens.Fade(_playStylePopup, 0f, PlayStyleFadeTime).SetEase(Ease.OutCubic).SetTarget(_playStylePopup).OnComplete(() => _playStylePopup.GameObject.SetActive(false));
    }

    // Under the counter, or over it where the screen ends below; kept inside the pop-up sideways.
    private void PlaceBubble(RectTransform? parent)
    {
        if (_playStyleDialogue is null || parent is null || _playStylePopup?.Transform is not RectTransform area)
        {
            return;
        }

        var (target, bubble, bounds) = (parent.WorldRect(), _playStyleDialogue.WorldRect(), area.WorldRect());
        var (halfW, halfH) = (bubble.Width / 2, bubble.Height / 2);
        var x = Math.Clamp(target.Center.X, bounds.XMin + halfW + BubbleGap, Math.Max(bounds.XMin + halfW + BubbleGap, bounds.XMax - halfW - BubbleGap));
        var y = target.YMin - BubbleGap - halfH;
        if (y - halfH < bounds.YMin)
        {
            y = target.YMax + BubbleGap + halfH;
        }

        _playStyleDialogue.Position = new Vector3(x, y, _playStyleDialogue.Position.Z);
    }

    private void SetPopupButton(bool value)
    {
        if (_playStylePopupBtn is not null)
        {
            _playStylePopupBtn.Interactable = value;
        }
    }
}
