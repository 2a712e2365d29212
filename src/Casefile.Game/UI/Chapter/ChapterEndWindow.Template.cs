/*
 * Builds the chapter-end window's object tree in code, together with the heart-shaped like button
 * it carries. Build lays bands down the root, and the row helpers return small records of labels,
 * images and groups that are stored in the window's fields. Texts start empty and bars start at
 * zero; the window's SetData later writes the real values through those same fields, so a field
 * left unset here is silently skipped there. The like button keeps its own pressed state and
 * timelines, takes pointer events through PressRelay, and is rearmed by its Reset, which SetData
 * calls for each chapter end.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Input;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Chapter;

public sealed partial class ChapterEndWindow
{
    /// <summary>The partners whose reputation rows the summary shows, with the income and quest type of each row.</summary>
    public static readonly IReadOnlyList<(string Id, string Trigger)> PartnerRows = [("sidekick_1", "sidekick_1_affection"), ("sidekick_2", "sidekick_2_affection")];

    /// <summary>
    /// Used twice when the summary is filled: it is compared with the type of a quest's first task
    /// to find the agency's track, and it is the key of the agency's gain in the income table.
    /// </summary>
    public const string AgencyTrigger = "agency_reputation";

    /// <summary>
    /// Over the dimmed reading screen: the book and chapter, the agency's reputation, the five play
    /// styles, the partners' reputations, the chapter's choice achievements, then the auto-play switch
    /// and the play button; a close cross and the like button sit at the top.
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.ChapterEndWindow;

        /// <summary>
        /// Needs a parent, a theme and sprites, and returns the window with its template fields
        /// wired but no chapter data in it. Nothing here reads a chapter, so SetData must run
        /// before the summary means anything.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<ChapterEndWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 450, out var root);
            var group = Group(root);
            Paint(Fill(root, "shade"), theme.Night.WithAlpha(0.92f));
            window.chapterShowAnimation = WindowTemplate.Animation(root, "show", a => a.nodes8 = [FadeNode(group, 0, 1, 0.3f)]);
            window.chapterHideAnimation = WindowTemplate.Animation(root, "hide", a => a.nodes7 = [new CanvasGroupSetter { target = group, floatValue = 1 }]);

            // The third argument places a band vertically and the fourth gives its height; the
            // values fall from 0.93 here to 0.2 for the timer, so moving one band means checking
            // its neighbours.
            window.headerTxt = Text(Band(root, "header", 0.93f, 90), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            window.chapterDescTxt = Text(Band(root, "chapter", 0.89f, 50), string.Empty, theme.BodySize, theme.SecondaryText);
            var (close, closeLabel) = Button(root, "close", theme.Primary(sprites.Circle), new Vector2(1, 1), new Vector2(90, 90), new Vector2(-70, -70));
            closeLabel.Text = "X";
            // The window also returns this button as its BackButton, and SetInteractable switches
            // it together with the play button.
            window.closeBtn = close;
            window.likeButton = BookEndLikeButton.Build(At(root, "like", new Vector2(0, 1), new Vector2(100, 100), new Vector2(80, -75)), theme, sprites);

            var agency = Band(root, "agency", 0.8f, 130);
            window.agencyGrp = Group(agency);
            // The id decides how the row is filled: a row whose id is not AgencyId is treated as a
            // partner and hidden when no room names that partner.
            var agencyRow = ReputationRow(agency, AgencyId, AgencyTrigger, theme, sprites);

            var styles = Band(root, "playstyles", 0.68f, 170);
            window.playstylesGrp = Group(styles);
            // ToArray creates the cells at once, in the order of PlayStyleItems, and the index
            // sets each cell's horizontal place.
            window.playstyles = InventoryManager.PlayStyleItems.Select((id, i) => StyleCell(styles, id, i, theme)).ToArray();

            var affection = Band(root, "affection", 0.52f, 260);
            window.affectionGrp = Group(affection);
            // Select is lazy, so the rows are created only when the array below spreads it.
            // Enumerating it a second time would add a second set of rows. The heights are 0.75
            // for index 0 and 0.25 for index 1; an index of 2 would give -0.25, below the band.
            var partners = PartnerRows.Select((p, i) => ReputationRow(Band(affection, "row_" + i, 0.75f - 0.5f * i, 120), p.Id, p.Trigger, theme, sprites));
            window.reputations = [agencyRow, .. partners];

            // The number of rows here caps what is shown: the summary fills rows until it runs out
            // of either rows or achievements, so with three achievements the third has no row.
            window.choices = [ChoiceRow(root, 0, 0.4f, theme, sprites), ChoiceRow(root, 1, 0.32f, theme, sprites)];

            // Clear of the reading screen's bottom bar, which stays over the windows.
            var timer = Band(root, "timer_group", 0.2f, 300);
            window.timerGrp = Group(timer);
            var container = At(timer, "auto_play", new Vector2(0.5f, 0.8f), new Vector2(700, 90));
            // Holds the switch, label and bar only. SetupEndButtons hides it when there is no next
            // chapter, and the play button stays visible because it hangs on the outer timer band.
            window.timerContainer = container.GameObject;
            var timerButton = At(container, "switch", new Vector2(0.1f, 0.5f), new Vector2(80, 80));
            Paint(timerButton, theme.Steel, sprites.Circle);
            window.timerBtn = timerButton.GameObject.AddComponent<Button>();
            window.timerBtn.Colors = theme.ButtonTints;
            var on = At(timerButton, "on", new Vector2(0.5f, 0.5f), new Vector2(50, 50));
            Decor(on, theme.Amber, sprites.Circle);
            window.timerOn = on.GameObject;
            var off = At(timerButton, "off", new Vector2(0.5f, 0.5f), new Vector2(50, 10));
            Decor(off, theme.Paper);
            window.timerOff = off.GameObject;
            window.timerTxt = Text(At(container, "label", new Vector2(0.45f, 0.5f), new Vector2(420, 80)), string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left);
            var bar = At(container, "bar", new Vector2(0.85f, 0.5f), new Vector2(180, 20));
            Decor(bar, theme.Steel);
            window.timerFill = Decor(Fill(bar, "fill"), theme.Amber);
            // The window moves this bar through FillAmount, clamped to 0 to 1, so the image has to
            // be a horizontal fill rather than a stretched picture.
            window.timerFill.Type = ImageType.Filled;
            window.timerFill.FillMethod = FillMethod.Horizontal;
            window.timerFill.FillAmount = 0;

            var size = new Vector2(760, 130);
            var play = UIOptionButton.Build(At(timer, "play_next", new Vector2(0.5f, 0.3f), size), "play_next_btn", theme, sprites, size, withDiscount: false);
            play.GameObject.SetActive(true);
            window.playNextBtn = play;
            // This is the button's own caption. SetupEndButtons writes "play" or "menu" text
            // through it, while the price goes through playNextBtn.
            window.playBtnTxt = play.OptionText;
            return window;
        }

        /// <summary>
        /// Level and bar sit under "main", which is swapped with "locked"; name and income hang on
        /// the row itself, so they survive the swap.
        /// </summary>
        private static Reputation ReputationRow(RectTransform parent, string id, string trigger, Theme theme, ShellSprites sprites)
        {
            var row = At(parent, "reputation_" + id, new Vector2(0.5f, 0.5f), new Vector2(900, 110));
            var main = Fill(row, "main");
            var name = Text(At(row, "name", new Vector2(0.2f, 0.7f), new Vector2(320, 50)), string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left);
            var level = Text(At(main, "level", new Vector2(0.07f, 0.3f), new Vector2(90, 60)), string.Empty, theme.BodySize, theme.Gold, style: FontStyle.Bold);
            var bar = At(main, "bar", new Vector2(0.5f, 0.3f), new Vector2(560, 24));
            Paint(bar, theme.Steel, sprites.Card, ImageType.Sliced);
            var fill = Decor(Fill(bar, "fill"), theme.Amber);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            // The bar stays empty if no quest of the row's track is in progress. Otherwise it
            // shows progress since the previous quest's total: with totals 10 and 30 and progress
            // 15, it is (15 - 10) / (30 - 10) = 0.25.
            fill.FillAmount = 0;
            // Locked: the bar stays an empty, dimmed track.
            var locked = At(row, "locked", new Vector2(0.5f, 0.3f), new Vector2(560, 24));
            Paint(locked, theme.Steel.WithAlpha(0.4f), sprites.Card, ImageType.Sliced);
            // Filling the summary switches these two groups for partners only, so the agency row
            // keeps this starting state: main shown, locked hidden.
            locked.GameObject.SetActive(false);
            var gain = At(row, "income", new Vector2(0.9f, 0.5f), new Vector2(140, 60));
            var income = Text(gain, string.Empty, theme.BodySize, theme.Gold, style: FontStyle.Bold);
            return new Reputation
            {
                id = id, trigger = trigger, row = row.GameObject, name = name, mainGrp = main.GameObject, lockedGrp = locked.GameObject,
                progressFill = fill, level = level, income = income, incomeGrp = Group(gain),
            };
        }

        /// <summary>
        /// The id serves as sprite name, translation suffix, inventory item and income key, so it
        /// must be the item's exact id.
        /// </summary>
        private static Playstyle StyleCell(RectTransform parent, string id, int index, Theme theme)
        {
            // Centres step by a fifth of the width: index 0 is at 0.1 and index 4 at 0.9. A sixth
            // cell would land at 1.1, outside the band.
            var cell = At(parent, id, new Vector2(0.1f + 0.2f * index, 0.45f), new Vector2(180, 150));
            var icon = Decor(At(cell, "icon", new Vector2(0.5f, 0.55f), new Vector2(90, 90)), Color.White);
            var count = Text(At(cell, "count", new Vector2(0.5f, 0.08f), new Vector2(170, 44)), string.Empty, theme.SecondarySize, theme.Paper);
            var gain = At(cell, "income", new Vector2(0.5f, 0.75f), new Vector2(140, 50));
            var income = Text(gain, string.Empty, theme.SecondarySize, theme.Gold, style: FontStyle.Bold);

            // The style's name under its count, in the gap before the partners' rows.
            var name = Text(At(cell, "name", new Vector2(0.5f, -0.2f), new Vector2(190, 36)), string.Empty, theme.SecondarySize - 6, theme.SecondaryText);
            // A long translated name is cut with an ellipsis at the label's width instead of
            // wrapping down into the partners' rows.
            name.Wrap = false;
            name.Overflow = TextOverflow.Ellipsis;
            return new Playstyle { id = id, icon = icon, name = name, count = count, income = income, incomeGrp = Group(gain) };
        }

        private static Choice ChoiceRow(RectTransform root, int index, float y, Theme theme, ShellSprites sprites)
        {
            var row = Band(root, "choice_" + index, y, 120);
            // Only X is replaced, giving an 80 unit margin on both sides; Y is read back so that
            // the height and place set by Band are kept.
            row.OffsetMin = new Vector2(80, row.OffsetMin.Y);
            row.OffsetMax = new Vector2(-80, row.OffsetMax.Y);
            Paint(row, theme.Paper.WithAlpha(0.1f), sprites.Card, ImageType.Sliced);
            var main = Fill(row, "earned");
            var header = Text(At(main, "header", new Vector2(0.5f, 0.72f), new Vector2(860, 50)), string.Empty, theme.BodySize, theme.Gold, style: FontStyle.Bold);
            // The two layers hold just their headers, gold or steel. The description is shared on
            // the row, because its text is chosen by whether the achievement was earned.
            var locked = Fill(row, "missed");
            var headerLocked = Text(At(locked, "header", new Vector2(0.5f, 0.72f), new Vector2(860, 50)), string.Empty, theme.BodySize, theme.Steel, style: FontStyle.Bold);
            var description = Text(At(row, "description", new Vector2(0.5f, 0.28f), new Vector2(860, 50)), string.Empty, theme.SecondarySize, theme.Paper);
            // Hidden until an achievement fills it, so a chapter with fewer achievements than rows
            // leaves no empty card.
            row.GameObject.SetActive(false);
            return new Choice { content = Group(row), mainGrp = main.GameObject, lockedGrp = locked.GameObject, description = description, header = header, headerLocked = headerLocked };
        }
    }

    private static CanvasGroupAnimator FadeNode(CanvasGroup target, float from, float to, float seconds) => new()
    {
        target = target, duration = seconds, curve = AnimationCurve.Linear(), floatStartValue = from, floatEndValue = to,
    };

}

/// <summary>
/// A heart on the chapter-end window: it beats until pressed, then pops and hides; pressing it again
/// does nothing until it is reset for the next chapter end.
/// </summary>
public sealed class BookEndLikeButton : Behaviour
{
#pragma warning disable SA1401 // template fields
    public Animatron? heartBeat;
    public Animatron? changeToPressed;
    public Animatron? releaseAndHide;
    public Animatron? resetAll;
    public RectTransform? test;
    /// <summary>
    /// Set by the first release and cleared by Reset; while it is true, both press and release are
    /// ignored.
    /// </summary>
    public bool clicked;
#pragma warning restore SA1401

    public event Action? OnClicked;

    public void OnStart() => heartBeat?.Play();

    /// <summary>
    /// The release timeline leaves the heart at scale 1.4 and alpha 0, so resetAll restores both
    /// before the beat starts again.
    /// </summary>
    public void Reset()
    {
        resetAll?.Play();
        heartBeat?.Play();
        clicked = false;
    }

    /// <summary>
    /// Only shrinks the heart. The click is counted on release, so clicked is not touched here.
    /// </summary>
    public void HanglePressed()
    {
        if (!clicked)
        {
            changeToPressed?.Play();
        }
    }

    public void HandleReleased()
    {
        if (clicked)
        {
            return;
        }

        // The beat loops on the same scale that the release timeline animates, so it is stopped
        // first to keep the two from competing.
        heartBeat?.Stop();
        releaseAndHide?.Play();
        OnClicked?.Invoke();
        clicked = true;
    }

    protected override void Start() => OnStart();

    /// <summary>Adds the heart under <paramref name="rect"/>: a round button whose press and release drive the four timelines.</summary>
    public static BookEndLikeButton Build(RectTransform rect, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var heart = At(rect, "heart", new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        Paint(heart, theme.Crimson, sprites.Circle);
        var group = Group(heart);
        var like = rect.GameObject.AddComponent<BookEndLikeButton>();
        var press = rect.GameObject.AddComponent<PressRelay>();
        press.like = like;
        // One beat lasts 0.8 seconds: 0.4 growing from 1 to 1.1 and 0.4 shrinking back. It ends at
        // the scale it began with, so the loop has no jump.
        like.heartBeat = WindowTemplate.Animation(rect, "beat", a =>
        {
            a.loop = true;
            a.nodes9 = [Scale(heart, 0, 0.4f, 1f, 1.1f), Scale(heart, 0.4f, 0.4f, 1.1f, 1f)];
        });
        like.changeToPressed = WindowTemplate.Animation(rect, "pressed", a => a.nodes9 = [Scale(heart, 0, 0.1f, 1f, 0.85f)]);
        // The pop starts at 0.85, where the press timeline ended, and reaches 1.4 after 0.2
        // seconds. The fade begins at 0.1 and ends at 0.4, so the heart is still visible while it
        // grows.
        like.releaseAndHide = WindowTemplate.Animation(rect, "release", a =>
        {
            a.nodes9 = [Scale(heart, 0, 0.2f, 0.85f, 1.4f)];
            a.nodes8 = [new CanvasGroupAnimator { target = group, time = 0.1f, duration = 0.3f, curve = AnimationCurve.Linear(), floatStartValue = 1, floatEndValue = 0 }];
        });
        // Each node list takes its own kind: nodes7 group setters, nodes8 group animators, nodes9
        // transform animators, nodes10 transform setters. Setters put the values back without a
        // transition.
        like.resetAll = WindowTemplate.Animation(rect, "reset", a =>
        {
            a.nodes7 = [new CanvasGroupSetter { target = group, floatValue = 1 }];
            a.nodes10 = [new RectTransformSetter { target = heart, local = true, type = RectTransformDataType.Scale, vector3Value = Vector3.One }];
        });
        return like;
    }

    /// <summary>
    /// Builds one linear scale step that begins at the given second of its timeline. X and Y change
    /// together and Z stays 1.
    /// </summary>
    private static RectTransformAnimator Scale(RectTransform target, float at, float seconds, float from, float to) => new()
    {
        target = target,
        local = true,
        type = RectTransformDataType.Scale,
        time = at,
        duration = seconds,
        curve = AnimationCurve.Linear(),
        vector3StartValue = new Vector3(from, from, 1),
        vector3EndValue = new Vector3(to, to, 1),
    };


    /// <summary>Hands the heart's pointer press and release to the button, as the editor wiring would.</summary>
    public sealed class PressRelay : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
#pragma warning disable SA1401 // template field
        /// <summary>
        /// Must be assigned after the component is added, as Build does; while it is null, pointer
        /// events are dropped.
        /// </summary>
        public BookEndLikeButton? like;
#pragma warning restore SA1401

        public void OnPointerDown(PointerEventData eventData) => like?.HanglePressed();

        public void OnPointerUp(PointerEventData eventData) => like?.HandleReleased();
    }
}
