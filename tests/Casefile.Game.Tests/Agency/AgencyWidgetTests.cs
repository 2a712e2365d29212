/*
 * Builds three agency widgets from bare game objects, fills their public fields by hand and checks
 * what SetData, Show and a tap do to them. The date entry is copied from a template by its
 * factory, while the two info widgets are made in place and injected from the scene's container.
 * The info widgets then run frame by frame on the test host until they remove themselves. The
 * constructor imports the menu texts first, because the labels are compared with translated words.
 */
using System.Numerics;
using Casefile.Game.Agency;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Core;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>
/// The agency's small widgets that no screen of the game makes yet (the date entry, the two info widgets),
/// built here as a template would and driven by their own operations.
/// </summary>
public sealed class AgencyWidgetTests : IDisposable
{
    /// <summary>
    /// The time step handed to RunUntil, a sixtieth of a second, so that the animations advance in
    /// small even steps.
    /// </summary>
    private const float Frame = 1f / 60;

    private readonly TestGame _game = TestGame.Create().Build();

    public AgencyWidgetTests() =>
        _game.Get<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The RectTransform is added first for whatever T is. When T is RectTransform itself the cast
    /// succeeds and that one is returned, so no second one is added; otherwise T is added beside
    /// it.
    /// </summary>
    private static T Child<T>(GameObject parent, string name)
        where T : Component, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return rt as T ?? go.AddComponent<T>();
    }

    private static GameObject Child(GameObject parent, string name) => Child<RectTransform>(parent, name).GameObject;

    private UIAgencyDateItem DateItem()
    {
        // A template, copied through the entry's factory as a date menu would.
        var root = new GameObject("date_item");
        // The template stays inactive, so the copy is switched on separately before it is
        // returned.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var item = root.AddComponent<UIAgencyDateItem>();
        item.button = Child<Button>(root, "button");
        item.back = Child(root, "back");
        item.backDisabled = Child(root, "back_disabled");
        item.heartLock = Child(root, "heart_lock");
        item.buttonDisabled = Child(root, "button_disabled");
        item.repCount = Child<Label>(root, "rep_count");
        item.title = Child<Label>(root, "title");
        item.btnText = Child<Label>(root, "btn_text");
        item.btnDisabledText = Child<Label>(root, "btn_disabled_text");
        item.comingSoonText = Child<Label>(root, "coming_soon");
        // The fields must be set before this call, because the tests work on the copy and never
        // touch the template.
        var copy = _game.Get<UIAgencyDateItem.Factory>().Create(root);
        copy.GameObject.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Names the parts that are switched on themselves, whatever their parents are. The names come
    /// out in the order of this table, so the expected arrays in the theory must follow it.
    /// </summary>
    private static string[] Shown(UIAgencyDateItem item) =>
        new (string Name, GameObject? Go)[]
        {
            ("button", item.button?.GameObject), ("back", item.back), ("buttonDisabled", item.buttonDisabled), ("repCount", item.repCount?.GameObject),
            ("backDisabled", item.backDisabled), ("heartLock", item.heartLock), ("comingSoonText", item.comingSoonText?.GameObject),
        }.Where(e => e.Go!.ActiveSelf).Select(e => e.Name).ToArray();

    /// <summary>
    /// Disabled decides first: with it set, locked makes no difference and the coming-soon look
    /// appears. Locked alone shows the disabled button with the reputation count, and neither flag
    /// gives the normal button.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "backDisabled", "heartLock", "comingSoonText" })]
    [InlineData(true, false, new[] { "buttonDisabled", "repCount", "backDisabled" })]
    [InlineData(false, true, new[] { "backDisabled", "heartLock", "comingSoonText" })]
    [InlineData(false, false, new[] { "button", "back" })]
    public void A_date_entry_shows_the_parts_of_its_look(bool locked, bool disabled, string[] shown)
    {
        var item = DateItem();

        item.SetData("ch_2", "ui/windows/agency/date_menu/coming_soon", "4", locked, disabled, null);

        Assert.Equal(shown, Shown(item));
        // A numeric reputation is shown one higher, so "4" becomes "5". The texts are filled in
        // for all four looks, even where their part is hidden.
        Assert.Equal("5", item.repCount!.Text);
        Assert.Equal("More dates are coming soon", item.comingSoonText!.Text);
        Assert.Equal("Invite", item.btnText!.Text);
    }

    /// <summary>
    /// "soon" does not parse as a number, so it is shown unchanged instead of raised by one. An
    /// empty title key gives an empty title.
    /// </summary>
    [Fact]
    public void A_date_entry_keeps_a_reputation_that_is_not_a_number_and_tells_its_chapter_when_tapped()
    {
        var item = DateItem();
        var tapped = new List<string>();

        item.SetData("ch_3", string.Empty, "soon", false, false, tapped.Add);
        item.button!.OnClick.Invoke();

        Assert.Equal("soon", item.repCount!.Text);
        Assert.Equal(string.Empty, item.title!.Text);
        Assert.Equal(["ch_3"], tapped);
    }

    [Fact]
    public void The_affection_widget_flies_its_count_into_the_bar_which_ends_full_and_the_widget_goes()
    {
        var root = new GameObject("info_affection");
        root.AddComponent<RectTransform>();
        var widget = root.AddComponent<UIInfoAffection>();
        widget.progressImg = Child<Image>(root, "progress");
        widget.fillImg = Child<Image>(widget.progressImg.GameObject, "fill");
        widget.icon = Child<Image>(root, "icon");
        widget.lvlText = Child<Label>(widget.progressImg.GameObject, "lvl");
        widget.progressText = Child<Label>(widget.progressImg.GameObject, "progress_text");
        widget.infoText = Child<Label>(root, "info");
        // AddComponent alone does not go through the container, so the widget gets its
        // dependencies here, before SetData and Show.
        _game.Scene.Container.Inject(widget);

        // 8 of 10 gives a fill of 0.8, and 5 is the amount still to be added. Until Show the
        // amount is hidden and the icon fully transparent.
        widget.SetData(null, null, null, "3", 8, 10, 5);
        Assert.Equal(("LVL 3", "8 / 10", "5"), (widget.lvlText.Text, widget.progressText.Text, widget.infoText.Text));
        Assert.Equal(0.8f, widget.fillImg.FillAmount, 3);
        Assert.False(widget.infoText.GameObject.ActiveSelf);
        Assert.Equal(0f, widget.icon.Alpha);

        widget.Show();
        Assert.True(widget.infoText.GameObject.ActiveSelf);
        // Checked before any frame runs, so Show itself must put the bar at this starting place.
        Assert.Equal(new Vector3(150, 0, 0), widget.progressImg.Transform.LocalPosition);
        // 8 + 5 = 13 is held at the maximum, so the count ends at 10 and the bar at 1.
        Assert.True(_game.Host.RunUntil(() => widget.progressText.Text == "10 / 10", 20, Frame), "the count did not arrive");
        Assert.Equal(10, widget.Current);
        Assert.True(_game.Host.RunUntil(() => !SceneObject.IsAlive(root), 20, Frame), "the widget did not go");
        // The widget's root is already destroyed here; the fill is read from the object the test
        // still holds.
        Assert.Equal(1f, widget.fillImg.FillAmount, 3);
    }

    [Fact]
    public void The_loyalty_widget_fills_its_bar_by_the_count_at_most_to_full_and_keeps_its_level()
    {
        var root = new GameObject("info_loyalty");
        root.AddComponent<RectTransform>();
        var widget = root.AddComponent<UIInfoLoyalty>();
        widget.progressBack = Child<Image>(root, "progress_back");
        widget.progressFillBack = Child<Image>(widget.progressBack.GameObject, "progress_fill_back");
        widget.fillImg = Child<Image>(widget.progressBack.GameObject, "fill");
        widget.lvlBack = Child<Image>(widget.progressBack.GameObject, "lvl_back");
        widget.lvlText = Child<Label>(widget.lvlBack.GameObject, "lvl");
        widget.icon = Child<Image>(root, "icon");
        widget.infoText = Child<Label>(root, "info");
        _game.Scene.Container.Inject(widget);

        widget.SetData(null, null, null, null, 2, 4, 1);
        // A null level gives an empty label rather than an "LVL" with nothing after it.
        Assert.Equal(string.Empty, widget.lvlText.Text);
        Assert.Equal(0.5f, widget.fillImg.FillAmount, 3);

        widget.Show();
        Assert.Equal(new Vector3(0, 250, 0), widget.progressBack.Transform.LocalPosition);
        Assert.True(_game.Host.RunUntil(() => !SceneObject.IsAlive(root), 20, Frame), "the widget did not go");
        // 2 of 4 starts the bar at 0.5, and adding 1 ends it at 3 / 4 = 0.75.
        Assert.Equal(0.75f, widget.fillImg.FillAmount, 3);
        Assert.Equal(3, widget.Current);
    }
}
