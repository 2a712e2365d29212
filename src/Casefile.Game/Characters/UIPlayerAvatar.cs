using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>The player's portrait: the player character's layers rendered off screen into a small picture.</summary>
public sealed class UIPlayerAvatar : Behaviour
{
    public const int PortraitWidth = 191;
    public const int PortraitHeight = 340;

    /// <summary>Where the picture sits for each body type; a text that names none counts as the first.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> _anchorsByBodyType = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["Male"] = new Vector2(0, 0),
        ["Female"] = new Vector2(0, 8.55f),
    };

#pragma warning disable SA1401 // the template's widgets
    public RawImage? portrait;
    public CharacterViewSnapshotHelper? _snapshotHelper;
    public RectTransform? _avatarAnchor;
#pragma warning restore SA1401

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private UiSnapshot _uiSnapshot = null!;

    [Inject]
    private TextureStore _textures = null!;

    [NotCloned]
    private Texture? _picture;

    /// <summary>Renders the player character's body, hair, back hair, necklace, glasses, cloth and neutral face into the portrait.</summary>
    public void UpdatePortrait()
    {
        var character = _gameManager.PlayerCharacterState;
        if (character is not null && _snapshotHelper is not null)
        {
            Sprite? Sprite(string? id) => string.IsNullOrEmpty(id) ? null : _assetManager.GetCharacterSprite(id);
            _snapshotHelper.SetData(
                Sprite(character.BodyId), Sprite(character.HairId), Sprite(character.BackHairId), Sprite(character.NecklaceId),
                Sprite(character.GlassesId), Sprite(character.ClothId), Sprite(string.IsNullOrEmpty(character.FaceId) ? null : character.FaceId + "_neutral"));
            var picture = _snapshotHelper.ReplacePicture(ref _picture, PortraitWidth, PortraitHeight);
            if (portrait is not null)
            {
                portrait.Texture = picture;
            }

            _snapshotHelper.ClearCameraTexture();
        }

        if (_avatarAnchor is not null)
        {
            var body = _gameManager.PlayerCustomizeState?.CurrentBodyType ?? string.Empty;
            _avatarAnchor.AnchoredPosition = _anchorsByBodyType.TryGetValue(body, out var at) ? at : _anchorsByBodyType["Male"];
        }
    }

    protected override void Awake()
    {
        if (_snapshotHelper is not null)
        {
            _snapshotHelper.Snapshot ??= _uiSnapshot;
            if (_textures is not null)
            {
                _snapshotHelper.Textures = _textures;
            }
        }
    }

    protected override void OnDestroy() => _snapshotHelper?.ReleasePicture(ref _picture);

    /// <summary>A portrait frame with its hidden snapshot rig.</summary>
    public static UIPlayerAvatar Build(RectTransform rect, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var avatar = rect.GameObject.AddComponent<UIPlayerAvatar>();
        Paint(rect, theme.Steel, sprites.Circle);
        // The portrait keeps its own shape, as tall as the frame.
        var height = rect.Rect.Height;
        var anchor = At(rect, "anchor", new Vector2(0.5f), new Vector2(height * PortraitWidth / PortraitHeight, height));
        avatar._avatarAnchor = anchor;
        avatar.portrait = anchor.GameObject.AddComponent<RawImage>();
        avatar.portrait.RaycastTarget = false;
        // The rig's own object is the one switched off: the helper switches it on for a render, which draws
        // nothing while a parent of it is off.
        var rig = At(rect, "rig", new Vector2(0.5f), new Vector2(PortraitWidth, PortraitHeight));
        rig.GameObject.AddComponent<PortraitOnShow>().avatar = avatar;
        avatar._snapshotHelper = CharacterViewSnapshotHelper.Build(rig);
        avatar._snapshotHelper.GameObject.SetActive(false);
        return avatar;
    }
}

/// <summary>
/// Renders the portrait each time the rig's holder comes on. A parent's switch-on reaches the holder only after
/// the parent's own components have had theirs: a render from those found the rig's parents still off and
/// drew nothing, so the portrait showed empty for the frame the bar came on.
/// </summary>
public sealed class PortraitOnShow : Behaviour
{
#pragma warning disable SA1401 // the template's widget
    public UIPlayerAvatar? avatar;
#pragma warning restore SA1401

    protected override void OnEnable() => avatar?.UpdatePortrait();
}

/// <summary>The player-info button carrying the portrait; a tap opens the agency screen.</summary>
public sealed class UIPlayerInfo : Behaviour, IPlayerInfoWidget
{
#pragma warning disable SA1401 // the template's widgets
    public CanvasGroup? fadeTarget;
    public CanvasGroup? _canvasGroup;
    public Button? button;
    public Transform? back;
    public GameObject? notifyContainer;
    public Label? notifyText;
    public UIPlayerAvatar? avatar;
    public ParticleSystem? _particles;
#pragma warning restore SA1401

