using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A lens dragged over the location: it is drawn at an offset from the finger so the finger does not
/// hide it, and shows the location's picture magnified. Objects of the chosen group are found by holding
/// the lens on them; once a second the game looks whether all are found and then reports success. There
/// is no way to lose.
/// </summary>
public sealed class MagnifyingGlassMiniGame : FingerDragGame, IMiniGame
{
    public const float CheckSeconds = 1f;
    public const float HideSeconds = 0.5f;
    public const string WrongOptionMessage = "MagnifyingGlassMiniGame: wrong OptionId";

    /// <summary>Share of the lens's half height that shows the magnified picture (the rest is its rim).</summary>
    public const float GlassShare = 0.86f;

    /// <summary>One group of hidden objects; the step's option id picks the group.</summary>
    [ClonedByValue]
    public sealed class ItemGroup
    {
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
        public GameObject? Group;
        public HiddenObject[] Items = [];
#pragma warning restore SA1401, SA1307, IDE1006
    }

#pragma warning disable SA1401 // template fields
    public RectTransform? itemContainer;
    public RectTransform? magnifyingGlass;
    public RawImage? magnifyingGlassView;
    public RectTransform? magnifyingGlassRim;
    public ItemGroup[] groups = [];
    public Vector2 magnifyingGlassOffset = new(0f, 160f);
    public float zoom = 2f;
#pragma warning restore SA1401

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    // The frame clock drives the lens in a live scene; tests call Tick themselves.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;

    // Only the found mark's bump needs it; without one the mark just shows.
    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private bool _drag;

    [NotCloned]
    private bool _isDone = true;

    [NotCloned]
    private int _optionId = -1;

    [NotCloned]
    private Vector2 _pointer;

    [NotCloned]
    private Vector2 _size;

    [NotCloned]
    private Vector2 _lensHalfSize;

    [NotCloned]
    private Sprite? _picture;

    [NotCloned]
    private Material? _lensMaterial;

    [NotCloned]
    private readonly GamePoll _doneCheck = new();

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>The group the step plays, or -1 before a valid option id.</summary>
    public int OptionId => _optionId;

    public bool IsDragging => _drag;

    /// <summary>The lens's centre in the play area's space (origin at its centre).</summary>
    public Vector2 LensPosition => magnifyingGlass is { } lens ? new Vector2(lens.LocalPosition.X, lens.LocalPosition.Y) : Vector2.Zero;

    public bool IsCheckRunning => _doneCheck.IsRunning;

    /// <summary>
    /// Picks the group the option id names and shows it alone. An id that names no group changes nothing
    /// and is thrown back to the host, which logs it and ends the step as failed content.
    /// </summary>
    public void SetData(object? data)
    {
        var id = int.TryParse(data?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (id < 0 || id >= groups.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(data), data, WrongOptionMessage);
        }

        _optionId = id;
        for (var i = 0; i < groups.Length; i++)
        {
            groups[i].Group?.SetActive(i == id);
        }

        foreach (var item in groups[id].Items)
        {
            item.SetOffset(magnifyingGlassOffset);
        }
    }

    public IEnumerator Show()
    {
        itemContainer?.GameObject.SetActive(true);
        Layout();
        _doneCheck.Start(_asyncProcessor, DoneCheck());
        yield return null;
    }

    public IEnumerator Hide()
    {
        _doneCheck.Stop();
        _drag = false;
        yield return new WaitForSeconds(HideSeconds);
        itemContainer?.GameObject.SetActive(false);
    }

    public IEnumerator Clear()
    {
        _doneCheck.Stop();
        _drag = false;
        yield return null;
    }

    /// <summary>True when no object of the chosen group is still hidden.</summary>
    public bool IsDone() => _optionId >= 0 && _optionId < groups.Length && groups[_optionId].Items.All(i => i.Complete);

    /// <summary>The finger comes down at a point of the play area (its centre is the origin).</summary>
    public void Press(Vector2 local)
    {
        if (_isDone)
        {
            return;
        }

        _drag = true;
        _pointer = local;
        CalculateTap();
    }

    public void MoveTo(Vector2 local) => _pointer = local;

    public void Release()
    {
        if (!_isDone)
        {
            _drag = false;
        }
    }

    public override void FingerDown(Vector2 screen)
    {
        if (Local(screen) is { } p)
        {
            Press(p);
        }
    }

