using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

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
    private Casefile.Game.Story.BookManager _bookManager = null!;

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
                    // The book's bundle is let go once its atlas is taken: the open book's atlas has the item's picture.
                    itemIcon.Sprite = item?.Id is { } itemId && curBookId is not null
                        ? _assetManager.GetSpriteFromSpriteAtlasBundle(itemId, curBookId) ?? (curBookId == _bookManager.CurBookId ? _bookManager.BookSpriteAtlas?.Find(itemId) : null)
                        : null;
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

    /// <summary>
    /// A square cell under <paramref name="parent"/>: the background card, a character view or an item icon,
    /// a premium border and a glow around it; the whole cell is its button.
    /// </summary>
    /// <remarks>Returned inactive: inject the tree, then activate it so that it wakes with its references.</remarks>
    public static UICharItemView Build(RectTransform parent, string name, Theme theme, ShellSprites sprites, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = At(parent, name, new Vector2(0.5f), size);
        root.GameObject.SetActive(false);
        var cell = root.GameObject.AddComponent<UICharItemView>();
        var glow = At(root, "glow", new Vector2(0.5f), size * 1.3f);
        cell.itemBorderGlow = Decor(glow, theme.Gold, sprites.Glow);
        glow.GameObject.SetActive(false);
        // The border is a larger card behind the cell, so only its edge shows.
        var border = Fill(root, "premium_border");
        border.OffsetMin = new Vector2(-8, -8);
        border.OffsetMax = new Vector2(8, 8);
        cell.itemBorderPremium = Decor(border, theme.Amber.WithAlpha(0.8f), sprites.Card, ImageType.Sliced);
        border.GameObject.SetActive(false);
        cell.itemBackground = Paint(Fill(root, "background"), theme.Paper, sprites.Card, ImageType.Sliced);
        foreach (var emotion in new[] { "neutral", "wonder", "angry", "sad", "smile", "paid", "flirty" })
        {
            typeof(EmotionSprites).GetField(emotion)!.SetValue(cell.emotionsSprites, sprites.Card);
        }

        var stage = Fill(root, "character");
        cell.characterView = CharacterView.Build(stage, "view");
        cell.characterView.GameObject.SetActive(false);
        cell.itemIcon = Decor(At(root, "icon", new Vector2(0.5f), size * 0.8f), Color.White);
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = cell.itemBackground;
        button.Colors = theme.ButtonTints;
        cell.button = button;
        return cell;
    }
}
