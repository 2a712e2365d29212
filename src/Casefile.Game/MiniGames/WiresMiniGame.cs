using System.Collections;
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A panel of wires fixed at one end and a row of slots: a wire is dragged from its end and snaps into a
/// slot near the pointer; wire i belongs in slot i. The progress bar and lights count the wires in their
/// own slots; with all of them in, the end button turns green and reports the game solved, once.
/// </summary>
public sealed class WiresMiniGame : PlayAreaGame, IMiniGame
{
    public const float HideSeconds = 0.5f;

    /// <summary>One slot: its point and the wire plugged into it (-1: none).</summary>
    [ClonedByValue]
    public sealed class Slot
    {
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
        public RectTransform? slot;
        public Button? button;
        public int SelectedWire = -1;
#pragma warning restore SA1401, SA1307, IDE1006
    }

#pragma warning disable SA1401 // template fields
    public SpriteAtlas? spriteAtlas;
    public RectTransform? progressBack;
    public RectTransform? progress;
    public Image? endButton;
    public Button? endButtonState;
    public RectTransform[] wires = [];
    public Slot[] slots = [];
    public GameObject[] indicators = [];
    public string buttonOff = "Button_off";
    public string buttonOn = "Button_on";
    public string buttonGreenOff = "Button_off_green";
    public string buttonGreenOn = "Button_on_green";
    public float wireMinSize = 40f;
    public float wireSensibility = 50f;
    public float slotSensibility = 35f;
    public int wiresCount = 4;
    public float animDuration = 0.5f;
#pragma warning restore SA1401

    [Inject(Optional = true)] // a test world without motion sets the fill in place
    private TweenRunner? _tweens = null;

    [NotCloned]
    private readonly EndGuard _end = new();

    [NotCloned]
    private Sprite? _buttonOffIcon;

    [NotCloned]
    private Sprite? _buttonOnIcon;

    [NotCloned]
    private Sprite? _buttonGreenOffIcon;

    [NotCloned]
    private Sprite? _buttonGreenOnIcon;

    [NotCloned]
    private bool _drag;

    [NotCloned]
    private int _selectedWireIdx = -1;

    [NotCloned]
    private bool _bound;

    public Action<bool>? OnMiniGameEnd { get; set; }

    /// <summary>Wires plugged into their own slots.</summary>
    public int Connected { get; private set; }

    /// <summary>Where the progress fill is headed along its local x.</summary>
    public float ProgressTarget { get; private set; }

    /// <summary>The wire being dragged, or -1.</summary>
    public int HeldWire => _selectedWireIdx;

    public bool IsDone { get; private set; }

    public bool IsGreen => Connected >= wiresCount;

    /// <summary>The option id names nothing here.</summary>
    public void SetData(object? data) => Bind();

    public IEnumerator Show()
    {
        Bind();
        itemContainer?.GameObject.SetActive(true);
        if (itemContainer is { } area)
        {
            PlayArea.FitToCanvas(area);
        }
        IsDone = false;
        _end.Arm();
        _buttonOffIcon = spriteAtlas?.Find(buttonOff);
        _buttonOnIcon = spriteAtlas?.Find(buttonOn);
        _buttonGreenOffIcon = spriteAtlas?.Find(buttonGreenOff);
        _buttonGreenOnIcon = spriteAtlas?.Find(buttonGreenOn);
        endButton?.GameObject.SetActive(true);
        UpdateDone();
        yield return null;
    }

