using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// Draws a story character by id and emotion: layered and baked into one texture with two face layers
/// that cross-fade between emotions, layered without a bake (tiles, panels), or as a skeletal rig when
/// the character has an animated model.
/// </summary>
public sealed partial class CharacterView : Behaviour, UI.Wheel.IDressedPortrait
{
    public const string Neutral = "neutral";

    /// <summary>The canvas every character layer is painted on (cropped, its pivot at the canvas's bottom centre); a view stands for it.</summary>
    public static readonly Vector2 LayerCanvas = new(360, 640);

    public Image? bodyImg;
    public Image? hairImg;
    public Image? hairBackImg;
    public Image? clothImg;
    public Image? necklaceImg;
    public Image? glassesImg;
    public Image? faceImgFirst;
    public Image? faceImgSecond;
    public RawImage? snapShotImg;
    public CharacterViewSnapshotHelper? _snapshotHelper;

    /// <summary>Dark silhouette material; optional.</summary>
    public Material? solidImage;

    private readonly Subscriptions _playerChanges = new();
    private readonly Subscriptions _viewChanges = new();

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    private bool _listeningForViewChanges;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    // Optional: the character tests draw views without a view manager; they are then drawn as on the menu.
    [Inject(Optional = true)]
    private SceneViewManager? _sceneViewManager = null;

    // Optional: the widget gallery and the character tests build views outside a game, without these.
    [Inject(Optional = true)]
    private CharacterAnimHelper.Factory? _animFactory = null;
    [Inject(Optional = true)]
    private UiSnapshot? _uiSnapshot = null;
    [Inject(Optional = true)]
    private TextureStore? _textures = null;

    private string? _curCharacterId;
    private string? _curEmotionId;
    private bool _listenToPlayerUpdate;
    private bool _fromInterface;
    private bool _subscribedToPlayer;
    private CharacterAnimHelper? _characterAnimHelper;
    private CharacterResolver? _resolver;
    private readonly Dictionary<Graphic, Material?> _defaultMaterials = new();

    public string? CurrentCharacterId => _curCharacterId;

    public string? CurrentEmotionId => _curEmotionId;

    public CharacterAnimHelper? AnimHelper => _characterAnimHelper;

    /// <summary>The view the per-book outfit is read for; the scene's current view unless a screen sets its own.</summary>
    public Func<Enums.SceneViewType>? ViewType { get; set; }

    /// <summary>A book atlas sprite; by default the open book's atlas bundle.</summary>
    public Func<string, Sprite?>? BookSprites { get; set; }

    /// <summary>A sprite of the player's or a sidekick's catalogue.</summary>
    public Func<string, Sprite?>? CatalogueSprites { get; set; }

    public CharacterResolver Resolver => _resolver ??= new CharacterResolver(
        _gameManager, _bookManager, _inventoryManager, _configManager,
        () => ViewType?.Invoke() ?? _sceneViewManager?.CurrentViewType ?? Enums.SceneViewType.MenuView);

    protected override void Awake()
    {
        ListenForViewChanges();
        if (_snapshotHelper is not null)
        {
            _snapshotHelper.Snapshot ??= _uiSnapshot;
            if (_textures is not null)
            {
                _snapshotHelper.Textures = _textures;
            }
        }
    }

    /// <summary>
    /// A view of full-canvas layers under <paramref name="parent"/>, bottom to top: back hair, body, cloth, the
    /// baked image, the two faces, necklace, glasses, hair; with its hidden snapshot rig.
    /// </summary>
    /// <summary>
    /// A stage under <paramref name="avatar"/> for a full figure of which only the head shows, framed
    /// by the avatar's box: the figure keeps its proportions and the avatar clips the rest.
    /// </summary>
    public static RectTransform HeadStage(RectTransform avatar, string name)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        if (avatar.GameObject.GetComponent<RectMask>() is null)
        {
            avatar.GameObject.AddComponent<RectMask>();
        }

