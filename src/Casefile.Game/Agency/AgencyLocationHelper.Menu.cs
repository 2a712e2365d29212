using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

// The room menu's style and affection buttons: the dressing window over the room, and the partner's battle pass.
public partial class AgencyLocationHelper
{
    public const string StyleLocalizationKey = "ui/windows/agency/style";
    public const string AffectionBtnLocalizationKey = "ui/windows/agency/affection_button_text";
    public const string PetStyleLocalizationKey = "ui/windows/agency/pet_style";
    public const string PetStyleSecondLocalizationKey = "ui/windows/agency/pet_style_second";

    /// <summary>The dressing window's preview stands aside from the pets, and a little right of a person.</summary>
    public const float PetCharacterOffset = -70f;
    public const float CharacterOffset = 15f;

    /// <summary>The dressing window shows only clothes for a partner; the player's own character gets every tab.</summary>
    public const string ClothesTab = "Cloths";

    private const float MenuButtonWidth = 250;
    private const float MenuButtonGap = 20;

#pragma warning disable SA1401 // the template's fields
    public Button? styleBtn;
    public Button? styleSecondBtn;
    public Button? affectionBtn;
    public Label? style;
    public Label? styleSecond;
    public Label? affectionBtnText;
    public bool hasAffection;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private Economy.QuestManager _questManager = null!;

    public Button? StyleBtn => styleBtn;

    public Button? AffectionBtn => affectionBtn;

    /// <summary>The style button: the dressing window over the room for its character, the menu and characters hidden meanwhile.</summary>
    public void StyleClick() => OpenStyle(styleBtn, _characterId);

    /// <summary>The second style button of a pet room dresses the second pet.</summary>
    public void StyleClickSecond()
    {
        if (_characterIdSecond.Length > 0)
        {
            OpenStyle(styleSecondBtn, _characterIdSecond);
        }
    }

    /// <summary>Back from the dressing window: the characters as now dressed, with the menu.</summary>
    public void StyleOff()
    {
        UpdateCharacter();
        characterView?.GameObject.SetActive(true);
        characterViewSecond?.GameObject.SetActive(_characterIdSecond.Length > 0);
        roomMenu?.SetActive(true);
        _uiManager.LoadWindow(Enums.UIBaseType.CustomizeCharacter).Then(w => w.OnHide -= StyleOff).Catch(_gameLogger.NetLogException);
    }

    /// <summary>The affection button leads to the partner's battle pass; a partner without one has a line saying so.</summary>
    public void AffectionButtonClick()
    {
        if (_tutorialManager.IsClickDisabled(affectionBtn))
        {
            return;
        }

        if (!_questManager.HasBattlePassQuest(_characterId))
        {
            _eventManager.HandleShowLineInfoPopUp(LocalizationUtils.TranslateOrKey(_localization, UIManager.NotAvailableTerm), true);
            return;
        }

        _uiManager.LoadWindow(Enums.UIBaseType.AgencyBattlePassWindow).Then(
            window =>
            {
                ((AgencyBattlePassWindow)window).SetData(_characterId, _manager, this);
                _uiManager.Show(Enums.UIBaseType.AgencyBattlePassWindow).Catch(_gameLogger.NetLogException);
            },
            _gameLogger.NetLogException);
    }

    /// <summary>The dressing window goes, its character cleared (the level-reward menu opens in its place).</summary>
    public void CustomizeCharacterHandleHide()
    {
        if (_uiManager.IsOpened(Enums.UIBaseType.CustomizeCharacter) && _uiManager.GetWindow(Enums.UIBaseType.CustomizeCharacter) is CustomizeCharacterWindow window)
        {
            window.SetCharacter(string.Empty);
            _uiManager.Hide(Enums.UIBaseType.CustomizeCharacter).Catch(_gameLogger.NetLogException);
        }
    }

    private void OpenStyle(Button? button, string characterId)
    {
        if (_tutorialManager.IsClickDisabled(button))
        {
            return;
        }

        roomMenu?.SetActive(false);
        characterView?.GameObject.SetActive(false);
        characterViewSecond?.GameObject.SetActive(false);
        _uiManager.Show(Enums.UIBaseType.CustomizeCharacter).Catch(_gameLogger.NetLogException);
        _uiManager.LoadWindow(Enums.UIBaseType.CustomizeCharacter).Then(w =>
        {
            if (w is CustomizeCharacterWindow window)
            {
                window.SetCharacter(characterId);
                window.SetCharacterOffset(PetRoom ? PetCharacterOffset : CharacterOffset);
            }

            w.OnHide -= StyleOff;
            w.OnHide += StyleOff;
        }).Catch(_gameLogger.NetLogException);
        _uiManager.SetData(Enums.UIBaseType.CustomizeCharacter, _characterId == UIAgency.PlayerCharacter ? null : ClothesTab).Catch(_gameLogger.NetLogException);
    }

    // The menu's buttons side by side about its centre: the second style only in a pet room, affection only where the room has it.
    private void ArrangeMenu()
    {
        styleSecondBtn?.GameObject.SetActive(PetRoom && _characterIdSecond.Length > 0);
        affectionBtn?.GameObject.SetActive(hasAffection);
        var shown = new[] { styleBtn, styleSecondBtn, roomEditBtn, affectionBtn }.Where(b => b is not null && b.GameObject.ActiveSelf).ToArray();
        var width = (shown.Length * MenuButtonWidth) + ((shown.Length - 1) * MenuButtonGap);
        for (var i = 0; i < shown.Length; i++)
        {
            if (shown[i]!.Transform is RectTransform rt)
            {
                rt.AnchoredPosition = new Vector2((-width / 2) + (MenuButtonWidth / 2) + (i * (MenuButtonWidth + MenuButtonGap)), 0);
            }
        }
    }

    private void SetMenuTexts()
    {
        SetText(style, PetRoom ? PetStyleLocalizationKey : StyleLocalizationKey);
        SetText(styleSecond, PetStyleSecondLocalizationKey);
        if (hasAffection)
        {
            SetText(affectionBtnText, AffectionBtnLocalizationKey);
        }
    }

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }

    private void ListenToMenu(bool listen)
    {
        foreach (var (button, action) in new (Button?, Action)[] { (styleBtn, StyleClick), (styleSecondBtn, StyleClickSecond), (affectionBtn, AffectionButtonClick) })
        {
            if (listen)
            {
                button?.OnClick.AddListener(action);
            }
            else
            {
                button?.OnClick.RemoveListener(action);
            }
        }
    }
}