    public IEnumerator Hide()
    {
        _drag = false;
        yield return new WaitForSeconds(HideSeconds);
        itemContainer?.GameObject.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>A press at a point of the play area: takes the wire whose end is near it, out of any slot it was in.</summary>
    public override void Press(Vector2 at)
    {
        if (IsDone)
        {
            return;
        }

        for (var i = 0; i < wires.Length; i++)
        {
            var end = wires[i].AnchoredPosition;
            if (MathF.Abs(end.X - at.X) <= wireSensibility && MathF.Abs(end.Y - at.Y) <= wireSensibility)
            {
                foreach (var slot in slots)
                {
                    if (slot.SelectedWire == i)
                    {
                        ClearWire(slot);
                    }
                }

                _selectedWireIdx = i;
                break;
            }
        }

        _drag = true;
        MoveTo(at);
    }

    /// <summary>The pointer moved while pressed: the held wire follows it and snaps into the first slot close enough.</summary>
    public override void MoveTo(Vector2 at)
    {
        if (IsDone || !_drag || _selectedWireIdx < 0)
        {
            return;
        }

        var wire = wires[_selectedWireIdx];
        var d = at - wire.AnchoredPosition;
        Segment.Stretch(wire, d);
        foreach (var slot in slots)
        {
            if (slot.slot is null)
            {
                continue;
            }

            var s = slot.slot.AnchoredPosition - wire.AnchoredPosition;
            if (MathF.Abs(s.X - d.X) > slotSensibility || MathF.Abs(s.Y - d.Y) > slotSensibility)
            {
                continue;
            }

            Segment.Stretch(wire, s);
            ClearWire(slot);
            slot.SelectedWire = _selectedWireIdx;
            _selectedWireIdx = -1;
            UpdateDone();
            return;
        }
    }

    /// <summary>The pointer let go: a wire that did not snap springs back to its end.</summary>
    public override void Release()
    {
        if (_selectedWireIdx >= 0)
        {
            Segment.Rest(wires[_selectedWireIdx], wireMinSize);
            _selectedWireIdx = -1;
        }

        if (!IsDone)
        {
            _drag = false;
        }
    }

    /// <summary>The end button: with every wire in its own slot the game is solved (reported once); otherwise nothing.</summary>
    public void DoneCheck()
    {
        if (Connected < wiresCount || !_end.TryEnd())
        {
            return;
        }

        IsDone = true;
        OnMiniGameEnd?.Invoke(true);
    }

    /// <summary>A slot clicked: its wire comes out.</summary>
    public void OnSlotClicked(int index)
    {
        if (!IsDone && index >= 0 && index < slots.Length)
        {
            ClearWire(slots[index]);
        }
    }

    protected override void Awake() => Bind();

    private void ClearWire(Slot slot)
    {
        if (slot.SelectedWire < 0)
        {
            return;
        }

        if (slot.SelectedWire < wires.Length)
        {
            Segment.Rest(wires[slot.SelectedWire], wireMinSize);
        }

        slot.SelectedWire = -1;
        UpdateDone();
    }

    private void UpdateDone()
    {
        var connected = 0;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i].SelectedWire == i)
            {
                connected++;
            }
        }

        Connected = connected;
        ProgressTarget = (progressBack is { } back && wiresCount > 0 ? back.Rect.Width / wiresCount : 0f) * (connected - (wiresCount / 2));
        if (progress is { } fill)
        {
            if (_tweens is { } tweens)
            {
                tweens.Kill(fill);
                tweens.LocalMoveX(fill, ProgressTarget, animDuration).SetTarget(fill);
            }
            else
            {
                fill.LocalPosition = fill.LocalPosition with { X = ProgressTarget };
            }
        }

        for (var i = 0; i < indicators.Length; i++)
        {
            indicators[i].SetActive(i < connected);
        }

        var green = connected >= wiresCount;
        if (endButton is { } button)
        {
            button.Sprite = (green ? _buttonGreenOffIcon : _buttonOffIcon) ?? button.Sprite;
        }

        if (endButtonState is { } state)
        {
            state.SpriteState = state.SpriteState with { Pressed = green ? _buttonGreenOnIcon : _buttonOnIcon };
        }
    }

    // The controls are wired on the live copy: a prototype's listeners would point at the prototype.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        endButtonState?.OnClick.AddListener(DoneCheck);
        for (var i = 0; i < slots.Length; i++)
        {
            var index = i;
            slots[i].button?.OnClick.AddListener(() => OnSlotClicked(index));
        }
    }
}