        // The parts share a 9:16 canvas with the head's middle a fifth down from its top.
        var width = Math.Max(avatar.SizeDelta.X, avatar.SizeDelta.Y) * 2.4f;
        var height = width * 16f / 9f;
        return UiBuilder.At(avatar, name, new Vector2(0.5f), new Vector2(width, height), new Vector2(0, -0.3f * height));
    }

    public static CharacterView Build(RectTransform parent, string name)
    {
        var root = UiBuilder.Fill(parent, name);
        root.GameObject.SetActive(false);
        var rig = CharacterViewSnapshotHelper.Build(root);
        rig.GameObject.SetActive(false);
        Image Layer(string layer)
        {
            var image = UiBuilder.Decor(UiBuilder.Fill(root, layer), Color.White);
            image.Enabled = false;
            image.LayerCanvas = LayerCanvas;
            return image;
        }

        var hairBack = Layer("hair_back");
        var body = Layer("body");
        var cloth = Layer("cloth");
        var raw = UiBuilder.Fill(root, "snapshot").GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var faceFirst = Layer("face_first");
        var faceSecond = Layer("face_second");
        var necklace = Layer("necklace");
        var glasses = Layer("glasses");
        var hair = Layer("hair");
        var view = root.GameObject.AddComponent<CharacterView>();
        view.hairBackImg = hairBack;
        view.bodyImg = body;
        view.clothImg = cloth;
        view.snapShotImg = raw;
        view.faceImgFirst = faceFirst;
        view.faceImgSecond = faceSecond;
        view.necklaceImg = necklace;
        view.glassesImg = glasses;
        view.hairImg = hair;
        view._snapshotHelper = rig;
        root.GameObject.SetActive(true);
        return view;
    }

    protected override void OnEnable()
    {
        if (_listenToPlayerUpdate)
        {
            SubscribePlayer();
        }
    }

    protected override void OnDisable()
    {
        UnsubscribePlayer();
    }

    // Views die with their room or window, long before the hub: they stop listening then.
    protected override void OnDestroy()
    {
        _viewChanges.Release();
        _listeningForViewChanges = false;
    }

    public bool IsPlayerCharacter(string? id) => Resolver.IsPlayerCharacter(id);

    public bool IsSidekickCharacter(string? id) => Resolver.IsSidekickCharacter(id);

    /// <summary>From now on redraws when the player's or a sidekick's appearance changes.</summary>
    public void ListenToPlayerUpdate()
    {
        _listenToPlayerUpdate = true;
        SubscribePlayer();
    }

    /// <summary>The resolved parts of <paramref name="id"/>, or null after logging why.</summary>
    public CharacterParts? GetCharacterData(string? id)
    {
        var parts = Resolver.Resolve(id, _fromInterface, out var error);
        if (error is not null)
        {
            LogError(error);
        }

        return parts;
    }

    /// <summary>Full draw: skeletal, or layered and baked with the emotion transition.</summary>
    public void SetData(string? characterId, string? emotionId, bool animateEmotion, bool fromInterface)
    {
        ListenForViewChanges();
        if (_characterAnimHelper is not null && (!string.Equals(characterId, _curCharacterId, StringComparison.Ordinal) || _characterAnimHelper.IsEmpty))
        {
            DropRig();
        }

        SetActive(snapShotImg, true);
        _curCharacterId = characterId;
        _curEmotionId = emotionId;
        _fromInterface = fromInterface;
        var parts = GetCharacterData(characterId);
        if (parts is null)
        {
            LogError("Character data with id:" + characterId + " not found");
            return;
        }

        if (IsAnimated(characterId))
        {
            foreach (var g in Layers())
            {
                SetActive(g, false);
            }

            SetActive(snapShotImg, false);
            _snapshotHelper?.GameObject.SetActive(false);
            SetDataAnimated(characterId!, emotionId, parts);
            return;
        }

        foreach (var g in Layers())
        {
            SetActive(g, true);
        }

        SetActive(snapShotImg, true);
        SetLayers(parts.Hair, parts.Necklace, parts.Glasses, parts.Cloth);
        SetBodyWithSnapshot(characterId, parts.Face, parts.Body, animateEmotion, emotionId);
    }

    /// <summary>Layered draw without a bake, optionally as a dark silhouette.</summary>
    public void SetDataWithoutSnapshot(string? characterId, string? emotionId, bool makeDarkShape, bool fromInterface)
    {
        // A snapshot never baked has no picture and would cover the layers with a blank box.
        SetActive(snapShotImg, snapShotImg?.Texture is not null);
        _curCharacterId = characterId;
        _curEmotionId = emotionId;
        _fromInterface = fromInterface;
        UpdateMaterial(makeDarkShape);
        var parts = GetCharacterData(characterId);
        if (parts is null)
        {
            LogError("Character data with id:" + characterId + " not found");
            return;
        }

        DrawUnbaked(characterId, parts.Hair, parts.Necklace, parts.Glasses, parts.Cloth, parts.Face, parts.Body, emotionId);
    }

    /// <summary>Layered draw of given parts; the snapshot image stays off and the current id is kept.</summary>
    public void SetDataWithoutSnapshot(string? characterId, IHairPart? hair, INecklacePart? necklace, IGlassesPart? glasses, IClothPart? cloth, IFacePart? face, IBodyPart? body, string? emotionId)
    {
        SetActive(snapShotImg, false);
        _fromInterface = false;
        DrawUnbaked(characterId, hair, necklace, glasses, cloth, face, body, emotionId);
    }

    /// <summary>Layered and baked draw of given parts; drops any rig.</summary>
    public void SetDataNotAnimated(string? characterId, IHairPart? hair, INecklacePart? necklace, IGlassesPart? glasses, IClothPart? cloth, IFacePart? face, IBodyPart? body, string? emotionId, bool animateEmotion)
    {
        DropRig();
        SetActive(snapShotImg, true);
        _curCharacterId = null;
        _curEmotionId = emotionId;
        _fromInterface = false;
        SetLayers(hair, necklace, glasses, cloth);
        SetBodyWithSnapshot(characterId, face, body, animateEmotion, emotionId);
    }

    /// <summary>Skeletal draw dressed from the saved state (agency rooms, customization of animated sidekicks).</summary>
    public void SetDataAnimatedForAgency(string characterId, string? emotionId)
    {
        var parts = GetCharacterData(characterId);
        if (parts is null)
        {
            return;
        }

        if (_characterAnimHelper is null || !string.Equals(characterId, _curCharacterId, StringComparison.Ordinal))
        {
            SetData(characterId, emotionId, true, false);
        }

        var s = parts.State;
        _characterAnimHelper?.SetData(characterId, CharacterAnimHelper.SkinsOf(s.BodyId, s.FaceId, s.HairId, s.NecklaceId, s.GlassesId, s.ClothId));
        _characterAnimHelper?.SetAnimation(string.IsNullOrEmpty(emotionId) ? Neutral : emotionId);
    }

    public void SetDataAnimatedForAgency(string characterId, IHairPart? hair, INecklacePart? necklace, IGlassesPart? glasses, IClothPart? cloth, IFacePart? face, string? emotionId)
    {
        var parts = GetCharacterData(characterId);
        if (parts is null)
        {
            return;
        }

        if (_characterAnimHelper is null || !string.Equals(characterId, _curCharacterId, StringComparison.Ordinal))
        {
            SetData(characterId, emotionId, true, false);
        }

        var s = parts.State;
        _characterAnimHelper?.SetData(characterId, CharacterAnimHelper.SkinsOf(
            s.BodyId, s.FaceId, hair?.GetIconName(), necklace?.GetIconName(), glasses?.GetIconName(), cloth?.GetIconName()));
        _characterAnimHelper?.SetAnimation(string.IsNullOrEmpty(emotionId) ? Neutral : emotionId);
    }

    public void SetAnimateScaleForAgency()
    {
        if (_characterAnimHelper is not null)
        {
            _characterAnimHelper.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        }
    }

    /// <summary>Faces right (x scale positive) or left on every layer, both faces and the baked image.</summary>
    public void SetTurn(bool isRight)
    {
        foreach (var g in Layers().Append<Graphic?>(snapShotImg))
        {
            if (g is null)
            {
                continue;
            }

            var scale = g.Transform.LocalScale;
            g.Transform.LocalScale = scale with { X = isRight ? Math.Abs(scale.X) : -Math.Abs(scale.X) };
        }
    }

    /// <summary>Destroys the shown baked texture at once; the next bake makes a new one.</summary>
    public void ClearTexture()
    {
        _snapshotHelper?.DestroyTexture();
        if (snapShotImg is not null)
        {
            snapShotImg.Texture = null;
        }
    }

    /// <summary>Puts given sprites and a given texture on the layers (character tiles).</summary>
    public void SetSprites(Sprite? hair, Sprite? hairBack, Sprite? body, Sprite? necklace, Sprite? glasses, Sprite? cloth, Sprite? face, Texture? snapshot)
    {
        // A tile without a part leaves its layer empty: drawn without a picture it would be a flat square.
        // Hair, necklace, glasses and face draw over the bake; body, cloth and back hair only when a
        // draw before this one left them on.
        ShowPart(hairImg, hair);
        Put(hairBackImg, hairBack);
        hairBackImg?.GameObject.SetActive(hairBack is not null);
        PutOrHide(bodyImg, body);
        ShowPart(necklaceImg, necklace);
        ShowPart(glassesImg, glasses);
        PutOrHide(clothImg, cloth);
        ShowPart(faceImgFirst, face);
        if (snapShotImg is not null)
        {
            snapShotImg.Texture = snapshot;
            snapShotImg.Enabled = true;
        }
    }

    private void OnCharacterViewChanged(string id)
    {
        if (string.Equals(id, _curCharacterId, StringComparison.Ordinal))
        {
            SetData(id, _curEmotionId, false, false);
        }
    }

    private void OnPlayerCustomizeChange()
    {
        if (IsPlayerCharacter(_curCharacterId) || IsSidekickCharacter(_curCharacterId))
        {
            SetData(_curCharacterId, _curEmotionId, false, false);
        }
    }

    // A copy woken before its services were injected listens from its first use instead.
    private void ListenForViewChanges()
    {
        if (_listeningForViewChanges || _eventManager is null)
        {
            return;
        }

        _eventManager.OnCharacterViewChanged.Subscribe(OnCharacterViewChanged, _viewChanges);
        _listeningForViewChanges = true;
    }

    private void SubscribePlayer()
    {
        ListenForViewChanges();
        UnsubscribePlayer();
        _eventManager.OnPlayerCustomizeChange.Subscribe(OnPlayerCustomizeChange, _playerChanges);
        _subscribedToPlayer = true;
    }

    private void UnsubscribePlayer()
    {
        if (_subscribedToPlayer)
        {
            _playerChanges.Release();
            _subscribedToPlayer = false;
        }
    }

    private void LogError(string message) => _gameLogger.EngineLog.Error(message);

    private IEnumerable<Graphic?> Layers() => [bodyImg, hairImg, hairBackImg, clothImg, necklaceImg, glassesImg, faceImgFirst, faceImgSecond];

    private static void SetActive(Graphic? g, bool on)
    {
        if (g is not null)
        {
            g.Enabled = on;
        }
    }

    private static void Put(Image? image, Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }

    private static void ShowPart(Image? image, Sprite? sprite)
    {
        Put(image, sprite);
        SetActive(image, sprite is not null);
    }

    private static void PutOrHide(Image? image, Sprite? sprite)
    {
        Put(image, sprite);
        if (sprite is null)
        {
            SetActive(image, false);
        }
    }
}
