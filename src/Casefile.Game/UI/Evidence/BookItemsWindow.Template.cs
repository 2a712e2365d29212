/*
 * Builds the whole widget tree of the evidence board and stores the pieces in the public fields
 * that the window's logic reads. Build makes one container, then the tab row, then three pages in
 * the same layout, and adds a tab window component to each page. Tab, Badge and Page are the
 * helpers that create the repeated parts. Pages, selected tab faces and badges all start hidden,
 * because SwitchTab in the window decides later which of them show. No text beyond the terms and
 * the close sign is set here; SetData on the finished window brings in the book's content.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Evidence;

public sealed partial class BookItemsWindow
{
    /// <summary>
    /// A board filling the screen: three tabs along the top, the details of the selected thing in the
    /// upper half and a grid of cells below it.
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        public const string CharacterTabTerm = "ui/windows/book_items_window/characters_tab";
        public const string EvidenceTabTerm = "ui/windows/book_items_window/evidence_tab";
        public const string ClueTabTerm = "ui/windows/book_items_window/clues_tab";

        public override Enums.UIBaseType Type => Enums.UIBaseType.BookItemsWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            // Both are checked before any object is created, so a null here leaves no half-built
            // window in the scene.
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<BookItemsWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 500, out var root);
            var box = Fill(root, "container");
            Paint(box, theme.Night);
            // The show and hide animations move only this container. The tabs, pages and close
            // button are all its children, so they slide as one.
            window._windowContainer = box;
            var tabs = Band(box, "tabs", 0.9f, 110);
            (window._characterTabButton, window._characterTab) = Tab(tabs, 0, BookItemType.character, CharacterTabTerm, theme, sprites);
            (window._evidenceTabButton, window._evidenceTab) = Tab(tabs, 1, BookItemType.evidence, EvidenceTabTerm, theme, sprites);
            (window._clueTabButton, window._clueTab) = Tab(tabs, 2, BookItemType.clue, ClueTabTerm, theme, sprites);

            var characters = Page(box, "characters", theme, sprites, 3);
            // The component sits on the page's own object, so SwitchTab shows or hides the whole
            // page by toggling the GameObject of its tab window.
            var characterWindow = characters.Page.GameObject.AddComponent<CharactersWindow>();
            (characterWindow._itemsContainer, characterWindow._evidenceName, characterWindow._evidenceDescription) = (characters.Grid, characters.Name, characters.Description);
            var portrait = characters.Picture;
            // The character view is 760 high in a frame of 560, so the mask cuts off what sticks
            // out. Anchors and pivot at the top centre make the extra 760 - 560 = 200 units extend
            // downwards, which keeps the upper part of the figure visible.
            portrait.GameObject.AddComponent<RectMask>();
            var view = CharacterView.Build(portrait, "view");
            var viewRect = (RectTransform)view.Transform;
            viewRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            viewRect.Pivot = new Vector2(0.5f, 1f);
            viewRect.SizeDelta = new Vector2(420, 760);
            characterWindow._currentCharacterView = view;
            window._characterWindow = characterWindow;

            var evidence = Page(box, "evidence", theme, sprites, 3);
            var evidenceWindow = evidence.Page.GameObject.AddComponent<EvidenceWindow>();
            (evidenceWindow._itemsContainer, evidenceWindow._evidenceName, evidenceWindow._evidenceDescription) = (evidence.Grid, evidence.Name, evidence.Description);
            // The icon and its blurred counterpart fill the same frame; the second is tinted white
            // at 0.55 alpha.
            evidenceWindow._icon = Decor(Fill(evidence.Picture, "icon"), Color.White);
            evidenceWindow._bluredIcon = Decor(Fill(evidence.Picture, "blurred_icon"), new Color(1f, 1f, 1f, 0.55f));
            window._evidenceWindow = evidenceWindow;

            // A clue is words alone: its name and description take the whole card.
            var clues = Page(box, "clues", theme, sprites, 2, picture: false);
            var clueWindow = clues.Page.GameObject.AddComponent<CluesWindow>();
            (clueWindow._itemsContainer, clueWindow._currentClueName, clueWindow._currentClueDescription) = (clues.Grid, clues.Name, clues.Description);
            window._clueWindow = clueWindow;

            // Above the pages' cards and below the tabs, clear of the top panel the board shows.
            var (close, closeLabel) = UiBuilder.Button(box, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(96, 96), new Vector2(-70, -320));
            closeLabel.Text = "×";
            // Initialize wires this button to hide the board, and BackButton returns it too. As a
            // child of the container and not of a page, it stays in place when the tab changes.
            window._closeButton = close;
            return window;
        }

        /// <summary>
        /// Makes one tab as two stacked faces, normal and selected, under a shared root. The caller
        /// keeps the button for its click listener and the tab for its selected state and badge.
        /// </summary>
        private static (Button Button, EvidenceWindowTab Tab) Tab(RectTransform tabs, int index, BookItemType type, string term, Theme theme, ShellSprites sprites)
        {
            // The centre of each third of the row: index 0 gives 0.5 / 3 = 0.167, index 1 gives
            // 0.5 and index 2 gives 0.833. A fourth tab would need another divisor.
            var rt = At(tabs, "tab_" + type, new Vector2((index + 0.5f) / 3f, 0.5f), new Vector2(320, 96));
            var tab = rt.GameObject.AddComponent<EvidenceWindowTab>();
            tab._type = type;
            // The term is kept on the tab and is also the first text of both faces' labels.
            tab._tabTextWay = term;
            var normal = Fill(rt, "tab");
            Paint(normal, theme.Slate, sprites.Card, ImageType.Sliced);
            tab._tab = normal.GameObject;
            tab._tabText = Text(normal, term, theme.BodySize, theme.Paper, style: FontStyle.Bold);
            // Each face carries its own badge, since a badge parented to one face disappears when
            // that face is hidden.
            tab._tabPimp = Badge(normal);
            var selected = Fill(rt, "selected_tab");
            Paint(selected, theme.Amber, sprites.Card, ImageType.Sliced);
            tab._selectedTab = selected.GameObject;
            tab._selectedTabText = Text(selected, term, theme.BodySize, theme.Ink, style: FontStyle.Bold);
            tab._selectedTabPimp = Badge(selected);
            // Starts unselected, in step with a new window whose current tab is null.
            selected.GameObject.SetActive(false);
            // The button belongs to the root and not to a face, so the tab can still be tapped
            // whichever face is showing.
            var button = rt.GameObject.AddComponent<Button>();
            tab._tabButton = button;
            return (button, tab);
        }

        private static GameObject Badge(RectTransform parent)
        {
            var badge = At(parent, "pimp", new Vector2(1f, 1f), new Vector2(30, 30), new Vector2(-16, -16));
            Decor(badge, Color.Hex("E0503C"));
            // Hidden until the window counts the new entries of this tab.
            badge.GameObject.SetActive(false);
            return badge.GameObject;
        }

        /// <summary>
        /// Lays out one page: a details card above and a grid of cells below. The result always has
        /// all five parts, even when the picture is switched off, so callers can unpack it in one
        /// way.
        /// </summary>
        private static (RectTransform Page, RectTransform Picture, Label Name, Label Description, RectTransform Grid) Page(RectTransform box, string name, Theme theme, ShellSprites sprites, int columns, bool picture = true)
        {
            var page = Fill(box, name);
            // Lowers the page's top edge by 240 units to leave room for what lies above it.
            page.OffsetMax = new Vector2(0, -240);
            // The card keeps a margin from the screen's sides, as the tabs above it do.
            var details = Band(page, "details", 0.72f, 620);
            (details.OffsetMin, details.OffsetMax) = (new Vector2(20, details.OffsetMin.Y), new Vector2(-20, details.OffsetMax.Y));
            Paint(details, theme.Paper, sprites.Card, ImageType.Sliced);
            var image = At(details, "picture", new Vector2(0.25f, 0.5f), new Vector2(420, 560));
            image.GameObject.SetActive(picture);
            // With a picture the text sits to its right, centred at 0.72 and 520 wide; without one
            // it is centred on the card and 920 wide.
            var (textX, textWidth) = picture ? (0.72f, 520f) : (0.5f, 920f);
            var title = At(details, "name", new Vector2(textX, 0.85f), new Vector2(textWidth, 70));
            var nameLabel = Fit(Text(title, string.Empty, theme.HeaderSize * 0.8f, theme.Ink, style: FontStyle.Bold));
            var text = At(details, "description", new Vector2(textX, 0.42f), new Vector2(textWidth, 380));
            var description = Text(text, string.Empty, theme.SecondarySize, theme.Ink, lineSpacing: theme.LineSpacing);
            description.Overflow = TextOverflow.Ellipsis;
            var grid = Band(page, "items", 0.25f, 700);
            var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
            // Two columns mean wide, low cells for text, and any other count means square ones. A
            // row is then 4 cell sizes plus one gap of 24, against 3 cell sizes plus two gaps for
            // three columns.
            layout.CellSize = columns == 2 ? new Vector2(BookEvidenceItem.CellSize * 2, BookEvidenceItem.CellSize * 0.6f) : new Vector2(BookEvidenceItem.CellSize, BookEvidenceItem.CellSize);
            layout.Spacing = new Vector2(24, 24);
            layout.Constraint = GridConstraint.FixedColumnCount;
            layout.ConstraintCount = columns;
            layout.ChildAlignment = TextAnchor.UpperCenter;
            // SwitchTab activates the page of the current tab; until then none is shown.
            page.GameObject.SetActive(false);
            return (page, image, nameLabel, description, grid);
        }
    }
}
