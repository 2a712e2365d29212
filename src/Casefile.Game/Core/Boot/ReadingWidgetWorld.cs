using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// The reading-screen widgets' services without a started game: the game's own object graph
/// (<see cref="GameScene.Create"/>, its start-up held) with one open book ("gallery_case", one level and
/// one plain reputation), an interface atlas with the currency icons and a running clock. The developer
/// gallery shows the widgets on it; widget tests drive it on a stepped host.
/// </summary>
public sealed class ReadingWidgetWorld : IDisposable
{
    public const string BookId = "gallery_case";
    public const string LevelReputation = "you_trust";
    public const string PlainReputation = "hale_mood";
    public const int IconSize = 64;

    /// <summary>The currency icons the atlas holds, in atlas order.</summary>
    public static readonly IReadOnlyList<string> Icons = ["crystal", "key", "badges", "softcurrency", "energy"];

    private readonly AsyncRuntime _runtime;
    private readonly GameScene _game;

    public ReadingWidgetWorld(Host host, UiSystem ui, TextureStore textures)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(textures);
        Host = host;
        Ui = ui;
        _runtime = new AsyncRuntime(host);
        _game = GameScene.Create(_runtime, textures);

        // Building the scene queued the start-up; the widgets need only the graph, so none of it runs.
        _runtime.Routines.StopAll();
        var start = Time.Start();
        while (start.MoveNext())
        {
        }

        Configs.Store.BookListConfigData = new BookListConfigData { Books = [Book] };
        Configs.Store.BookListConfigData.CacheData();
        var config = new BookConfigData
        {
            Reputations =
            [
                new ReputationData { Id = LevelReputation, Alias = LevelReputation, Level = true, MaxLevel = 4, LevelValues = [3, 5], MinValue = 0, MaxValue = 40 },
                new ReputationData { Id = PlainReputation, Alias = PlainReputation, MinValue = 0, MaxValue = 10 },
            ],
        };
        config.CacheData();
        Configs.Store.BookConfigData[BookId] = config;
        Books.CurBookId = BookId;
        Assets.SetMainUiAtlas(CurrencyAtlas(textures));
    }

    public Host Host { get; }

    public UiSystem Ui { get; }

    public GameLogger Logger => _game.Logger;

    public EventManager Events => Get<EventManager>();

    public ConfigManager Configs => Get<ConfigManager>();

    public BookManager Books => Get<BookManager>();

    public TimeManager Time => Get<TimeManager>();

    public AssetManager Assets => Get<AssetManager>();

    public TweenRunner Tweens => Get<TweenRunner>();

    public AsyncProcessor AsyncProcessor => _game.AsyncProcessor;

    /// <summary>The game's container: the widgets are filled from the game's own graph.</summary>
    public DiContainer Container => _game.Container;

    public Theme Theme => Get<Theme>();

    public ShellSprites Sprites => Get<ShellSprites>();

    /// <summary>The game's one <typeparamref name="T"/>.</summary>
    public T Get<T>() => _game.Container.Resolve<T>();

    /// <summary>The open book's list entry (an ongoing case; a test may turn it into a tutorial).</summary>
    public BookData Book { get; } = new() { Id = BookId, Category = (int)Enums.BookCategoryType.Ongoing };

    /// <summary>Injects every component under <paramref name="root"/> (inactive ones too) with the world's services.</summary>
    public void Inject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var component in root.GetComponentsInChildren<Component>(true))
        {
            Container.Inject(component);
        }
    }

    /// <summary>Injects the tree of <paramref name="widget"/>, then activates it so each component wakes with its references.</summary>
    public T Wake<T>(T widget)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(widget);
        var root = widget.GameObject;
        root.SetActive(false);
        Inject(root);
        root.SetActive(true);
        return widget;
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, injected before it wakes.</summary>
    public T Copy<T>(T template, Transform parent)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = SceneObject.Instantiate(template.GameObject, parent);
        copy.SetActive(false);
        Inject(copy);
        return copy.GetComponent<T>()!;
    }

    public void Dispose()
    {
        _game.Dispose();
        _runtime.Dispose();
    }

    // One row of flat icons, each asymmetric so that a mirrored one can be told apart.
    private static SpriteAtlas CurrencyAtlas(TextureStore textures)
    {
        var width = IconSize * Icons.Count;
        var pixels = new byte[width * IconSize * 4];
        var colours = new[] { Color.Hex("3FD0C9"), Color.Hex("E8B84A"), Color.Hex("9A7BE0"), Color.Hex("D9D2C0"), Color.Hex("F2D15A") };
        for (var i = 0; i < Icons.Count; i++)
        {
            PaintIcon(pixels, width, i * IconSize, colours[i].ToBytes());
        }

        var texture = textures.FromPixels("gallery_currency_icons", width, IconSize, pixels);
        var atlas = new SpriteAtlas("gallery_ui", texture, "ui_rgba");
        for (var i = 0; i < Icons.Count; i++)
        {
            atlas.Add(Icons[i], new Rect(i * IconSize, 0, IconSize, IconSize));
        }

        return atlas;
    }

    // A disc with a bright wedge on its left side.
    private static void PaintIcon(byte[] pixels, int stride, int x0, (byte R, byte G, byte B, byte A) colour)
    {
        var half = IconSize / 2f;
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                if ((dx * dx) + (dy * dy) > 0.9f)
                {
                    continue;
                }

                var bright = dx < -0.2f;
                var i = ((y * stride) + x0 + x) * 4;
                pixels[i] = bright ? (byte)255 : colour.R;
                pixels[i + 1] = bright ? (byte)255 : colour.G;
                pixels[i + 2] = bright ? (byte)255 : colour.B;
                pixels[i + 3] = 255;
            }
        }
    }
}
