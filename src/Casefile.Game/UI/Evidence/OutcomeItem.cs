using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Evidence;

/// <summary>What an outcome cell shows: a character (drawn by id) or a piece of evidence (its picture).</summary>
public enum OutcomeItemType
{
    character = 0,
    evidence = 1,
}

/// <summary>
/// A selectable cell of the outcome choice: a character or a piece of evidence, which the player picks as
/// the answer. A locked cell shows its lock and takes no tap.
/// </summary>
public sealed class OutcomeItem : Behaviour
{
#pragma warning disable SA1401 // the cell's widgets, filled by its builder
    public CharacterView? _characterView;
    public GameObject? _characterContainer;
    public Image? _icon;
    public GameObject? _lock;
    public Button? _clickArea;
    public GameObject? _selection;
#pragma warning restore SA1401

    public const float CellSize = 220f;

    [NotCloned]
    private string _name = string.Empty;

    [NotCloned]
    private string _description = string.Empty;

    public string Id { get; private set; } = string.Empty;

    public bool IsLocked { get; private set; }

    public bool IsSelected { get; private set; }

    public Button? ClickArea => _clickArea;

    /// <summary>Raised with the cell's id when the player taps it.</summary>
    public event Action<string>? EvidenceClicked;

    /// <summary>A hidden cell under <paramref name="parent"/>: selection ring, card, portrait or picture, lock; the card takes the tap.</summary>
    public static OutcomeItem Build(RectTransform parent, string name)
    {
        var rt = At(parent, name, new Vector2(0.5f, 0.5f), new Vector2(CellSize, CellSize));
        rt.GameObject.SetActive(false);
        var cell = rt.GameObject.AddComponent<OutcomeItem>();
        var ring = Fill(rt, "selection");
        Decor(ring, Color.Hex("E8B84A"));
        ring.GameObject.SetActive(false);
        cell._selection = ring.GameObject;
        var back = Fill(rt, "back");
        back.OffsetMin = new Vector2(8, 8);
        back.OffsetMax = new Vector2(-8, -8);
        Paint(back, Color.Hex("2B3140"));
        (cell._characterContainer, cell._characterView) = BookEvidenceItem.Portrait(back, CellSize);
        cell._icon = Decor(Fill(back, "icon"), Color.White);
        var padlock = At(rt, "lock", new Vector2(0.5f, 0.5f), new Vector2(72, 72));
        Decor(padlock, Color.Hex("4A5060"));
        padlock.GameObject.SetActive(false);
        cell._lock = padlock.GameObject;
        cell._clickArea = back.GameObject.AddComponent<Button>();
        return cell;
    }

    public void SetData(Sprite? icon, string desc, string name, string id, OutcomeItemType type)
    {
        _name = name ?? string.Empty;
        _description = desc ?? string.Empty;
        Id = id ?? string.Empty;
        var character = type == OutcomeItemType.character;
        _icon?.GameObject.SetActive(!character);
        _characterContainer?.SetActive(character);
        if (character)
        {
            _characterView?.SetDataWithoutSnapshot(Id, CharacterView.Neutral, false, false);
        }
        else if (_icon is not null)
        {
            _icon.Sprite = icon;
        }
    }

    public void Lock()
    {
        IsLocked = true;
        if (_clickArea is not null)
        {
            _clickArea.Interactable = false;
        }

        _lock?.SetActive(true);
    }

    public void Select() => SetSelected(true);

    public void Deselect() => SetSelected(false);

    public string GetName() => _name;

    public string GetDescription() => _description;

    public CharacterView? GetCurrentCharacterView() => _characterView;

    /// <summary>The picture the cell's icon shows.</summary>
    public Sprite? GetCurrentEvidenceIcon() => _icon?.Sprite;

    // Wired on the live cell: a template's listener would point at the template a copy leaves behind.
    protected override void Awake()
    {
        base.Awake();
        _clickArea?.OnClick.AddListener(() => EvidenceClicked?.Invoke(Id));
    }

    private void SetSelected(bool value)
    {
        IsSelected = value;
        _selection?.SetActive(value);
    }
}
