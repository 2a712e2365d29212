using System.Collections;
using System.Numerics;
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A covering picture (dust, fog) over the location that the finger rubs away: each frame of a drag clears
/// a disc of its pixels. Once a second the game looks how much is clear; at the done share the rest fades
/// and the continue button reports success. The picture is the "texture" of the location's bundle, worked
/// on as a copy; without it the game logs why and offers the continue button at once.
/// </summary>
public sealed class ClearItemMiniGame : FingerDragGame, IMiniGame
{
    public const string TextureAsset = "texture";
    public const float CheckSeconds = 1f;
    public const float FadeSeconds = 1f;
    public const float HideSeconds = 0.5f;

#pragma warning disable SA1401 // template fields
    public GameObject? itemContainer;
    public RawImage? image;
    public CanvasGroup? textureBack;
    public ContinuePrompt? continuePrompt;
    public GameObject? helper;
    public int dots = 1;
    public int dotsOffset = 20;
    public int radius = 20;
    public int donePercent = 80;
#pragma warning restore SA1401

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private TextureStore _textures = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    // The frame clock drives the rubbing in a live scene; tests call Tick themselves.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;

    [NotCloned]
    private string? _bundleName;

    [NotCloned]
    private PixelImage? _tex;

    [NotCloned]
    private Texture? _shown;

    [NotCloned]
    private bool _drag;

    [NotCloned]
    private bool _isDone = true;

    [NotCloned]
    private Vector2 _pointer;

    [NotCloned]
    private readonly List<Vector2> _dotsRange = new();

    [NotCloned]
    private readonly GamePoll _doneCheck = new();

    [NotCloned]
    private Random _random = new();

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>The copy being rubbed, while the game is on.</summary>
    public PixelImage? Picture => _tex;

    public bool IsDone => _isDone;

    public bool IsCheckRunning => _doneCheck.IsRunning;

    /// <summary>Picks the extra discs' places (seeded by tests).</summary>
    public Random RandomSource
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The bundle of the location ("l_" and its id) whose "texture" is the covering picture.</summary>
    public void SetData(object? data) => _bundleName = data as string;

    public IEnumerator Show()
    {
        _isDone = true;
        _drag = false;
        Release();
        if (continuePrompt is { } prompt)
        {
            prompt.Continued = OnContinue;
            prompt.Arm();
        }

        itemContainer?.SetActive(true);
        helper?.SetActive(true);
        if (Refusal(_bundleName) is { } refusal)
        {
            GiveUp(refusal);
            yield break;
        }

        Texture? source = null;
        yield return _assetManager.LoadAssetFromBundleAsync<Texture>(_bundleName!, TextureAsset, t => source = t);
        if (source is not { Pixels: { } pixels } || pixels.Length != source.Width * source.Height * 4)
        {
            GiveUp(source is null ? "no \"" + TextureAsset + "\" in " + _bundleName : "the \"" + TextureAsset + "\" of " + _bundleName + " cannot be read");
            yield break;
        }

        // The bundle's texture stays as it is; the game rubs a copy.
        Begin(PixelImage.FromRgba(source.Width, source.Height, pixels), _bundleName + "/" + TextureAsset + "_copy");
    }

    /// <summary>Starts rubbing <paramref name="picture"/>: it is shown over the location and checked once a second.</summary>
    public void Begin(PixelImage picture, string name)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Release();
        _tex = picture;
        _shown = _textures.FromImage(name, _tex);
        if (image is { } view)
        {
            view.Texture = _shown;
            view.Color = view.Color.WithAlpha(1f);
            view.GameObject.SetActive(true);
        }

        if (textureBack is { } back)
        {
            back.Alpha = 1f;
        }

