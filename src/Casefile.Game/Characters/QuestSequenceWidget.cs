using Casefile.Game.Net.Wire;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// The bar's button for the current "sequence" quest: the partner's portrait on their background,
/// the quest's title with its progress, and a gift while it is ready. It opens the sequence pop-up.
/// (It lives with the characters because it draws one.)
/// </summary>
public sealed class QuestSequenceWidget : Behaviour, UI.Menu.IQuestSequenceWidget
{
    public const string HelperSpritePrefix = "quest_helper_";
    public const string GiftSpritePrefix = "quest_helper_gift_";
    public const string Smile = "smile";

#pragma warning disable SA1401 // the template's fields
    public Button? button;
    public Image? back;
    public Image? gift;
    public CharacterView? characterView;
    public Label? title;
#pragma warning restore SA1401

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [NotCloned]
    private QuestListResponse.Quest? _currentQuest;

    [NotCloned]
    private string _characterId = string.Empty;

    public QuestListResponse.Quest? CurrentQuest => _currentQuest;

    public string CharacterId => _characterId;

    /// <summary>The partner's background sprite name.</summary>
    public string BackSpriteName => HelperSpritePrefix + _characterId.ToLowerInvariant();

    /// <summary>The partner's gift sprite name, shown while the quest is ready.</summary>
    public string GiftSpriteName => GiftSpritePrefix + _characterId.ToLowerInvariant();

    /// <summary>Redraws from the current tables: hidden without a sequence quest or once the last one is done.</summary>
    public void Show()
    {
        _currentQuest = _questManager.GetCurrentSequenceQuest();
        if (_currentQuest is not { state: not QuestManager.StateCompleted } quest)
        {
            GameObject.SetActive(false);
            return;
        }

        _characterId = QuestManager.SequenceCharacterId(quest);
        if (back is not null)
        {
            back.Sprite = _assetManager.GetMainUiSprite(BackSpriteName);
        }

        if (gift is not null)
        {
            gift.Sprite = _assetManager.GetMainUiSprite(GiftSpriteName);
            gift.GameObject.SetActive(quest.state == QuestManager.StateReady);
        }

        if (characterView is not null)
        {
            characterView.GameObject.SetActive(true);
            characterView.SetDataWithoutSnapshot(_characterId, Smile, false, false);
        }

        var task = quest.tasks is { Count: > 0 } tasks ? tasks[0] : null;
        if (title is not null)
        {
            title.Text = string.Format(CultureInfo.InvariantCulture, "{0}  {1}/{2}", quest.localizedStrings?.GetValueOrDefault("title") ?? string.Empty, task?.progress ?? 0, task?.total ?? 0);
        }

        GameObject.SetActive(true);
    }

    /// <summary>Refreshes the quest list, then redraws (also after a failed refresh).</summary>
    public void UpdateQuest() => _questManager.UpdateQuestList().Finally(Show);

    /// <summary>A portrait button with its title under it, for a bar.</summary>
    public static QuestSequenceWidget Build(RectTransform parent, Theme theme, Vector2 anchor, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var rect = At(parent, "quest_sequence", anchor, new Vector2(170, 200), offset);
        var widget = rect.GameObject.AddComponent<QuestSequenceWidget>();
        widget.back = Paint(At(rect, "back", new Vector2(0.5f, 0.6f), new Vector2(150, 150)), Color.White);
        widget.button = rect.GameObject.AddComponent<Button>();
        var portrait = At(rect, "portrait", new Vector2(0.5f, 0.6f), new Vector2(150, 150));
        portrait.GameObject.AddComponent<RectMask>();
        widget.characterView = CharacterView.Build(portrait, "character");
        widget.gift = Paint(At(rect, "gift", new Vector2(0.9f, 0.9f), new Vector2(56, 56)), Color.White);
        widget.title = Fit(Text(At(rect, "title", new Vector2(0.5f, 0.08f), new Vector2(220, 40)), string.Empty, theme.SecondarySize, theme.Paper));
        widget.title.Overflow = Platform.Text.TextOverflow.Ellipsis;
        rect.GameObject.SetActive(false);
        return widget;
    }

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => button?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        if (_tutorialManager.IsClickDisabled(button) || _currentQuest is null)
        {
            return;
        }

        _uiManager.ShowWithData(Enums.UIBaseType.QuestSequencePopup, _currentQuest).Catch(_ => { });
    }
}