    public const int HintParticles = 25;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private bool _isTutorRunning;

    Button? IPlayerInfoWidget.Button => button;

    public bool IsTutorRunning => _isTutorRunning;

    /// <summary>
    /// The dressing-room hint: the button pulses and sparkles until the dressing window hides. Nothing in the
    /// game starts it yet; the story's hint line highlights the reading screen's own dressing button instead.
    /// </summary>
    public System.Collections.IEnumerator DressingRoomTutor()
    {
        _isTutorRunning = true;
        _particles?.GameObject.SetActive(true);
        _uiManager.LoadWindow(Enums.UIBaseType.CustomizeCharacter).Then(w =>
        {
            w.OnHide -= DressingRoomTutorOff;
            w.OnHide += DressingRoomTutorOff;
        }).Catch(_ => { });
        SetHintFlag(true);
        var sequence = _tweens.Sequence();
        if (back is not null)
        {
            sequence.Insert(0f, _tweens.Scale(back, 1.1f, 0.5f).SetEase(Ease.OutBack));
            sequence.Insert(0.5f, _tweens.Scale(back, 1f, 1f).SetEase(Ease.OutElastic));
        }

        sequence.InsertCallback(0.57f, () => _particles?.Emit(HintParticles));
        sequence.AppendInterval(0.5f);
        sequence.SetLoops(-1);
        while (_isTutorRunning)
        {
            yield return null;
        }

        sequence.Kill();
        if (back is not null)
        {
            back.LocalScale = Vector3.One;
        }

        yield return null;
    }

    /// <summary>Ends the hint: the agency's flag off, the sparkles hidden, no more following the dressing window.</summary>
    public void DressingRoomTutorOff()
    {
        SetHintFlag(false);
        _particles?.GameObject.SetActive(false);
        _isTutorRunning = false;
        _uiManager.LoadWindow(Enums.UIBaseType.CustomizeCharacter).Then(w => w.OnHide -= DressingRoomTutorOff).Catch(_ => { });
    }

    private void SetHintFlag(bool value) =>
        _uiManager.LoadWindow(Enums.UIBaseType.AgencyWindow).Then(w =>
        {
            if (w is IDressingRoomHintScreen screen)
            {
                screen.TutorialOn = value;
            }
        }).Catch(_ => { });

    public void UpdateAvatar()
    {
        if (IsActiveAndEnabled)
        {
            avatar?.UpdatePortrait();
        }
    }

    public void HandleClick()
    {
        _uiManager.SetData(Enums.UIBaseType.AgencyWindow, null).Catch(_ => { });
        _uiManager.Show(Enums.UIBaseType.AgencyWindow).Catch(_ => { });
    }

    public void Show() => Fade(1f, true);

    public void Hide() => Fade(0f, false);

    public void SetVisible(bool visible)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = visible ? 1f : 0f;
            _canvasGroup.Interactable = visible;
            _canvasGroup.BlocksRaycasts = visible;
        }
    }

    protected override void Awake()
    {
        _eventManager.OnPlayerCustomizeChange.Subscribe(UpdateAvatar, _subscriptions);
        button?.OnClick.AddListener(HandleClick);
        notifyContainer?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
        button?.OnClick.RemoveListener(HandleClick);
    }

    private void Fade(float alpha, bool live)
    {
        if (fadeTarget is not { } group)
        {
            return;
        }

        CardPop.FadeAtUnitSpeed(_tweens, group, alpha);
        group.Interactable = live;
        group.BlocksRaycasts = live;
    }

    /// <summary>A round button with the portrait and a hidden notification mark.</summary>
    public static UIPlayerInfo Build(RectTransform rect, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var info = rect.GameObject.AddComponent<UIPlayerInfo>();
        info.fadeTarget = Group(rect);
        info._canvasGroup = info.fadeTarget;
        var back = Fill(rect, "back");
        info.back = back;
        info.button = back.GameObject.AddComponent<Button>();
        info.avatar = UIPlayerAvatar.Build(back, theme, sprites);
        var mark = At(rect, "notify", new Vector2(1f, 1f), new Vector2(44, 44), new Vector2(-10, -10));
        Paint(mark, theme.Crimson, sprites.Circle);
        info.notifyText = Text(mark, string.Empty, theme.SecondarySize, theme.Paper);
        info.notifyContainer = mark.GameObject;
        var sparkles = Fill(rect, "particles");
        info._particles = sparkles.GameObject.AddComponent<ParticleSystem>();
        info._particles.Settings.StartColor = theme.Gold;
        sparkles.GameObject.SetActive(false);
        return info;
    }
}
