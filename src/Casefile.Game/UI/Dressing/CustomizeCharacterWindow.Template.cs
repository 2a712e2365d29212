/*
 * Builds the dressing window's widget tree in code and hands the created widgets to the components
 * that drive them. Build makes the window root, then a content object carrying
 * UICustomizeCharacter, and fills fields on both; BuildTabs and BuildList hang the tabs, the
 * filters and the tile row on that same content. Tiles come from a callback given to the scroll
 * list, so BuildTile receives the owner, theme and sprites as arguments. Widgets that wait for a
 * later state, such as the locked message or the tutorial's close button, are left inactive.
 * TabTerm translates the category tabs and the placeholder tile each time they are enabled.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Game.UI.Scroll;
using Casefile.Game.UI.Widgets;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;
using Categories = Casefile.Game.Characters.CustomizeCategoryTab.Categories;

namespace Casefile.Game.UI.Dressing;

public sealed partial class CustomizeCharacterWindow
{
    /// <summary>
    /// BuildTabs appends the lower-cased enum name, so BodyTypes gives
    /// "ui/windows/customize_character/tab/bodytypes". Renaming a Categories member therefore
    /// changes the term that is looked up.
    /// </summary>
    public const string TabTermPrefix = "ui/windows/customize_character/tab/";

    /// <summary>The line of the tile that ends a body type's items.</summary>
    public const string ComingSoonTerm = "ui/windows/customize_character/item/coming_soon";
    /// <summary>
    /// The two filter terms go to CustomizeInventoryTab through its _textTerm, not through a
    /// TabTerm.
    /// </summary>
    public const string AllItemsTerm = "ui/windows/customize_character/filter/all";
    public const string OwnedItemsTerm = "ui/windows/customize_character/filter/owned";

    /// <summary>
    /// The list's height, the picture frame and the thumbnail sizes are all computed from this, so
    /// a change here resizes them together.
    /// </summary>
    public static readonly Vector2 TileSize = new(300, 560);

    /// <summary>
    /// A full-screen dressing room: the character large in the upper half, the name at the top left and the
    /// close button at the top right; below, the category tabs, the two filters and a row of tiles. The
    /// reading screen's dressing-room button asks for its own kind (<see cref="Enums.UIBaseType.DressingRoomWindow"/>),
    /// which is this same screen opened on every category.
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// One template serves two window kinds: the constructor argument is reported by Type, and
        /// nothing in Build depends on it.
        /// </summary>
        private readonly Enums.UIBaseType _type;

        public Template(Enums.UIBaseType type = Enums.UIBaseType.CustomizeCharacter)
        {
            _type = type;
        }

        public override Enums.UIBaseType Type => _type;

        /// <summary>
        /// A missing theme or sprite set throws before any object is created, so a failed call
        /// leaves no half-built window under the parent.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<CustomizeCharacterWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 400, out var root);

            // Its name and close button sit at the top: the whole window keeps out of a notch.
            var bounds = root.GameObject.AddComponent<SetPanelBounds>();
            (bounds.adaptDelta, bounds.adaptAnchorMin, bounds.adaptAnchorMax) = (false, true, true);
            Paint(Fill(root, "backdrop"), theme.Night);
            // The component sits on the content object itself, and its transform is the parent of
            // everything below except the backdrop.
            var ui = Fill(root, "content").GameObject.AddComponent<UICustomizeCharacter>();
            window._ui = ui;
            var content = (RectTransform)ui.Transform;

            var background = Fill(content, "background");
            ui._background = background.GameObject;
            ui._bg = Decor(background, Color.White.WithAlpha(0.35f));

            // SetCharacterOffset moves this anchor sideways. The view is built as its child, so
            // the character shifts without its own layout being touched.
            var stage = At(content, "character_anchor", new Vector2(0.5f, 0.72f), new Vector2(720, 1280));
            ui._characterViewAnchor = stage;
            ui._characterView = CharacterView.Build(stage, "character");
            var rig = CharacterViewSnapshotHelper.Build(At(content, "thumbnail_rig", new Vector2(0.5f, 0.5f), new Vector2(ThumbnailRigWidth, ThumbnailRigHeight)));
            // The rig stays inactive after the build, so it does not appear over the window until
            // something activates it.
            rig.GameObject.SetActive(false);
            ui._snapshotHelper = rig;

            // The plate ends left of the character's head; a long name shrinks on it.
            var nameRect = At(content, "name", new Vector2(0f, 1f), new Vector2(400, 96), new Vector2(240, -230));
            Paint(nameRect, theme.Slate, sprites.Card, ImageType.Sliced);
            ui._nameButton = nameRect.GameObject.AddComponent<Button>();
            ui._nameButton.Colors = theme.ButtonTints;
            ui._textLayout = nameRect;
            var nameLabel = Fill(nameRect, "label");
            // An inset of 16 on both sides leaves the text 400 - 32 = 368 wide, clear of the
            // plate's edges.
            nameLabel.OffsetMin = new Vector2(16, 0);
            nameLabel.OffsetMax = new Vector2(-16, 0);
            ui._nameTF = Fit(Text(nameLabel, string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold));

            var (close, closeLabel) = Button(content, "close", new ButtonStyle(theme.Slate, theme.Paper, sprites.Circle, theme.HeaderSize, theme.ButtonTints),
                new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(-90, -230));
            closeLabel.Text = "X";
            // The window keeps the Button to listen for clicks and to test the tutorial's click
            // block; the content component gets the same widget as a GameObject.
            window._closeButton = close;
            ui.closeBtn = close.GameObject;
            var (tutorialClose, tutorialLabel) = Button(content, "close_tutorial", theme.Primary(sprites.Card), new Vector2(0.5f, 0.44f), new Vector2(460, 100));
            window._closeButtonTutorial = tutorialClose;
            // The label gets its words from the window's SetData, which translates the confirm
            // term on each call.
            window._closeButtonTutorialText = tutorialLabel;
            ui.closeBtnTutorial = tutorialClose.GameObject;
            // This button starts hidden. When the bank closes, the window shows the normal close
            // button again only if this one is inactive.
            tutorialClose.GameObject.SetActive(false);

            var cutout = Band(content, "top_cutout", 1f, 240, -120);
            Paint(cutout, theme.Night.WithAlpha(0.85f));
            // The strip is switched on while the bank is open over this window and off again when
            // the bank closes or new content is set.
            window._topCutout = Group(cutout);
            cutout.GameObject.SetActive(false);

            var locked = Band(content, "locked_message", 0.54f, 80);
            Paint(locked, theme.Crimson.WithAlpha(0.85f));
            ui._lockedMessageGroup = locked.GameObject;
            ui._lockedMessageTF = Text(Fill(locked, "text"), string.Empty, theme.SecondarySize, theme.Paper);
            // The message starts hidden with empty text, ready for the content component that
            // holds both the group and the label.
            locked.GameObject.SetActive(false);

            BuildTabs(ui, content, theme, sprites);
            BuildList(ui, content, theme, sprites);
            return window;
        }

        /// <summary>Size of the thumbnail rig: the aspect of the thumbnails.</summary>
        private const float ThumbnailRigWidth = 360;
        /// <summary>
        /// 360 / 640 = 0.5625, the same ratio as the 720 x 1280 stage and the 315 x 560 base size
        /// of a tile's picture. Changing one ratio alone would stretch or crop the thumbnails.
        /// </summary>
        private const float ThumbnailRigHeight = 640;

        private static void BuildTabs(UICustomizeCharacter ui, RectTransform content, Theme theme, ShellSprites sprites)
        {
            var bar = Band(content, "categories", 0.49f, 96);
            ui.categoryParent = bar.GameObject;
            // This array sets both the left-to-right order on the bar and the order of ui._tabs.
            var order = new[] { Categories.BodyTypes, Categories.Faces, Categories.Hairs, Categories.Cloths, Categories.Necklace, Categories.Glasses };
            var tabs = new List<CustomizeCategoryTab>();
            for (var i = 0; i < order.Length; i++)
            {
                // Each tab is centred in its own equal share of the bar: with six tabs the first
                // sits at 0.5 / 6 = 0.083 and the last at 5.5 / 6 = 0.917. Adding a category
                // respaces them, but the width stays 170.
                var rect = At(bar, order[i].ToString(), new Vector2((i + 0.5f) / order.Length, 0.5f), new Vector2(170, 84));
                var tab = rect.GameObject.AddComponent<CustomizeCategoryTab>();
                tab._category = order[i];
                (tab._selected, tab._unselected) = TabFaces(rect, theme, sprites);
                tab._button = rect.GameObject.AddComponent<Button>();
                tab._button.Colors = theme.ButtonTints;
                Text(Fill(rect, "label"), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold).GameObject.AddComponent<TabTerm>().Term = TabTermPrefix + order[i].ToString().ToLowerInvariant();
                tabs.Add(tab);
            }

            ui._tabs = tabs.ToArray();
            // The filters share one line at 0.44 of the height, mirrored around the middle at 0.3
            // and 0.7.
            ui._allItemsTab = FilterTab(content, "filter_all", 0.3f, AllItemsTerm, theme, sprites);
            ui._inventoryItemsTab = FilterTab(content, "filter_owned", 0.7f, OwnedItemsTerm, theme, sprites);
        }

        /// <summary>
        /// Builds one filter with the same faces and button as a category tab. The label starts
        /// empty, and the tab gets it in an array together with the term to show.
        /// </summary>
        private static CustomizeInventoryTab FilterTab(RectTransform content, string name, float x, string term, Theme theme, ShellSprites sprites)
        {
            var rect = At(content, name, new Vector2(x, 0.44f), new Vector2(400, 72));
            var tab = rect.GameObject.AddComponent<CustomizeInventoryTab>();
            (tab._selected, tab._unselected) = TabFaces(rect, theme, sprites);
            tab._button = rect.GameObject.AddComponent<Button>();
            tab._button.Colors = theme.ButtonTints;
            tab._texts = [Text(Fill(rect, "label"), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold)];
            tab._textTerm = term;
            return tab;
        }

        /// <summary>
        /// The selected face comes first in the result, and both callers assign the pair by
        /// position, so the order must not be swapped.
        /// </summary>
        private static (GameObject Selected, GameObject Unselected) TabFaces(RectTransform rect, Theme theme, ShellSprites sprites)
        {
            // The tab itself catches the pointer; its faces only show the state.
            Paint(rect, theme.Night.WithAlpha(0.01f));
            var unselected = Fill(rect, "unselected");
            Decor(unselected, theme.Slate, sprites.Card, ImageType.Sliced);
            var selected = Fill(rect, "selected");
            Decor(selected, theme.Teal, sprites.Card, ImageType.Sliced);
            // A new tab looks unselected until its component switches the faces.
            selected.GameObject.SetActive(false);
            return (selected.GameObject, unselected.GameObject);
        }

        private static void BuildList(UICustomizeCharacter ui, RectTransform content, Theme theme, ShellSprites sprites)
        {
            // The band is 560 + 40 = 600 high, which leaves 40 units of height beyond the tile.
            var view = Band(content, "items", 0.255f, TileSize.Y + 40);
            // The almost clear image is made a raycast target so that the pointer can hit the view
            // between tiles as well.
            Decor(view, theme.Night.WithAlpha(0.01f)).RaycastTarget = true;
            ui._scroll = ScrollList.BuildHorizontal(view, content, holder => BuildTile(ui, holder, theme, sprites));
        }

        /// <summary>
        /// Creates one empty tile under the holder and wires its parts. No item data is set here;
        /// the tile keeps its owner so it can work with the content component later.
        /// </summary>
        private static CustomizeCharacterListItem BuildTile(UICustomizeCharacter owner, RectTransform holder, Theme theme, ShellSprites sprites)
        {
            var rect = UiSystem.CreateChild("tile", holder);
            rect.SizeDelta = TileSize;
            var tile = rect.GameObject.AddComponent<CustomizeCharacterListItem>();
            tile._owner = owner;
            tile._button = rect.GameObject.AddComponent<Button>();
            tile._button.Colors = theme.ButtonTints;
            Paint(rect, theme.Night.WithAlpha(0.01f));

            // Everything a real item shows hangs under "main", while the placeholder is its
            // sibling, so either can be switched without touching the other's parts.
            var main = Fill(rect, "main");
            tile._mainView = main.GameObject;
            var frame = Fill(main, "frame");
            Decor(frame, theme.Slate, sprites.Card, ImageType.Sliced);
            var selectedFrame = Fill(main, "frame_selected");
            Decor(selectedFrame, theme.Amber, sprites.Card, ImageType.Sliced);
            // The two frames go into separate arrays so the tile can toggle normal and selected
            // looks as groups. Both are still active here.
            tile._defaultElements = [frame.GameObject];
            tile._selectedElements = [selectedFrame.GameObject];

            var window = At(main, "picture", new Vector2(0.5f, 0.5f), new Vector2(TileSize.X - 16, TileSize.Y - 16));
            // The mask is needed because the close-up pictures are larger than this 284 x 544
            // frame: a face at scale 2 measures 630 x 1120.
            window.GameObject.AddComponent<RectMask>();
            Decor(window, theme.Paper.WithAlpha(0.9f), sprites.Card, ImageType.Sliced);
            var anchor = Fill(window, "character_anchor");
            tile._characterViewAnchor = anchor;
            // Head items are shown close up, the rest whole.
            var targets = new List<CustomizeCharacterListItem.TextureTarget>();
            foreach (var (kind, scale) in new (CustomizeCategories, float)[]
            {
                (CustomizeCategories.None, 1f), (CustomizeCategories.Cloth, 1f), (CustomizeCategories.Face, 2f),
                (CustomizeCategories.Hair, 1.7f), (CustomizeCategories.Necklace, 1.6f), (CustomizeCategories.Glasses, 2f),
            })
            {
                // 560 * 0.5625 = 315, so scale 1 gives 315 x 560, and hair at 1.7 gives 535.5 x
                // 952.
                var size = new Vector2(TileSize.Y * 0.5625f, TileSize.Y) * scale;
                // Enlarged pictures move down by 22% of their height to bring the head into the
                // frame: at scale 2 that is 1120 * 0.22 = 246.4 units. Whole figures stay centred.
                var y = scale > 1f ? -size.Y * 0.22f : 0f;
                var target = At(anchor, kind.ToString(), new Vector2(0.5f, 0.5f), size, new Vector2(0, y));
                var image = target.GameObject.AddComponent<RawImage>();
                image.RaycastTarget = false;
                // All targets start hidden; the stored category and scale let the tile pick the
                // one that suits its item.
                target.GameObject.SetActive(false);
                targets.Add(new CustomizeCharacterListItem.TextureTarget { _category = kind, Scale = scale, _image = image });
            }

            tile._textureTargets = targets.ToArray();

            var marker = At(main, "new", new Vector2(1f, 1f), new Vector2(44, 44), new Vector2(-30, -30));
            Decor(marker, theme.Crimson, sprites.Circle);
            tile._newItemMarker = marker.GameObject;

            var price = PriceArea.Build(main, theme, sprites, CustomizeCharacterListItem.ClosedPriceHeight);
            (tile._movePriceTarget, tile._buyItemGroup, tile._buyItemIcon, tile._itemCostText, tile._buyButton, tile._buyItemText) = (price.Area, price.Buy, price.CostIcon, price.Cost, price.BuyButton, price.BuyText);
            (tile._haveItemGroup, tile._lockedItemGroup, tile._lockedItemText) = (price.Have, price.Locked, price.LockedText);

            // The tile after the last item of a body type: more to come, a lock on its disc and the line under it.
            var fake = Fill(rect, "placeholder");
            Decor(fake, theme.Slate.WithAlpha(0.4f), sprites.Card, ImageType.Sliced);
            var disc = At(fake, "lock", new Vector2(0.5f, 0.5f), new Vector2(90, 90), new Vector2(0, 30));
            Decor(disc, theme.Steel, sprites.Circle);
            BundleIcon.Attach(Decor(At(disc, "icon", new Vector2(0.5f, 0.5f), new Vector2(56, 56)), theme.Paper), "icon_lock", keepTint: true);
            var soon = Text(At(fake, "coming_soon", new Vector2(0.5f, 0.5f), new Vector2(TileSize.X - 24, 70), new Vector2(0, -50)), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            (soon.Wrap, soon.MinFontSize) = (true, theme.SecondarySize * 0.6f);
            soon.GameObject.AddComponent<TabTerm>().Term = ComingSoonTerm;
            tile._fakeLock = fake.GameObject;
            // Hidden by default, so a tile starts as a normal item. Activating it also enables its
            // TabTerm, which fetches the text.
            fake.GameObject.SetActive(false);
            return tile;
        }
    }
}

/// <summary>A label that shows the translation of its term whenever it is enabled (tab names).</summary>
public sealed class TabTerm : Behaviour
{
    /// <summary>
    /// Also serves as the visible text when no localization package has been injected.
    /// </summary>
    public string Term = string.Empty;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// The text is fetched again on each enable, so a label hidden during a language change is up
    /// to date when it returns. The Label must be on the same object; without one nothing happens.
    /// </summary>
    protected override void OnEnable()
    {
        if (GameObject.GetComponent<Label>() is { } label)
        {
            label.Text = _localization is { } package ? LocalizationUtils.GetTranslation(package, Term, "English") : Term;
        }
    }
}
