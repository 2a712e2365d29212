using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Story.Harness;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Media;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The reading screen's window manager as the location command sees it: the windows it was asked to show.</summary>
public sealed class RecordingUi : UIManager
{
    public List<Enums.UIBaseType> Shown { get; } = new();

    /// <summary>The window a show resolves with; none rejects the show.</summary>
    public UIBase? Window { get; set; }

    /// <summary>The data each window kind was last given.</summary>
    public Dictionary<Enums.UIBaseType, object?> Data { get; } = new();

    public override IPromise<UIBase> Show(Enums.UIBaseType type)
    {
        Shown.Add(type);
        return LoadWindow(type);
    }

    public override IPromise<UIBase> LoadWindow(Enums.UIBaseType type) =>
        Window is { } window ? Promise<UIBase>.Resolved(window) : Promise<UIBase>.Rejected(new InvalidOperationException("no window " + type));

    /// <summary>The window, when there is one, is handed the data.</summary>
    public override IPromise<UIBase> SetData(Enums.UIBaseType type, object? data)
    {
        Data[type] = data;
        Window?.SetData(data);
        return LoadWindow(type);
    }
}

/// <summary>
/// The story harness with the real location command in place of the recording one, an asset manager
/// over bundles made in memory (a bundle not made never arrives: the cache never becomes ready) and
/// a window manager that records the title pop-up.
/// </summary>
public sealed class LocationRig : IDisposable
{
    private readonly MediaServices _media;
    private readonly SilentAudioSystem _audio;

    /// <param name="textures">What makes textures (one that decodes PNG pictures for the pixel games); headless by default.</param>
    public LocationRig(ITextureBackend? textures = null)
    {
        var game = H.World.Game;
        Assets = game.TestGame.Get<AssetManager>();
        var c = H.Container;
        c.BindInstance(Assets);
        c.BindInstance<UIManager>(Ui);
        c.BindInstance(new QuestManager());
        c.BindInstance(new MoneyboxManager());
        c.BindInstance(game.Manager);
        c.BindInstance(H.World.Rewards);
        c.BindInstance(H.Helper);
        c.BindFactory<SetLocationLayerHelper.Factory>();
        c.BindFactory<Casefile.Game.Agency.AgencyLocationHelper.Factory>();
        c.BindFactory<Casefile.Game.Agency.UIAgencyReputationRewardItem.Factory>();
        c.BindInstance(new Casefile.Game.Tutorial.DialogueManager());
        c.BindInstance(new BankManager());
        c.BindFactory<HOGLocationHelper.Factory>();
        _audio = new SilentAudioSystem(game.Host);
        _media = new MediaServices(new TextureStore(textures ?? new HeadlessTextureBackend()), _audio, game.Logger);
        c.BindInstance(_media.Textures);
        Cmd = new GameObject("setlocation_cmd").AddComponent<SetLocationCmd>();
        c.Inject(Cmd);
        H.LocationSource = () => Cmd;
    }

    public StoryHarness H { get; } = new();

    public AssetManager Assets { get; }

    public RecordingUi Ui { get; } = new();

    public SetLocationCmd Cmd { get; }

    public ChapterState Chapter => H.World.Books.CurChapterState!;

    public Dictionary<string, AssetBundleWrapper> Loaded => H.World.Bundles.LoadedBundles;

    /// <summary>A location bundle "l_" + <paramref name="id"/>: its background sprite unless left out, and the given templates.</summary>
    public AssetBundle AddLocation(string id, bool sprite = true, params (string Asset, string Json)[] templates) => AddLocation(id, sprite, null, templates);