        _isDone = false;
        _doneCheck.Start(_asyncProcessor, DoneCheck());
    }

    public IEnumerator Hide()
    {
        _doneCheck.Stop();
        _drag = false;
        yield return new WaitForSeconds(HideSeconds);
        itemContainer?.SetActive(false);
        continuePrompt?.Hide();
    }

    public IEnumerator Clear()
    {
        _doneCheck.Stop();
        Release();
        yield return null;
    }

    /// <summary>The finger comes down at a window point: the hint goes and the rubbing starts.</summary>
    public void Press(Vector2 screen)
    {
        if (_isDone)
        {
            return;
        }

        _drag = true;
        _pointer = screen;
        helper?.SetActive(false);
        CalculateTap();
    }

    public void MoveTo(Vector2 screen) => _pointer = screen;

    public void Lift()
    {
        if (!_isDone)
        {
            _drag = false;
        }
    }

    public override void FingerDown(Vector2 screen) => Press(screen);

    public override void FingerMoved(Vector2 screen) => MoveTo(screen);

    public override void FingerUp() => Lift();

    public void Tick()
    {
        if (_drag)
        {
            CalculateTap();
        }
    }

    protected override void Update()
    {
        if (_frameTime is not null)
        {
            Tick();
        }
    }

    /// <summary>The texture pixel (row 0 on top) under a window point, or null off the picture.</summary>
    public Vector2? TexturePoint(Vector2 screen)
    {
        if (_tex is not { } tex || image?.Transform is not RectTransform rt || !rt.ScreenPointToLocalPoint(screen, out var local))
        {
            return null;
        }

        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return null;
        }

        var fx = (local.X - r.X) / r.Width;
        var fy = (local.Y - r.Y) / r.Height;
        if (fx < 0f || fy < 0f || fx > 1f || fy > 1f)
        {
            return null;
        }

        return new Vector2(MathF.Floor(fx * tex.Width), MathF.Floor((1f - fy) * tex.Height));
    }

    /// <summary>One frame of rubbing: the disc under the finger and, with more dots, discs near it; one upload.</summary>
    private void CalculateTap()
    {
        if (_isDone || !_drag || _tex is not { } tex || TexturePoint(_pointer) is not { } p)
        {
            return;
        }

        var changed = tex.EraseCircle(p + new Vector2(0.5f), radius);
        if (dots > 1)
        {
            _dotsRange.Clear();
            for (var x = -dotsOffset; x < dotsOffset; x++)
            {
                for (var y = -dotsOffset; y < dotsOffset; y++)
                {
                    if ((x * x) + (y * y) <= dotsOffset * dotsOffset)
                    {
                        _dotsRange.Add(new Vector2(x, y));
                    }
                }
            }

            for (var i = 1; i < dots && _dotsRange.Count > 0; i++)
            {
                changed += tex.EraseCircle(p + _dotsRange[_random.Next(_dotsRange.Count)] + new Vector2(0.5f), radius);
            }
        }

        if (changed > 0)
        {
            tex.Apply();
        }
    }

    private IEnumerator DoneCheck()
    {
        var wait = new WaitForSeconds(CheckSeconds);
        while (true)
        {
            yield return wait;
            if (CheckDone())
            {
                Done();
                yield break;
            }
        }
    }

    /// <summary>The once-a-second look: whether the done share of the picture is clear (a read of every pixel).</summary>
    public bool CheckDone() => _tex is { } tex && tex.ClearedFraction() >= donePercent / 100f;

    private void Done()
    {
        _isDone = true;
        _drag = false;
        if (textureBack is { } back)
        {
            _tweens.Fade(back, 0f, FadeSeconds).SetTarget(back);
        }

        if (image is { } view)
        {
            _tweens.Fade(view, 0f, FadeSeconds).SetTarget(view).OnComplete(() =>
            {
                Release();
                continuePrompt?.Show(TapToContinueHelper.Positions.Default);
            });
        }
        else
        {
            Release();
            continuePrompt?.Show(TapToContinueHelper.Positions.Default);
        }
    }

    private void OnContinue()
    {
        _isDone = true;
        OnMiniGameEnd?.Invoke(true);
    }

    /// <summary>Why the bundle name may not be asked for: the name comes from saved state, which the server can hand back changed.</summary>
    private string? Refusal(string? name)
    {
        if (!BundleNames.IsValidName(name))
        {
            return "the bundle name '" + name + "' is not a bundle name";
        }

        return _bookManager.Story.State.Locations.Contains(name!) ? null : "'" + name + "' is no location of the open chapter";
    }

    /// <summary>No picture to rub: the reason is logged and the continue button lets the story go on.</summary>
    private void GiveUp(string reason)
    {
        _gameLogger.NetLogMessage("ClearItemMiniGame: " + reason + "; the continue button shows");
        helper?.SetActive(false);
        image?.GameObject.SetActive(false);
        _isDone = true;
        continuePrompt?.Show(TapToContinueHelper.Positions.Default);
    }

    private void Release()
    {
        if (_shown is { } shown)
        {
            _textures.Unload(shown);
        }

        _shown = null;
        _tex = null;
        if (image is { } view)
        {
            view.Texture = null;
        }
    }
}
