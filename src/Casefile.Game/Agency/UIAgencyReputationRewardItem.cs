using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tutorial;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// One level of a room's level-reward menu: the level it leads to, its reward and whether that reward is
/// locked, ready to collect or already collected.
/// </summary>
public sealed class UIAgencyReputationRewardItem : Behaviour
{
    /// <summary>The crystal's picture faces the other way on these tiles.</summary>
    public const string MirroredReward = "crystal";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public RectTransform? CurrentRectTransform;
    public Button? button;
    public GameObject? _back;
    public GameObject? _backDisabled;
    public GameObject? _lock;
    public GameObject? _pimp;
    public GameObject? _check;
    public Image? _rewardCover;
    public Image? _rewardIcon;
    public Sprite? _lockedCoverSprite;
    public Sprite? _coverSprite;
    public Material? _greyScaleMaterial;
    public Label? repCount;
    public Label? _rewardAmount;

    /// <summary>Told the level's quest id when the tile is tapped.</summary>
    [NotCloned]
    public Action<string>? OnClick;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [NotCloned]
    private string _id = string.Empty;

    [NotCloned]
    private string _state = string.Empty;

    public string Id => _id;

    public string State => _state;

    public Button? Button => button;

    /// <summary>The reward the tile shows, once set.</summary>
    public (string Id, int Count)? Shown { get; private set; }

    /// <summary>
    /// Shows the level after <paramref name="reputation"/> with its first reward. The tile works on a copy of
    /// <paramref name="rewards"/>: the map belongs to the cached quest, which must keep every entry.
    /// </summary>
    public void SetData(string id, string? reputation, string? state, IReadOnlyDictionary<string, int>? rewards)
    {
        var shown = rewards?.Where(r => r.Key != (_inventoryManager.abTest ? "badges" : "energy")).Select(r => (r.Key, r.Value)).FirstOrDefault();
        Shown = shown is { Key: not null } reward ? reward : null;
        _id = id ?? string.Empty;
        _state = state ?? string.Empty;
        if (_rewardIcon is not null)
        {
            _rewardIcon.Sprite = Shown is { } r ? _assetManager.GetMainUiSprite(r.Id) : null;
            _rewardIcon.GameObject.SetActive(Shown is not null);
        }

        // A level that gives nothing (a talk, a book) shows no empty tile.
        _rewardCover?.GameObject.SetActive(Shown is not null);

        SetImageFlip(Shown?.Id == MirroredReward);
        if (repCount is not null)
        {
            repCount.Text = int.TryParse(reputation, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
                ? (level + 1).ToString(CultureInfo.InvariantCulture)
                : reputation ?? string.Empty;
        }

        var ready = _state == QuestManager.StateReady;
        var completed = _state == QuestManager.StateCompleted;
        _back?.SetActive(ready);
        _backDisabled?.SetActive(!ready);
        _lock?.SetActive(_state == QuestManager.StateInProgress);
        _check?.SetActive(completed);
        if (_rewardCover is not null)
        {
            _rewardCover.Sprite = ready ? _coverSprite : _lockedCoverSprite;
        }

        if (button is not null)
        {
            button.Interactable = !completed;
        }

        _pimp?.SetActive(ready);
        if (_rewardAmount is not null)
        {
            _rewardAmount.Text = Shown?.Count.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
            _rewardAmount.GameObject.SetActive(true);
        }

        SetGreScale(completed);
    }

    public void SetGreScale(bool value)
    {
        if (_rewardIcon is not null)
        {
            _rewardIcon.Material = value ? _greyScaleMaterial : null;
        }
    }

    public void SetImageFlip(bool value)
    {
        if (_rewardIcon is not null)
        {
            var scale = _rewardIcon.Transform.LocalScale;
            var x = Math.Abs(scale.X);
            _rewardIcon.Transform.LocalScale = new Vector3(value ? -x : x, scale.Y, scale.Z);
        }
    }

    public void HandleClick()
    {
        if (!_tutorialManager.IsClickDisabled(button))
        {
            OnClick?.Invoke(_id);
        }
    }

    protected override void Awake() => button?.OnClick.AddListener(HandleClick);

    protected override void OnDestroy() => button?.OnClick.RemoveListener(HandleClick);

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<UIAgencyReputationRewardItem>
    {
    }
}