    /// <summary>A location bundle as above, with what <paramref name="more"/> writes into it besides.</summary>
    public AssetBundle AddLocation(string id, bool sprite, Action<BundleWriter>? more, params (string Asset, string Json)[] templates)
    {
        var name = SetLocationCmd.LocationPrefix + id;
        var writer = new BundleWriter(name);
        if (sprite)
        {
            writer.AddAtlas(Atlas(name, name));
        }

        foreach (var (asset, json) in templates)
        {
            writer.AddText(asset, BundleAssetType.Json, json);
        }

        more?.Invoke(writer);

        var bundle = new AssetBundle(name, BundleNames.ZeroHash, BundleArchive.Open(writer.ToArray()), _media);
        Loaded[name] = new AssetBundleWrapper(bundle);
        return bundle;
    }

    /// <summary>A bundle <paramref name="name"/> whose atlas (of the same name) holds the given sprites.</summary>
    public AssetBundle AddAtlasBundle(string name, params string[] sprites)
    {
        var writer = new BundleWriter(name);
        writer.AddAtlas(Atlas(name, sprites));
        var bundle = new AssetBundle(name, BundleNames.ZeroHash, BundleArchive.Open(writer.ToArray()), _media);
        Loaded[name] = new AssetBundleWrapper(bundle);
        return bundle;
    }

    /// <summary>Plays the lines from the chapter's start: each followed by a narrator line that waits for a tap (at V2, V4, …), then the chapter's end.</summary>
    public void Play(params string[] lines)
    {
        var script = new System.Text.StringBuilder();
        var v = 1;
        foreach (var line in lines)
        {
            script.Append($"V{v}-V{v + 1}\n{line}\nV{v + 1}-V{v + 2}\nCMD_Say$Narrator$n{v}$null\n");
            v += 2;
        }

        script.Append($"V{v}\nCMD_ChapterEnd\n");
        H.Load(script.ToString());
        H.Start();
    }

    /// <summary>From now on the content host takes every request and never answers.</summary>
    public void ContentHostHangs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "casefile-location-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        H.World.Game.Manager.Bundles = new BundleRequests(new SilentHost(), () => "http://127.0.0.1:9/", dir, new BundleCache(dir, H.World.Game.Host.Log), _media, new NoEvents(), new ManualWallClock());
    }

    private readonly List<string> _dirs = new();

    private sealed class SilentHost : IContentTransport
    {
        public IPromise<byte[]> Get(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress) => new Promise<byte[]>();
    }

    private sealed class NoEvents : IBundleRequestEvents
    {
        public void OnRetry(string url, Exception error, int attempt)
        {
        }

        public void BundleDownloadStart(string bundleName, string hash)
        {
        }

        public void BundleDownloadResult(string bundleName, string hash, string result, int seconds, int innerSeconds)
        {
        }

        public void NetLog(string message)
        {
        }
    }

    public static AtlasDescriptor Atlas(string name, params string[] sprites) =>
        new(name, name, 8 * sprites.Length, 8, PngHeader(8 * sprites.Length, 8),
            sprites.Select((s, i) => new AtlasSprite(s, 8 * i, 0, 8, 8, SpriteBorder.None, 0.5f, 0.5f)).ToList());

    /// <summary>Seconds of frames at the harness's frame rate.</summary>
    public void Seconds(float seconds) => H.Frames((int)Math.Ceiling(seconds / StoryHarness.FrameSeconds));

    /// <summary>Frames until <paramref name="done"/> holds; the number of frames it took, or -1.</summary>
    public int FramesUntil(Func<bool> done, int max = 4000)
    {
        for (var i = 0; i < max; i++)
        {
            if (done())
            {
                return i;
            }

            H.Frames(1);
        }

        return -1;
    }

    /// <summary>The X of the panned background.</summary>
    public float PanX => Cmd.imageMoveContainer!.AnchoredPosition.X;

    public float MaskAlpha => Cmd.maskImage!.Color.A;

    public float FlashAlpha => Cmd.flashImage!.Color.A;

    public static byte[] PngHeader(int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        return bytes;
    }

    public void Dispose()
    {
        H.Dispose();
        _audio.Dispose();
        foreach (var dir in _dirs)
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
