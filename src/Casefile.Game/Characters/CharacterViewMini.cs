/*
 * Shows one look of a book character as a small picture and offers it as a choice. Build assembles
 * the tile inactive, and Awake, on activation, hooks up the button and hands the snapshot rig its
 * services. SetData stores the look and calls Render, which turns part ids into sprites, loads
 * them into the rig and bakes the thumbnail. A tap passes the view id and the SetCharacterView
 * method to the owner's handler, which decides when to run it. SetCharacterView reuses the sprites
 * cached by the last completed Render, so rendering has to come first.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// A tile of the in-book outfit choice: renders one look of a book character into its own thumbnail, can be
/// picked, and on a tap hands the look to the big character view of the choosing command.
/// </summary>
public sealed class CharacterViewMini : Behaviour
{
    public const int ThumbnailWidth = 360;
    public const int ThumbnailHeight = 640;

    public Button? button;
    public Image? backImg;
    public Sprite? simpleBack;
    public Sprite? pickedBack;
    public GameObject? newIcon;
    public CharacterViewSnapshotHelper? snapshotHelper;
    public GameObject? fullSizeView;
    public RawImage? fullSizeImg;
    public GameObject? headView;
    public RawImage? headImg;
    public Transform? container;
    public bool isInDressingRoom;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    // Optional: the widget gallery and the character tests build views outside a game, without these.
    [Inject(Optional = true)]
    private UiSnapshot? _uiSnapshot = null;
    [Inject(Optional = true)]
    private TextureStore? _textures = null;

    private BookConfigData? _bookConfigData;
    private CharacterState? _characterState;
    private string? _emotionId;
    private Enums.SelectableItemType _itemType;
    /// <summary>
    /// Stays -1 until the first SetData.
    /// </summary>
    private int _viewId = -1;
    /// <summary>
    /// Receives the view id and an action that, when invoked, dresses the big view.
    /// </summary>
    private Action<int, Action>? _onButtonClickEvent;
    private CharacterView? _characterView;
    private bool _animate;
    /// <summary>
    /// Filled by Render and read again by SetCharacterView, so the big view gets the same sprites
    /// as the thumbnail. All are null until a Render has had both a config and a state.
    /// </summary>
    private Sprite? _hair, _hairBack, _body, _necklace, _glasses, _cloth, _face;
    /// <summary>
    /// Owned by this tile alone: each new render unloads the previous texture and OnDestroy unloads
    /// the last. A second holder of the same reference would be left with an unloaded texture.
    /// </summary>
    [NotCloned]
    private Texture? _thumbnail;

    public int ViewId => _viewId;

    /// <summary>
    /// Counts calls to Render, including those that return early for lack of data.
    /// </summary>
    public int Renders { get; private set; }

    /// <summary>A book atlas sprite; by default the open book's atlas bundle.</summary>
    public Func<string, Sprite?>? BookSprites { get; set; }

    public bool IsPicked
    {
        // The picked state has no field of its own; it is read back from the back card's sprite.
        // Without a back image or a picked sprite it reads false, even just after being set to
        // true.
        get => backImg is not null && pickedBack is not null && ReferenceEquals(backImg.Sprite, pickedBack);
        set
        {
            if (container is not null)
            {
                // Each assignment starts a 0.3 tween, even when the value is the same: towards 1.1
                // when picked, back to 1 otherwise.
                _tweens.Scale(container, value ? 1.1f : 1f, 0.3f).SetTarget(container);
            }

            if (backImg is not null)
            {
                backImg.Sprite = value ? pickedBack : simpleBack;
            }
        }
    }

    protected override void Awake()
    {
        // The button must be assigned before the tile wakes, or no listener is attached.
        button?.OnClick.AddListener(OnClick);
        if (snapshotHelper is not null)
        {
            // The thumbnail renders off screen through the run's snapshot service, as the big view does.
            snapshotHelper.Snapshot ??= _uiSnapshot;
            // With no store injected, the rig keeps the headless one it creates for itself.
            if (_textures is not null)
            {
                snapshotHelper.Textures = _textures;
            }
        }
    }

    public void SetData(object data)
    {
        // A null or an object of another type is ignored and leaves the tile as it was.
        if (data is Data d)
        {
            SetData(d);
        }
    }

    public void SetData(Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Compared before the next call overwrites the fields. A tile with id 3 and Hair that
        // receives 3 and Hair again keeps its picture, while 3 and Glasses renders anew. The first
        // call renders because no state is stored yet, and a caller that needs a redraw for the
        // same pair calls Render itself.
        var unchanged = _characterState is not null && data.viewId == _viewId && data.ItemType == _itemType;
        SetData(data.CharacterState, data.BookConfigData, data.EmotionId, data.ItemType, data.viewId);
        _onButtonClickEvent = data.OnButtonClickEvent;
        _characterView = data.CharacterView;
        _animate = data.animate;
        IsPicked = data.IsPicked;
        if (!unchanged)
        {
            Render();
        }

        // The mark is touched only in the dressing room, with a current book and an item id;
        // otherwise it keeps its last visibility.
        if (isInDressingRoom && newIcon is not null && _bookManager.CurBookId is { } book && GetActualItemId() is { } id)
        {
            newIcon.SetActive(!_inventoryManager.SeenBookItemExist(book, id));
        }
    }

    /// <summary>Stores the look only.</summary>
    public void SetData(CharacterState? characterState, BookConfigData? bookConfigData, string? emotionId, Enums.SelectableItemType itemType, int id)
    {
        _characterState = characterState;
        _bookConfigData = bookConfigData;
        _emotionId = emotionId;
        _itemType = itemType;
        _viewId = id;
    }

    public void Render()
    {
        Renders++;
        var config = _bookConfigData;
        var s = _characterState;
        // Leaves the cached sprites and the current picture as they were.
        if (config is null || s is null)
        {
            return;
        }

        // One hair item supplies two layers, the front and the part drawn behind the body.
        var hair = config.FindHair(s.HairId);
        _hair = Sprite(hair?.GetIconName());
        _hairBack = Sprite(hair?.GetAdditionalIconName());
        _body = Sprite(config.FindBody(s.BodyId)?.GetIconName());
        _necklace = Sprite(config.FindNecklace(s.NecklaceId)?.GetIconName());
        _glasses = Sprite(config.FindGlasses(s.GlassesId)?.GetIconName());
        _cloth = Sprite(config.FindCloth(s.ClothId)?.GetIconName());
        var face = config.Faces?.FirstOrDefault(f => string.Equals(f.Id, s.FaceId, StringComparison.Ordinal));
        // Falls back in two steps: no emotion id means neutral, and an emotion whose sprite is not
        // found also ends at neutral. A face id that matches nothing gives no face layer.
        _face = face is null ? null : Sprite(face.GetIconName(_emotionId ?? CharacterView.Neutral)) ?? Sprite(face.GetIconName(CharacterView.Neutral));
        // The rig must hold the layers before ReplacePicture below captures it.
        snapshotHelper?.SetData(_body, _hair, _hairBack, _necklace, _glasses, _cloth, _face);
        // Both views go off first because the item type may have changed since the last render.
        fullSizeView?.SetActive(false);
        headView?.SetActive(false);
        GetActualView()?.SetActive(true);
        if (GetActualRawImage() is { } raw && snapshotHelper is not null)
        {
            // ReplacePicture bakes the new texture, unloads the old one and stores the new one in
            // _thumbnail. At 360×640 it is half the rig's full snapshot on each side, so the
            // proportions match.
            raw.Texture = snapshotHelper.ReplacePicture(ref _thumbnail, ThumbnailWidth, ThumbnailHeight);
            // Drops only the rig's reference; the texture lives on in _thumbnail.
            snapshotHelper.ClearCameraTexture();
        }
    }

    protected override void OnDestroy() => snapshotHelper?.ReleasePicture(ref _thumbnail);

    /// <summary>Dresses the owner's big view with this tile's look.</summary>
    public void SetCharacterView() => SetCharacterView(_characterView, _animate);

    public void SetCharacterView(CharacterView? characterView, bool animate)
    {
        if (characterView is null || snapshotHelper is null)
        {
            return;
        }

        snapshotHelper.SetData(_body, _hair, _hairBack, _necklace, _glasses, _cloth, _face);
        // TakeSnapShot returns the rig's own texture, which its next call overwrites and the rig's
        // destruction unloads. The tile's thumbnail is a separate texture and is not affected.
        characterView.SetSprites(_hair, _hairBack, _body, _necklace, _glasses, _cloth, _face, snapshotHelper.TakeSnapShot());
        if (animate && _characterState is not null)
        {
            characterView.AnimateEmotion(_characterState.FaceId, _emotionId);
        }
    }

    /// <summary>
    /// Hair is shown in the head view and other kinds at full size. GetActualRawImage must use the
    /// same test, or the picture would land in the hidden view.
    /// </summary>
    public GameObject? GetActualView() => _itemType == Enums.SelectableItemType.Hair ? headView : fullSizeView;

    public RawImage? GetActualRawImage() => _itemType == Enums.SelectableItemType.Hair ? headImg : fullSizeImg;

    public string? GetActualItemId() => Data.ActualItemId(_characterState, _itemType);

    private void OnClick()
    {
        // A tap on the picked tile does nothing. SetCharacterView is passed, not called, so the
        // big view changes only when the handler runs it.
        if (!IsPicked && _onButtonClickEvent is { } handler)
        {
            handler(_viewId, SetCharacterView);
        }
    }

    /// <summary>
    /// An empty name means no layer. The BookSprites delegate, when set, replaces the atlas
    /// completely: a null from it is final.
    /// </summary>
    private Sprite? Sprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (BookSprites is { } lookup)
        {
            return lookup(name);
        }

        return _bookManager.BookSpriteAtlas?.Find(name);
    }

    /// <summary>
    /// A tile under <paramref name="parent"/>: its back card (plain or picked), the full-size and the head
    /// thumbnails, a "new" mark and the hidden snapshot rig that renders them; the tile is its button.
    /// </summary>
    /// <remarks>Returned inactive: inject the tree, then activate it so that it wakes with its references.</remarks>
    public static CharacterViewMini Build(RectTransform parent, string name, UI.Style.Theme theme, UI.Style.ShellSprites sprites, System.Numerics.Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = UiBuilder.At(parent, name, new System.Numerics.Vector2(0.5f), size);
        // Deactivated before the component is added, so Awake waits until the references below are
        // set.
        root.GameObject.SetActive(false);
        var tile = root.GameObject.AddComponent<CharacterViewMini>();
        tile.simpleBack = sprites.Card;
        tile.pickedBack = sprites.Glow;
        var box = UiBuilder.Fill(root, "container");
        tile.container = box;
        tile.backImg = UiBuilder.Paint(box, theme.Paper, sprites.Card, ImageType.Sliced);
        var rig = CharacterViewSnapshotHelper.Build(box);
        // The rig switches itself on just for the length of a capture.
        rig.GameObject.SetActive(false);
        tile.snapshotHelper = rig;
        var full = UiBuilder.Fill(box, "full_size");
        tile.fullSizeView = full.GameObject;
        tile.fullSizeImg = full.GameObject.AddComponent<RawImage>();
        // The picture ignores raycasts so that it does not catch taps meant for the tile's button.
        tile.fullSizeImg.RaycastTarget = false;
        var head = UiBuilder.Fill(box, "head");
        tile.headView = head.GameObject;
        tile.headImg = head.GameObject.AddComponent<RawImage>();
        tile.headImg.RaycastTarget = false;
        head.GameObject.SetActive(false);
        var mark = UiBuilder.At(box, "new", new System.Numerics.Vector2(0.85f, 0.9f), new System.Numerics.Vector2(36, 36));
        UiBuilder.Decor(mark, theme.Crimson, sprites.Circle);
        mark.GameObject.SetActive(false);
        tile.newIcon = mark.GameObject;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = tile.backImg;
        button.Colors = theme.ButtonTints;
        tile.button = button;
        return tile;
    }

    /// <summary>What the owner passes per tile.</summary>
    public sealed class Data
    {
        public BookConfigData? BookConfigData;
        public CharacterState? CharacterState;
        public string? EmotionId;
        public Enums.SelectableItemType ItemType;
        public int viewId;
        public Action<int, Action>? OnButtonClickEvent;
        public bool IsPicked;
        public CharacterView? CharacterView;
        public bool animate;

        public string? GetActualItemId() => ActualItemId(CharacterState, ItemType);

        /// <summary>
        /// Types without an arm of their own resolve to the cloth id, and a null state gives null.
        /// </summary>
        internal static string? ActualItemId(CharacterState? state, Enums.SelectableItemType type) => type switch
        {
            Enums.SelectableItemType.Hair => state?.HairId,
            Enums.SelectableItemType.Character => state?.BodyId,
            Enums.SelectableItemType.Necklace => state?.NecklaceId,
            Enums.SelectableItemType.Glasses => state?.GlassesId,
            _ => state?.ClothId,
        };
    }

}
