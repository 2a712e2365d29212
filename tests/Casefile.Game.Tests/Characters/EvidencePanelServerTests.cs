/*
 * Drives the evidence pop-up through reward claims that the local server pays, answers without
 * paying, or refuses. InitializeAsync loads the demo configs, settles the storage and profile
 * requests and picks the current book, and only then creates the scene, tween runner and container
 * that Panel uses. Each test first puts the server and the inventory into the state it needs, then
 * calls Panel for an injected pop-up and SetData to start the claim. After that it steps the game
 * until the claim's flags change, and reads the button, the flying bubbles and the counters'
 * locks.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>
/// The evidence pop-up of the game's own template, claiming on the local server: a paid reward flies to
/// its counter, a reward the server did not pay never flies, and one already taken shows continue.
/// </summary>
public sealed class EvidencePanelServerTests : PlayerWorldTests
{
    private const string Book = "demo_case";
    private const string Hale = "inspector_hale";
    private Scene _scene = null!;
    private TweenRunner _tweens = null!;
    private DiContainer _container = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        DemoContent.Load(Game.Config, Enums.ConfigType.MainConfig, "config/main_config.json");
        DemoContent.Load(Game.Config, Enums.ConfigType.BookListConfig, "config/book_list.json");
        DemoContent.Load(Game.Config, Enums.ConfigType.BookConfig, $"books/{Book}/book_config.json", Book);
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        World.Settle(Game.Manager.AppProfileGetRequest());
        World.Books.CurBookId = Book;
        _scene = new Scene(Game.Host);
        _tweens = new TweenRunner(Game.Host);
        _container = new DiContainer(_scene, Game.Host);

        // The flying bubble is injected from the container, as in a game.
        _container.BindInstance(_tweens);
        // The tween runner has to be bound before Build, and the container is later handed to the
        // panel's components as a service too.
        _container.Build();
    }

    public override async Task DisposeAsync()
    {
        // The runner was made on the base class's host, so it goes before the base tears its world
        // down.
        _tweens.Dispose();
        await base.DisposeAsync();
    }

    [Fact]
    public void A_paid_character_reward_waits_for_the_claim_then_flies_to_its_counter_which_holds_the_old_count_until_it_lands()
    {
        // Opening the chapter gives the server a record of the book, without which the claim is
        // refused, as the refused-claim test shows.
        World.Settle(Game.Manager.AppChapterOpenRequest(Book, "ch_1"));
        World.Inventory.PutSeenCharacter(Hale);
        // Read before SetData, because SetData sends the claim and the gain is measured against
        // this count.
        var before = World.Inventory.Count("crystal");
        var panel = Panel();

        panel.SetData(Hale, "book/demo_case/char/hale", null, true, null);
        Assert.True(panel.RewardButtonActive);
        Assert.Equal("crystal", panel.RewardId);
        Assert.StartsWith("+ ", panel.rewardCount!.Text, StringComparison.Ordinal);
        Assert.Equal(-1f, panel.rewardIcon!.Transform.LocalScale.X);
        Assert.Equal(EvidencePanel.btnTakeTerm, panel.btnTxt!.Text);

        // The take button is pressed before the server answered: nothing flies yet.
        panel.button!.Press();
        Assert.True(panel.WaitingForClaim);
        Assert.Empty(Bubbles(panel));

        // Single also checks that the panel has exactly one crystal counter.
        var counter = panel.Counters.Single(c => c.ItemId == "crystal");
        // Steps only until the first bubble exists, the moment when the inventory is already paid
        // but the counter still shows the old number. With 10 crystals before and 5 paid, the
        // inventory holds 15 here while ShownCount stays 10, and reaches 15 only after the landing
        // below.
        Game.RunUntil(() => Bubbles(panel).Count > 0);
        Assert.True(panel.ClaimPaid);
        var gained = World.Inventory.Count("crystal") - before;
        Assert.True(gained > 0);
        Assert.Equal(before, counter.ShownCount);

        World.RunFor(4, 0.05f);
        Assert.Equal(before + gained, counter.ShownCount);
        // A lock left above zero would keep the counter from following later changes, so it must
        // be fully released.
        Assert.Equal(0, counter.UpdateLockCount);
    }

    [Fact]
    public void A_claim_the_server_answers_without_paying_never_flies_and_the_button_turns_to_continue()
    {
        // The server already paid for meeting the character, but this client's record of the book does not show it.
        World.Settle(Game.Manager.AppChapterOpenRequest(Book, "ch_1"));
        World.Settle(Game.Manager.AppCharacterMetRequest(Book, Hale));
        World.Settle(Game.Manager.AppProfileGetRequest());
        // Cleared after the profile request has settled, so that its answer cannot put the
        // character back. The client then offers a reward that the server already counts as paid.
        World.Books.GetBookProgress(Book, true)!.familiarChars!.Clear();
        World.Inventory.PutSeenCharacter(Hale);
        // Taken after the earlier payment has settled, so an equal count at the end proves that
        // the second claim added nothing.
        var before = World.Inventory.Count("crystal");
        var panel = Panel();
        panel.SetData(Hale, null, null, true, null);
        Assert.True(panel.RewardButtonActive);
        panel.button!.Press();

        // The wait ends on the answer itself, not on a payment. The extra two seconds then give a
        // stray bubble time to appear before the list is checked as empty.
        Game.RunUntil(() => !panel.WaitingForClaim);
        World.RunFor(2, 0.05f);

        Assert.Empty(Bubbles(panel));
        Assert.False(panel.ClaimPaid);
        Assert.False(panel.RewardButtonActive);
        Assert.False(panel.rewardGroup!.ActiveSelf);
        Assert.Equal(EvidencePanel.btnContinueTerm, panel.btnTxt!.Text);
        Assert.True(panel.button.Interactable);
        Assert.Equal(before, World.Inventory.Count("crystal"));
        Assert.All(panel.Counters, c => Assert.Equal(0, c.UpdateLockCount));
    }

    /// <summary>The book was never opened: the server refuses the claim, which is not sent again.</summary>
    [Theory]
    [InlineData("wet_footprint", false, "/qd/book/evidence")]
    [InlineData(Hale, true, "/qd/book/meet")]
    public void A_refused_claim_is_asked_once_unlocks_the_counters_and_shows_continue(string id, bool character, string path)
    {
        // Characters and evidence enter the inventory by different calls and are claimed at
        // different paths, so each row names the path its claim should take.
        if (character)
        {
            World.Inventory.PutSeenCharacter(id);
        }
        else
        {
            World.Inventory.AddEvidence(id);
        }

        var panel = Panel();
        panel.SetData(id, "name", "desc", character, null);
        Assert.True(panel.RewardButtonActive);
        // SetData alone has already locked each counter once. No button is pressed in this test,
        // which shows that the claim does not depend on the tap.
        Assert.All(panel.Counters, c => Assert.Equal(1, c.UpdateLockCount));

        Game.RunUntil(() => !panel.RewardButtonActive);
        World.RunFor(3, 0.05f);

        // Single fails on zero matches as well as on two, and the three seconds run beforehand
        // leave time for a repeat to show up.
        Assert.Single(Proxy.Paths, p => p == path);
        Assert.All(panel.Counters, c => Assert.Equal(0, c.UpdateLockCount));
        Assert.False(panel.rewardGroup!.ActiveSelf);
        Assert.Equal(EvidencePanel.btnContinueTerm, panel.btnTxt!.Text);
        Assert.Equal(!character, panel.icon!.GameObject.ActiveSelf);
        Assert.Equal(character, panel.characterGroup!.ActiveSelf);
    }

    [Fact]
    public void Opening_the_pop_up_again_after_the_server_recorded_the_reward_shows_continue()
    {
        World.Settle(Game.Manager.AppChapterOpenRequest(Book, "ch_1"));
        World.Inventory.PutSeenCharacter(Hale);
        var panel = Panel();
        panel.SetData(Hale, null, null, true, null);
        Game.RunUntil(() => panel.ClaimPaid);

        // No frames are stepped after this second call, so the continue look must come from what
        // the client already knows and not from a new answer.
        panel.SetData(Hale, null, null, true, null);

        Assert.False(panel.RewardButtonActive);
        Assert.Equal(EvidencePanel.btnContinueTerm, panel.btnTxt!.Text);
        Assert.False(panel.rewardGroup!.ActiveSelf);
    }

    // The field types a component and its bases take by injection.
    private static HashSet<Type> Wanted(Type type)
    {
        var wanted = new HashSet<Type>();
        // Walks up the base classes with DeclaredOnly because reflection on a derived type does
        // not return the private fields of its bases. A type without injected fields yields an
        // empty set.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(InjectAttribute), false))
                {
                    wanted.Add(field.FieldType);
                }
            }
        }

        return wanted;
    }

    /// <summary>
    /// Builds a new list on each call, so a condition that polls it sees bubbles added since the
    /// last step.
    /// </summary>
    private static List<UIInfoBubble> Bubbles(EvidencePanel panel) => panel.GameObject.GetComponentsInChildren<UIInfoBubble>(true).ToList();

    // The template's tree injected with the world's managers, the way a window copy is.
    private EvidencePanel Panel()
    {
        var root = _scene.CreateRoot("windows");
        var rect = root.AddComponent<RectTransform>();
        var panel = (EvidencePanel)new EvidencePanel.Template().Build(rect, Theme.Default, new ShellSprites(new TextureStore(new HeadlessTextureBackend())));
        var services = new object[]
        {
            World.Events, World.Inventory, World.UI, World.Rewards, World.Books, World.Time, Game.Manager, Game.AsyncProcessor, Game.Logger, Game.Localization, Game.GameManager, Game.Configs,
            _tweens, _container, new AssetManager(), new SceneViewManager(new LoaderView.Factory(), new MenuView.Factory(), new GameplayView.Factory()),
        };
        foreach (var component in panel.GameObject.GetComponentsInChildren<Component>(true))
        {
            // Passes a component just the services that fit one of its injected fields.
            // IsInstanceOfType also matches a field declared as a base class or interface of the
            // service, and a component that wants none gets an empty array.
            _container.Inject(component, services.Where(s => Wanted(component.GetType()).Any(w => w.IsInstanceOfType(s))).ToArray());
        }

        // The whole tree is injected before the panel is initialized, and it is activated last, so
        // neither step meets a component whose fields are still empty.
        panel.Initialize();
        panel.GameObject.SetActive(true);
        return panel;
    }
}
