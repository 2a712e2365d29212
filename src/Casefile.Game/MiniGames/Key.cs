using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The key of the lock-picking game: the complement of the current lock, turned in quarter turns. A
/// pattern that repeats after a half turn has two distinct positions, any other four; only the first fits.
/// </summary>
public sealed class Key : Behaviour
{
    public const float TurnSeconds = 0.5f;
    public const float FlashSeconds = 0.2f;

#pragma warning disable SA1401 // template fields
    public Image[] items = [];
    public Button? button;
    public Image? back;
#pragma warning restore SA1401

    // Optional: the lock tests turn a key made without the container; it then moves without tweens.
    [Inject(Optional = true)]
    private TweenRunner? _tweens = null;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [NotCloned]
    private LockData? _data;

    [NotCloned]
    private int _positions = 4;

    [NotCloned]
    private int _curPosition;

    [NotCloned]
    private readonly GamePoll _failFlash = new();

    [NotCloned]
    private bool _bound;

    /// <summary>How many distinct positions the key has for the current lock (2 or 4).</summary>
    public int Positions => _positions;

    /// <summary>The current position; 0 is the one that fits.</summary>
    public int CurPosition => _curPosition;

    public void SetData(LockData? data)
    {
        Bind();
        _tweens?.Kill(Transform);
        Transform.LocalEulerAngles = Vector3.Zero;
        _data = data;
        var squares = data?.Items;
        _positions = squares is { Length: >= 4 } && squares[0] == squares[2] && squares[1] == squares[3] ? 2 : 4;
        _curPosition = 0;
        for (var i = 0; i < items.Length; i++)
        {
            var filled = squares is not null && i < squares.Length && squares[i];
            items[i].Color = Color.White.WithAlpha(filled ? 0f : 1f);
        }

        var offset = data?.KeyOffset ?? 0;
        Transform.LocalEulerAngles = new Vector3(0, 0, offset * 90f);
        _curPosition = ((offset % _positions) + _positions) % _positions;
    }

    /// <summary>One quarter turn; the key counts as in its new position from the start of the turn.</summary>
    public void Rotate()
    {
        _curPosition = (_curPosition + 1) % _positions;
        if (button is not null)
        {
            button.Interactable = false;
        }

        if (_tweens is null)
        {
            Transform.LocalEulerAngles += new Vector3(0, 0, 90f);
            EnableButton();
            return;
        }

        _tweens.LocalRotateBy(Transform, 90f, TurnSeconds).SetTarget(Transform).OnComplete(EnableButton);
    }

    public bool IsInRightPosition() => _curPosition == 0;

    /// <summary>Flashes the visible squares and the back red and white again.</summary>
    public void OnFail()
    {
        _failFlash.Stop();
        foreach (var square in items)
        {
            _tweens?.Kill(square);
        }

        if (_asyncProcessor is { } host)
        {
            _failFlash.Start(host, DoFailAnimation());
        }
    }

    protected override void Awake() => Bind();

    protected override void OnDestroy()
    {
        _failFlash.Stop();
        _tweens?.Kill(Transform);
    }

    // Wired on the live copy, whichever comes first: its wake or its first lock.
    private void Bind()
    {
        if (!_bound)
        {
            _bound = true;
            button?.OnClick.AddListener(Rotate);
        }
    }

    private void EnableButton()
    {
        if (button is not null)
        {
            button.Interactable = true;
        }
    }

    private IEnumerator DoFailAnimation()
    {
        Tint(new Color(1f, 0f, 0f, 1f));
        yield return new WaitForSeconds(FlashSeconds);
        Tint(Color.White);
        yield return new WaitForSeconds(FlashSeconds);
    }

    private void Tint(Color colour)
    {
        foreach (var square in items)
        {
            if (square.Color.A > 0f)
            {
                Colour(square, colour);
            }
        }

        if (back is not null)
        {
            Colour(back, colour);
        }
    }

    private void Colour(Graphic graphic, Color colour)
    {
        if (_tweens is null)
        {
            graphic.Color = colour;
            return;
        }

        _tweens.Colour(graphic, colour, FlashSeconds).SetTarget(graphic);
    }
}