    public override void FingerMoved(Vector2 screen)
    {
        if (Local(screen) is { } p)
        {
            MoveTo(p);
        }
    }

    public override void FingerUp() => Release();

    /// <summary>A frame: the lens follows the finger, the objects under it gain time, the others lose it.</summary>
    public void Tick(float dt)
    {
        if (_drag && !_isDone)
        {
            CalculateTap();
        }

        if (_optionId < 0 || _optionId >= groups.Length)
        {
            return;
        }

        foreach (var item in groups[_optionId].Items)
        {
            var on = _drag && !_isDone && item.HitArea.Contains(_pointer);
            if (on != item.OnLoupe)
            {
                if (on)
                {
                    item.Enter();
                }
                else
                {
                    item.Exit();
                }
            }

            item.Tick(dt, _tweens);
        }
    }

    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);

    private Vector2? Local(Vector2 screen) =>
        itemContainer is { } area && area.ScreenPointToLocalPoint(screen, out var local) ? local : null;

    private void Layout()
    {
        _size = itemContainer?.Size ?? Vector2.Zero;
        _lensHalfSize = (magnifyingGlass?.Size ?? Vector2.Zero) * 0.5f;
        _isDone = false;
        _drag = false;
        // The lens shows the location's own picture, which the layer is stretched over.
        _picture = Transform.Parent?.GameObject.GetComponent<Image>()?.Sprite;
        if (magnifyingGlassView is { } view)
        {
            view.Texture = _picture?.Texture;
            view.GameObject.SetActive(_picture is not null);
            _lensMaterial ??= EffectMaterials.Magnifier(0.5f, 0.5f, 0.25f, zoom);
            view.Material = _lensMaterial;
        }

        PlaceLens(Clamp(LensPosition));
    }

    private void CalculateTap() => PlaceLens(Clamp(_pointer + magnifyingGlassOffset));

    /// <summary>Keeps the lens whole inside the play area: it stops half its size from each border.</summary>
    private Vector2 Clamp(Vector2 centre)
    {
        var half = _size * 0.5f;
        var x = Math.Clamp(centre.X, -half.X + _lensHalfSize.X, Math.Max(-half.X + _lensHalfSize.X, half.X - _lensHalfSize.X));
        var y = Math.Clamp(centre.Y, -half.Y + _lensHalfSize.Y, Math.Max(-half.Y + _lensHalfSize.Y, half.Y - _lensHalfSize.Y));
        return new Vector2(x, y);
    }

    private void PlaceLens(Vector2 centre)
    {
        var position = new Vector3(centre, 0f);
        if (magnifyingGlass is { } lens)
        {
            lens.LocalPosition = position;
        }

        if (magnifyingGlassRim is { } rim)
        {
            rim.LocalPosition = position;
        }

        if (_picture is not { } picture || magnifyingGlassView is not { } view || _lensMaterial is not { } material || _size.X <= 0 || _size.Y <= 0)
        {
            return;
        }

        // The glass draws exactly the part of the picture it covers; the shader magnifies its round middle.
        var min = ((centre - _lensHalfSize) / _size) + new Vector2(0.5f);
        var max = ((centre + _lensHalfSize) / _size) + new Vector2(0.5f);
        var a = picture.UvAt(min.X, min.Y);
        var b = picture.UvAt(max.X, max.Y);
        view.UvRect = new UvRect(a.X, a.Y, b.X, b.Y);
        var c = picture.UvAt((min.X + max.X) / 2f, (min.Y + max.Y) / 2f);
        var texture = picture.Texture;
        material.SetFloat(ShaderEffects.CenterX, c.X);
        material.SetFloat(ShaderEffects.CenterY, c.Y);
        material.SetFloat(ShaderEffects.Radius, _lensHalfSize.Y * GlassShare / _size.Y * picture.Height / Math.Max(1, texture.Height));
        material.SetFloat(ShaderEffects.Aspect, texture.Width / (float)Math.Max(1, texture.Height));
        material.SetFloat(ShaderEffects.Zoom, zoom > 0f ? zoom : 1f);
    }

    private IEnumerator DoneCheck()
    {
        var wait = new WaitForSeconds(CheckSeconds);
        while (true)
        {
            yield return wait;
            if (IsDone())
            {
                _isDone = true;
                _drag = false;
                OnMiniGameEnd?.Invoke(true);
                yield break;
            }
        }
    }
}
