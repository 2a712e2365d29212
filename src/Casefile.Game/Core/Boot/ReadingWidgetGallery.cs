/*
 * Lays out the reading-screen widgets at fixed positions on one canvas, gives each a sample state
 * and then plays a repeating demonstration on them. Build is the only way in: it makes the world
 * and the canvas, runs the four builder methods while the page is switched off, injects, wakes the
 * page, sets the states and starts the director. From then on GalleryDirector counts time on every
 * frame and triggers dots, panel moves, meter gains and bubbles through the page's properties. The
 * world is shared by all of them and supplies theme, sprites, the routine runner and the story
 * state in which the meter's points are kept.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// The developer gallery's reading-screen page: every price look of the option button, the hub and
/// investigation options, page dots, a reputation meter that gains points, reward bubbles floating away and
/// a small reading screen whose top panel slides in and out while its side buttons make room and return.
/// </summary>
public sealed class ReadingWidgetGallery : IDisposable
{
    /// <summary>Seconds of one round of the demonstration: the panel shows at its start and hides at its half.</summary>
    public const float Cycle = 5f;

    /// <summary>
    /// Leaves the widget properties empty; the builder methods called by Build fill them, so a page
    /// is complete only when Build returns it.
    /// </summary>
    private ReadingWidgetGallery(ReadingWidgetWorld world, Canvas canvas)
    {
        World = world;
        Canvas = canvas;
    }

    public ReadingWidgetWorld World { get; }

    public Canvas Canvas { get; }

    /// <summary>The option buttons by the look they show.</summary>
    public IReadOnlyDictionary<string, UIOptionButton> PriceLooks { get; private set; } = new Dictionary<string, UIOptionButton>();

    public IReadOnlyList<UIHubOption> HubOptions { get; private set; } = [];

    public UIScrollItemToggleDots Dots { get; private set; } = null!;

    public UICharacterReputationProgress Meter { get; private set; } = null!;

    /// <summary>Where bubbles are made; each lives for one float.</summary>
    public RectTransform BubbleAnchor { get; private set; } = null!;

    /// <summary>
    /// Left out of Widgets, so Build does not switch it on. SpawnBubble activates the copies and
    /// not the template.
    /// </summary>
    public UIInfoBubbleBook BubbleTemplate { get; private set; } = null!;

    public UIBookTopPanel TopPanel { get; private set; } = null!;

    /// <summary>Seconds since the page was built, as the demonstration counts them.</summary>
    public float Elapsed => _director.Elapsed;

    private readonly List<UIInvestigationOption> _investigations = [];

    /// <summary>
    /// Set near the end of Build; Elapsed reads through it and would throw before that.
    /// </summary>
    private GalleryDirector _director = null!;

    /// <summary>Builds the page on a new canvas of <paramref name="ui"/>; it plays on the frames of <paramref name="host"/>.</summary>
    public static ReadingWidgetGallery Build(Host host, UiSystem ui, TextureStore textures)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var world = new ReadingWidgetWorld(host, ui, textures);
        var canvas = ui.CreateCanvas("reading_canvas");
        var page = new ReadingWidgetGallery(world, canvas);
        var root = canvas.RectTransform;
        // The page stays off while it is put together, so that no component wakes before its
        // injected fields are filled.
        root.GameObject.SetActive(false);
        var theme = world.Theme;
        Decor(Fill(root, "background"), theme.Night);
        Caption(root, "title", "Reading screen: prices, meter, bubble, top panel", new Vector2(40, 48), new Vector2(760, 60), theme.HeaderSize * 0.7f, theme.Paper);
        // The builders must run before Widgets is walked below, since it reads the properties they
        // fill.
        page.BuildPriceLooks(root);
        page.BuildHubAndInvestigation(root);
        page.BuildMeterAndBubble(root);
        page.BuildReadingScreen(root);
        page._director = root.GameObject.AddComponent<GalleryDirector>();
        page._director.Page = page;
        foreach (var widget in page.Widgets())
        {
            // This sets only each widget's own flag. The root is still off, so nothing wakes until
            // the root is switched on.
            widget.GameObject.SetActive(true);
        }

        // Injection covers the whole tree, director included, and has to come before activation:
        // the director's Update reads its injected frame time.
        world.Inject(root.GameObject);
        root.GameObject.SetActive(true);
        // States are set on awake widgets and before Begin, because the first half round at once
        // uses the meter and the panel that are prepared by then.
        page.SetStates();
        page._director.Begin();
        return page;
    }

    public void Dispose() => World.Dispose();

    // The widgets built inactive; they wake with the page.
    private IEnumerable<Component> Widgets() =>
        PriceLooks.Values.Cast<Component>().Concat(HubOptions).Concat(_investigations).Append(Dots).Append(Meter).Append(TopPanel);

    /// <summary>Makes one bubble at the anchor and starts its float.</summary>
    public UIInfoBubbleBook SpawnBubble(string text)
    {
        // A new copy is made for each call, so bubbles can overlap in time. It is filled before it
        // is switched on, and so does not appear with the template's content.
        var bubble = World.Copy(BubbleTemplate, BubbleAnchor);
        bubble.SetData(World.Assets.GetMainUiSprite("crystal"), text);
        bubble.SetImageFlip(true);
        bubble.GameObject.SetActive(true);
        bubble.Show(null);
        return bubble;
    }

    private void BuildPriceLooks(RectTransform root)
    {
        var looks = new Dictionary<string, UIOptionButton>(StringComparer.Ordinal);
        // The position in this list decides the place on the page, and the names are also the keys
        // SetStates looks up, so a renamed entry must be renamed there too or the lookup throws.
        string[] names = ["plain_crystal", "plain_key", "discount", "gold", "free", "no_price", "no_discount_group", "reputation_met", "reputation_unmet", "reputation_mark"];
        for (var i = 0; i < names.Length; i++)
        {
            // Two columns, filled row by row. Index 5, no_price, gets column 1 and row 2, so its
            // slot is at x 550, y 440. Ten names end at y 880; an eleventh would start at y 890
            // and run into the hub options at 910.
            var column = i % 2;
            var row = i / 2;
            var slot = Place(root, names[i] + "_slot", new Vector2(40 + (column * 510), 140 + (row * 150)), new Vector2(490, 140));
            // Only no_discount_group is built without the discount part. SetStates gives it the
            // same price arguments as discount, so any difference between the two comes from this
            // flag.
            var option = UIOptionButton.Build(slot, names[i], World.Theme, World.Sprites, new Vector2(490, 104), withDiscount: names[i] != "no_discount_group");
            ((RectTransform)option.Transform).AnchoredPosition = new Vector2(0, -18);
            Caption(slot, "caption", names[i].Replace('_', ' '), new Vector2(0, 0), new Vector2(490, 30), World.Theme.SecondarySize * 0.8f, World.Theme.SecondaryText);
            looks[names[i]] = option;
        }

        PriceLooks = looks;
    }

    private void BuildHubAndInvestigation(RectTransform root)
    {
        var hubs = new List<UIHubOption>();
        // SetStates addresses the hub options by index 0 to 3, so fewer than four would make it
        // throw.
        for (var i = 0; i < 4; i++)
        {
            var slot = Place(root, "hub_slot_" + i, new Vector2(40 + (i * 255), 910), new Vector2(240, 130));
            hubs.Add(UIHubOption.Build(slot, "hub_" + i, World.Theme, World.Sprites, new Vector2(240, 130)));
        }

        HubOptions = hubs;
        for (var i = 0; i < 2; i++)
        {
            var slot = Place(root, "investigation_slot_" + i, new Vector2(40 + (i * 510), 1060), new Vector2(490, 96));
            var option = UIInvestigationOption.Build(slot, "investigation_" + i, World.Theme, World.Sprites, new Vector2(490, 96));
            // Set here because SetStates later calls SetText without passing any text.
            option.Title = i == 0 ? "The letter was forged" : "The clock was stopped";
            _investigations.Add(option);
        }

        var dotsSlot = Place(root, "dots_slot", new Vector2(40, 1165), new Vector2(1000, 40));
        Dots = UIScrollItemToggleDots.Build(dotsSlot, "dots", World.Theme, World.Sprites, new Vector2(400, 30));
    }

    private void BuildMeterAndBubble(RectTransform root)
    {
        var meterSlot = Place(root, "meter_slot", new Vector2(80, 1215), new Vector2(480, 110));
        Meter = UICharacterReputationProgress.Build(meterSlot, "meter", World.Theme, World.Sprites, new Vector2(420, 70));
        var bubbleArea = Place(root, "bubble_area", new Vector2(560, 1205), new Vector2(480, 130));
        // The same area holds the template and is the parent of its copies, so bubbles appear
        // beside the meter.
        BubbleAnchor = bubbleArea;
        BubbleTemplate = UIInfoBubbleBook.Build(bubbleArea, "bubble_template", World.Theme, World.Sprites);
    }

    private void BuildReadingScreen(RectTransform root)
    {
        // Takes the strip from y 1340 to 1920, below the meter and bubble slots, which end at
        // 1335.
        var screen = Place(root, "reading_screen", new Vector2(0, 1340), new Vector2(1080, 580));
        Decor(Fill(screen, "back"), World.Theme.Slate.WithAlpha(0.45f));
        TopPanel = UIBookTopPanel.Build(screen, World.Theme, World.Sprites);
        TopPanel._leftText!.Text = "Chapter 2";
        TopPanel._rightText!.Text = "Case reward";
    }

    // Each price look once, as the menus and other screens ask for them.
    private void SetStates()
    {
        var looks = PriceLooks;
        var icon = World.Assets.GetMainUiSprite("badges");
        foreach (var (name, option) in looks)
        {
            option.SetText(name switch
            {
                "free" => "Wait",
                "no_price" => "Leave",
                "reputation_met" or "reputation_unmet" => "Trust me",
                _ => "Open it",
            });
        }

        // The looks differ by their arguments alone: discount and gold share the numbers 5 and 7
        // and differ in the last flag, while free and no_price both pass no currency and differ in
        // the free flag.
        looks["plain_crystal"].SetPrice("crystal", 5, 0, false, false);
        looks["plain_key"].SetPrice("key", 5, 0, false, false);
        looks["discount"].SetPrice("crystal", 5, 7, false, false);
        looks["gold"].SetPrice("crystal", 5, 7, false, true);
        looks["free"].SetPrice(null, 0, 0, true, false);
        looks["no_price"].SetPrice(null, 0, 3, false, false);
        looks["no_discount_group"].SetPrice("crystal", 5, 7, false, false);
        looks["reputation_met"].SetPriceReputation(icon, 3, true, false);
        looks["reputation_unmet"].SetPriceReputation(icon, 3, false, false);
        // The one look that needs two calls: a key price first, then the reputation icon added to
        // it.
        looks["reputation_mark"].SetPrice("key", 2, 0, false, false);
        looks["reputation_mark"].SetReputation(icon);
        HubOptions[0].SetLocked();
        HubOptions[1].SetComplete();
        HubOptions[2].SetPrice(null, 0);
        HubOptions[3].SetPrice("key", 3);
        HubOptions[0].SetText("Cellar");
        HubOptions[1].SetText("Study");
        HubOptions[2].SetText("Garden");
        HubOptions[3].SetText("Attic");
        for (var i = 0; i < _investigations.Count; i++)
        {
            _investigations[i].SetText();
            // Only the first option is selected, so both looks stand side by side.
            _investigations[i].SetSelected(i == 0);
        }

        Dots.Init(5);
        // The meter is bound to the same reputation key that HalfRound raises; with another key it
        // would not follow the gains.
        Meter.SetData(ReadingWidgetWorld.LevelReputation);
    }

    private static Label Caption(RectTransform parent, string name, string text, Vector2 topLeft, Vector2 size, float fontSize, Color color)
    {
        var label = Text(Place(parent, name, topLeft, size), text, fontSize, color, HorizontalAlignment.Left);
        label.Wrap = false;
        return label;
    }

    // A child placed by its top-left corner, y down, as the other gallery pages place theirs.
    private static RectTransform Place(RectTransform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var rt = UiSystem.CreateChild(name, parent);
        // Both anchors and the pivot sit at the parent's top-left corner, so SizeDelta is the
        // plain size and the position is an offset from that corner. The y axis points up, hence
        // the minus: a topLeft of (40, 140) becomes (40, -140).
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return rt;
    }

    /// <summary>Plays the rounds: the panel in and out, a bubble and a meter gain every half round, a dot a second.</summary>
    public sealed class GalleryDirector : Behaviour
    {
        public const int GainPoints = 2;

        [Inject]
        private FrameTime _time = null!;

        [NotCloned]
        private float _elapsed;

        /// <summary>
        /// The last half round played. It starts at -1 so that half round 0 counts as due on the
        /// very first step, when no time has passed.
        /// </summary>
        [NotCloned]
        private int _halfRounds = -1;

        /// <summary>
        /// Whole seconds already answered with a dot step.
        /// </summary>
        [NotCloned]
        private int _seconds;

        public ReadingWidgetGallery? Page { get; set; }

        public float Elapsed => _elapsed;

        /// <summary>The first half round starts at once.</summary>
        public void Begin() => Step(0f);

        protected override void Update() => Step(_time.DeltaTime);

        private void Step(float dt)
        {
            // Without a page there is nothing to play, and time does not count either.
            if (Page is not { } page)
            {
                return;
            }

            _elapsed += dt;
            // A loop and not a single check, so a long frame loses no step: going from 0.9 to 4.1
            // seconds moves the dots four times.
            while (_seconds < (int)_elapsed)
            {
                _seconds++;
                page.Dots.Next();
            }

            // A half round lasts 2.5 seconds, so 2.4 seconds gives 0 and 5.1 gives 2. A frame that
            // jumps between those two plays half rounds 1 and 2 in order, which keeps show and
            // hide alternating.
            var half = (int)(_elapsed / (Cycle / 2));
            while (_halfRounds < half)
            {
                _halfRounds++;
                HalfRound(page, _halfRounds);
            }
        }

        private static void HalfRound(ReadingWidgetGallery page, int index)
        {
            var world = page.World;
            var panel = page.TopPanel;
            // Even half rounds show the panel and odd ones hide it. The bottom panel's value
            // changes with each full round: 0 at index 0 and 4, 180 at index 2 and 6.
            if (index % 2 == 0)
            {
                world.AsyncProcessor.StartRoutine(panel.ShowRewardAndOfferButtons());
                world.AsyncProcessor.StartRoutine(panel.Show());
                panel.ReplaceBotPanel(index % 4 == 0 ? 0f : 180f, false);
            }
            else
            {
                world.AsyncProcessor.StartRoutine(panel.Hide());
            }

            // A missing entry counts as 0, so the first gain gives 2. The points climb to 40,
            // which is still kept; the next gain would make 42 and puts them back to 0, so the
            // meter can fill again.
            var points = world.Books.Story.State.Reputations.GetValueOrDefault(ReadingWidgetWorld.LevelReputation) + GainPoints;
            world.Books.Story.State.Reputations[ReadingWidgetWorld.LevelReputation] = points > 40 ? 0 : points;
            // UpdateProgress is given no value, so the new points must already be in the story
            // state when it starts.
            world.AsyncProcessor.StartRoutine(page.Meter.UpdateProgress());
            page.SpawnBubble("Trust +" + GainPoints.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
