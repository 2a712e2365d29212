/*
 * Builds a running test game around a small hand-written catalogue, so character tests can
 * resolve, draw and animate characters against known ids. The constructor fills the config store,
 * then the saved state that points into it, then publishes that state and opens the book; the
 * canvas, tween runner and container come last. Tests read resolved parts as text through
 * Describe, or get a live view through View_ or InjectView, and both paths use the same managers
 * and the same View setting. Ids carry a prefix for their source (you_, sk_, hale_, book_), so a
 * result shows where a part came from. Call Dispose when the test ends.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Economy;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Rig;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>
/// The characters of a small run: the player "You", sidekick "sidekick_1" and the open book "case_1" with
/// "hale" (in the book's saved state) and "ghost" (listed by the book but never met). Its
/// <see cref="Describe"/> shows the part ids a character resolves to, so a story test can state them per case.
/// </summary>
public sealed class CharacterWorld : IDisposable
{
    /// <summary>
    /// Key of the book in both the config store and the saved book states, and the id passed to
    /// Books.Open; the three must agree for the book's characters to be found.
    /// </summary>
    public const string Book = "case_1";
    private readonly TestGame _game;
    private readonly DiContainer _container;
    /// <summary>
    /// Sprites already handed out, by exact name: the ordinal comparer keeps names that differ in
    /// case apart.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public CharacterWorld()
    {
        _game = TestGame.Create().Replace<SaveManager>(new CountingSaveManager()).Replace<QuestManager>(new RecordingQuestManager())
            .Replace<Casefile.Game.Story.BookManager>(Books).Build();
        Logger = _game.Get<GameLogger>();
        Events = _game.Get<EventManager>();
        Configs = _game.Get<ConfigManager>();
        Game = _game.Get<GameManager>();
        Assets = _game.Get<AssetManager>();
        Inventory = _game.Started<InventoryManager>();

        // The player's catalogue has one entry per part, and the saved look further down names
        // these same ids. The face and the hair also carry ids for a body and a back hair layer,
        // which the saved look does not repeat.
        Configs.Store.CharacterCustomizeData = new CharacterCustomizeData
        {
            Appearance = new AppearanceData
            {
                CharacterId = "You",
                Faces = [new FaceAppearanceItem { Id = "you_face", BodyId = "you_body" }],
                Hairs = [new HairAppearanceItem { Id = "you_hair", HairBackId = "you_hair_back" }],
                Clothes = [new ClothAppearanceItem { Id = "you_cloth" }],
                Necklace = [new NecklaceAppearanceItem { Id = "you_necklace" }],
                Glasses = [new GlassesAppearanceItem { Id = "you_glasses" }],
            },
        };
        // The sidekick is listed in the main config and has its own entry under the same id. It
        // has no necklace or glasses, unlike the player.
        Configs.Store.SidekickMainConfigData = new SidekickMainConfigData { Sidekicks = ["sidekick_1"] };
        Configs.Store.SidekickConfigData["sidekick_1"] = new SidekickConfigData
        {
            Appearance = new SidekickAppearance
            {
                Faces = [new FaceAppearanceItem { Id = "sk_face", BodyId = "sk_body" }],
                Hairs = [new HairAppearanceItem { Id = "sk_hair" }],
                Clothes = [new ClothAppearanceItem { Id = "sk_cloth" }],
            },
        };
        // Called once the appearance lists are filled; an item added to them later would need
        // another call to be sure of being taken in.
        Configs.Store.SidekickConfigData["sidekick_1"].CacheData();
        // The three characters cover different routes: "hale" names its parts in full, "ghost" has
        // just a face, whose entry points to hale_body, and "partner" links to sidekick_1. The
        // book_ items and cloth_x belong to no character here, so a test can put them on someone
        // without matching a default.
        var book = new BookConfigData
        {
            Characters =
            [
                new CharacterData { Id = "hale", FaceId = "hale_face", HairId = "hale_hair", ClothId = "hale_coat", BodyId = "hale_body" },
                new CharacterData { Id = "ghost", FaceId = "hale_face" },
                new CharacterData { Id = "partner", FaceId = "hale_face", SidekickId = "sidekick_1" },
            ],
            Bodies = [new BodyData { Id = "hale_body" }, new BodyData { Id = "book_body" }],
            Faces = [new FaceData { Id = "hale_face", BodyId = "hale_body" }],
            Hairs = [new HairData { Id = "hale_hair", HairBackId = "hale_hair_back" }, new HairData { Id = "book_hair" }],
            Clothes = [new ClothData { Id = "hale_coat" }, new ClothData { Id = "cloth_x" }],
            Necklace = [new NecklaceData { Id = "book_necklace" }],
            Glasses = [new GlassesData { Id = "book_glasses" }],
        };
        book.CacheData();
        Configs.Store.BookConfigData[Book] = book;

        // CurrentBodyType has to be a key of AppearancesByType, here "Female", or the player has
        // no active look to resolve.
        State.CharacterCustomizeState = new CharacterCustomizeState
        {
            CurrentBodyType = "Female",
            AppearancesByType = new()
            {
                ["Female"] = new AppearanceState { FaceId = "you_face", HairId = "you_hair", ClothId = "you_cloth", NecklaceId = "you_necklace", GlassesId = "you_glasses" },
            },
        };
        State.CharacterCustomizeState.UseConfigs(Configs.Store);
        // Creates SidekicksState, which is dereferenced a few lines below when the sidekick is
        // stored.
        State.CreateSidekicksList();
        var sidekick = new SidekickState
        {
            CharacterName = "sidekick_1",
            Appearance = new SidekickAppearanceState { FaceId = "sk_face", HairId = "sk_hair", ClothId = "sk_cloth" },
        };
        sidekick.UseConfigs(Configs.Store);
        State.SidekicksState!.Sidekicks["sidekick_1"] = sidekick;
        // "ghost" is left out on purpose for the never-met case. The saved ids of "partner" are
        // absent from the book's lists but match skins in Model (face/f1, hair/h_b, clothes/c1,
        // body/b1), so it suits rig tests.
        State.BookManagerState.Books[Book] = new BookState
        {
            Characters =
            {
                ["hale"] = new CharacterState { FaceId = "hale_face", HairId = "hale_hair", ClothId = "hale_coat", BodyId = "hale_body", NecklaceId = "nothing" },
                ["partner"] = new CharacterState { FaceId = "f1", HairId = "h_b", ClothId = "c1", BodyId = "b1" },
            },
        };
        // The state is complete before it is assigned and announced, so listeners to the loaded
        // event see the finished look, sidekick and book. The book is opened after that.
        Game.GameState = State;
        Events.HandleGameStateLoaded(State);
        Books.Open(Book, "ch_1");

        Scene = new Scene(Host);
        Ui = new UiSystem(Scene, null);
        Canvas = Ui.CreateCanvas("characters");
        Tweens = new TweenRunner(Host);
        _container = new DiContainer(Scene, Host);
        _container.Build();
        // An error line lands in both lists, because the add to Logs runs for every level.
        Host.Log.Subscribe(line =>
        {
            if (line.Level == LogLevel.Error)
            {
                Errors.Add(line.Message);
            }

            Logs.Add(line.Message);
        });
    }

    public Host Host => _game.Host;

    public GameLogger Logger { get; }

    public EventManager Events { get; }

    public ConfigManager Configs { get; }

    public InventoryManager Inventory { get; }

    public StubBookManager Books { get; } = new();

    public GameManager Game { get; }

    public AssetManager Assets { get; }

    /// <summary>
    /// The one state object of the run, also held by Game, so a test can change it directly and the
    /// managers see the change.
    /// </summary>
    public GameState State { get; } = new();

    public Scene Scene { get; }

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Error lines of the run's engine log.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Every line of the run's engine log.</summary>
    public List<string> Logs { get; } = new();

    /// <summary>
    /// Read through delegates by the resolver and by injected views, so a change made after they
    /// were built counts the next time they ask.
    /// </summary>
    public Enums.SceneViewType View { get; set; } = Enums.SceneViewType.GameplayView;

    /// <summary>
    /// A new resolver on each access, over the shared managers; keeping one or asking again works
    /// on the same data.
    /// </summary>
    public CharacterResolver Resolver => new(Game, Books, Inventory, Configs, () => View);

    /// <summary>The resolved part ids of a character, "-" for a part not drawn; "unresolved" when it cannot be.</summary>
    public string Describe(string id, bool fromInterface = false)
    {
        // The out value is dropped, since the text needs nothing but the parts.
        var parts = Resolver.Resolve(id, fromInterface, out _);
        if (parts is null)
        {
            return "unresolved";
        }

        // A missing part, a null name and an empty name all print as "-". A cloth named hale_coat
        // with no glasses gives "cloth=hale_coat ... glasses=- ...".
        static string Of(ICharacterPart? part) => part?.GetIconName() is { Length: > 0 } name ? name : "-";
        return $"cloth={Of(parts.Cloth)} hair={Of(parts.Hair)} necklace={Of(parts.Necklace)} glasses={Of(parts.Glasses)} body={Of(parts.Body)} face={Of(parts.Face)}";
    }

    /// <summary>A sprite standing for an atlas entry, one per name, so tests can tell which sprite a layer shows.</summary>
    public Sprite? SpriteNamed(string name)
    {
        // Asking twice for a name returns the same object, so tests can compare by reference.
        // Unknown names get a new 1x1 sprite instead of null, so a view built here finds a sprite
        // for any id.
        if (!_sprites.TryGetValue(name, out var sprite))
        {
            var textures = new TextureStore(new HeadlessTextureBackend());
            sprite = new Sprite(name, textures.FromPixels(name, 1, 1, new byte[4]), new Rect(0, 0, 1, 1));
            _sprites[name] = sprite;
        }

        return sprite;
    }

    /// <summary>A character view on the canvas, injected the way a window copy's is, reading sprites from <see cref="SpriteNamed"/>.</summary>
    public CharacterView View_(string name = "view", params object[] extra)
    {
        // The holder stays inactive while the view is built, injected and given its delegates, and
        // is switched on last; activating it earlier would let the view go live without them. The
        // anchors from zero to one stretch it over the canvas.
        var holder = new GameObject(name + "_holder", Canvas.GameObject);
        holder.SetActive(false);
        var rect = holder.AddComponent<RectTransform>();
        rect.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        var view = InjectView(CharacterView.Build(rect, name), extra);
        holder.SetActive(true);
        return view;
    }

    /// <summary>Injects a view built elsewhere the way <see cref="View_"/> does.</summary>
    public CharacterView InjectView(CharacterView view, params object[] extra)
    {
        // The run's shared objects go first and the caller's extras are appended, with a new
        // UiSnapshot for each view. Book and catalogue sprites share one source, so equal names
        // give the same sprite from either.
        _container.Inject(view, [Books, Events, Game, Inventory, Configs, Assets, Tweens, Logger, new UiSnapshot(Ui, new HeadlessRenderTextureBackend()), .. extra]);
        view.ViewType = () => View;
        view.BookSprites = SpriteNamed;
        view.CatalogueSprites = SpriteNamed;
        return view;
    }

    /// <summary>A rig model with a body, two faces, two hairs and three emotions of one second each.</summary>
    public static RigModel Model() => RigModel.Parse("""
        {
          "bones": [ { "name": "root", "x": 360, "y": 1280 }, { "name": "head", "parent": "root", "y": -900 } ],
          "slots": [ { "name": "hair_back", "bone": "head" }, { "name": "body", "bone": "root" }, { "name": "face", "bone": "head" },
                     { "name": "clothes", "bone": "root" }, { "name": "necklace", "bone": "root" }, { "name": "hair", "bone": "head" } ],
          "skins": [
            { "name": "body/b1", "attachments": { "body": "b1" } },
            { "name": "face/f1", "attachments": { "face": "f1_neutral" } },
            { "name": "hair/h_a", "attachments": { "hair": "h_a", "hair_back": "h_a_back" } },
            { "name": "hair/h_b", "attachments": { "hair": "h_b" } },
            { "name": "clothes/c1", "attachments": { "clothes": "c1" } },
            { "name": "necklace/n1", "attachments": { "necklace": "n1" } }
          ],
          "animations": {
            "neutral": { "duration": 1, "bones": { "head": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 4 } ] } } },
            "angry": { "duration": 1, "attachments": { "face": [ { "time": 0, "name": "f1_angry" } ] } },
            "smile": { "duration": 1, "attachments": { "face": [ { "time": 0, "name": "f1_smile" } ] } }
          }
        }
        """);

    /// <summary>Injects <paramref name="target"/> with exactly the run's objects it takes.</summary>
    public T Inject<T>(T target, params object[] args) where T : class
    {
        // Passes on just the given arguments, without the shared objects that InjectView adds, so
        // the caller lists what the target takes beyond the container's own bindings.
        _container.Inject(target, args);
        return target;
    }

    /// <summary>
    /// The tween runner was created on the game's host, so it is disposed while that host still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        Tweens.Dispose();
        _game.Dispose();
    }
}
