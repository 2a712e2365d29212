using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>A cell of the item menus: a character or a book item's icon, on a background chosen by emotion.</summary>
public sealed class UICharItemView : Behaviour
{
    public const string CharacterType = "character";
    public const string ItemType = "item";

    public Button? button;
    public Image? itemIcon;
    public CharacterView? characterView;
    public Image? itemBackground;
    public Image? itemBorderGlow;
    public Image? itemBorderPremium;
    public EmotionSprites emotionsSprites = new();

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    public event Action? onClick;

    public bool ItemBorderGlow => itemBorderGlow is { GameObject.ActiveSelf: true };

    /// <summary>The emotion whose background the cell shows after the last setup.</summary>
    public string? ShownEmotion { get; private set; }

    protected override void Awake()
    {
        button?.OnClick.AddListener(() => onClick?.Invoke());
    }

    public void Setup(string? type, string? id, string? emotion, string? curBookId, bool premium)
    {
        ItemBorderGlowOnOff(false);
        itemBorderPremium?.GameObject.SetActive(premium);
        switch (type)
        {
            case CharacterType:
                itemIcon?.GameObject.SetActive(false);
                characterView?.GameObject.SetActive(true);
                if (emotion == "paid")
                {
                    emotion = "smile";
                }

                characterView?.SetData(id, emotion, true, false);
                break;
            case ItemType:
                itemIcon?.GameObject.SetActive(true);
                characterView?.GameObject.SetActive(false);
                var config = curBookId is null ? null : _configManager.BookConfigData.GetValueOrDefault(curBookId);
                var item = config?.FindItem(id);
                if (itemIcon is not null)
                {
                    itemIcon.Sprite = item?.Id is { } itemId && curBookId is not null ? _assetManager.GetSpriteFromSpriteAtlasBundle(itemId, curBookId) : null;
                }

                if (emotion == "neutral")
                {
                    emotion = "smile";
                }

                break;
            default:
                _gameLogger.EngineLog.Log("Unknown type object " + type + "!");
                break;
        }

        ShownEmotion = emotion;
        if (itemBackground is not null)
        {
            itemBackground.Sprite = emotionsSprites.Get(emotion);
        }
    }

    /// <summary>Faces right unless <paramref name="turn"/> is "Left".</summary>
    public void SetCharacterTurn(string? turn) => characterView?.SetTurn(turn != "Left");

    public void EnableButton(bool enabled)
    {
        if (button is not null)
        {
            button.Interactable = enabled;
        }
    }

    public void ItemBorderGlowOnOff(bool on) => itemBorderGlow?.GameObject.SetActive(on);
}
