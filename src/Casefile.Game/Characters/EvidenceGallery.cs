using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// Developer bar over the running game (LeftCtrl+E): its buttons make the open book reveal the next clue,
/// pictured piece of evidence or character of the board, through the inventory as a story line would, so
/// the toast, the pop-up and the board answer them as they do in a chapter. The bar is small and leaves the
/// reading screen's windows in view.
/// </summary>
public sealed class EvidenceGallery : Behaviour
{
    public const string NothingLeft = "nothing left to reveal";

    public GameObject? content;
    public Button? clueButton;
    public Button? evidenceButton;
    public Button? characterButton;
    public Label? status;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    // Optional: the window passes its developer keys; a headless run has none.
    [Inject(Optional = true)]
    private IDeveloperKeys? _keys = null;

    public bool IsShown => content?.ActiveSelf == true;

    /// <summary>Builds the hidden bar at the bottom of <paramref name="canvas"/>.</summary>
    public static EvidenceGallery Build(Canvas canvas, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(theme);
        var root = UiSystem.CreateChild("evidence_gallery", canvas.RectTransform);
        root.Stretch();
        var gallery = root.GameObject.AddComponent<EvidenceGallery>();
        var bar = At(root, "bar", new Vector2(0.5f, 0f), new Vector2(1040, 190), new Vector2(0, 110));
        bar.GameObject.SetActive(false);
        gallery.content = bar.GameObject;
        Paint(Fill(bar, "backdrop"), theme.Night with { A = 0.85f });
        gallery.status = Text(At(bar, "status", new Vector2(0.5f, 1f), new Vector2(1000, 60), new Vector2(0, -34)), "Evidence gallery", theme.SecondarySize, theme.Paper);
        gallery.status.RaycastTarget = false;
        gallery.clueButton = GalleryButton(bar, "new_clue", "New clue", 1f / 6f, theme, gallery.RevealClue);
        gallery.evidenceButton = GalleryButton(bar, "new_evidence", "New evidence", 0.5f, theme, gallery.RevealEvidence);
        gallery.characterButton = GalleryButton(bar, "new_character", "New character", 5f / 6f, theme, gallery.MeetCharacter);
        return gallery;
    }

    protected override void Update()
    {
        if (_keys is not null && _keys.IsHeld(DeveloperKey.LeftControl) && _keys.WentDown(DeveloperKey.E))
        {
            content?.SetActive(!IsShown);
        }
    }

    public void Show() => content?.SetActive(true);

    public void Hide() => content?.SetActive(false);

    /// <summary>Finds the current chapter's next clue not found yet; its id, or none when every clue is found.</summary>
    public string? RevealClue() => Reveal(e => string.IsNullOrEmpty(e.IconName));

    /// <summary>Finds the current chapter's next pictured piece of evidence not found yet.</summary>
    public string? RevealEvidence() => Reveal(e => !string.IsNullOrEmpty(e.IconName));

    /// <summary>Meets the book's next character of the board not met yet.</summary>
    public string? MeetCharacter()
    {
        var id = _bookManager.CurBookId is { } book && _bookManager.CurBookConfig.CharactersWindowData?.ItemData is { } items
            ? items.Select(i => i?.CharacterId).OfType<string>().FirstOrDefault(c => _bookManager.CurBookConfig.FindCharacter(c) is not null && !_inventoryManager.HasCharacter(book, c))
            : null;
        if (id is not null)
        {
            _inventoryManager.PutSeenCharacter(id);
        }

        return Report("met", id);
    }

    private string? Reveal(Func<EvidenceData, bool> kind)
    {
        string? id = null;
        if (_bookManager.CurBookId is { } book)
        {
            var config = _bookManager.CurBookConfig;
            var chapter = _bookManager.CurChapterId;
            var entry = config.Windows?.EvidenceWindow?.FirstOrDefault(w => w is not null && w.ChapterId == chapter);
            id = (entry?.Items ?? []).Select(i => i?.EvidenceId).OfType<string>()
                .FirstOrDefault(e => config.FindEvidence(e) is { } record && kind(record) && !_inventoryManager.HasEvidence(book, e));
        }

        if (id is not null)
        {
            _inventoryManager.AddEvidence(id);
        }

        return Report("found", id);
    }

    private string? Report(string what, string? id)
    {
        if (status is not null)
        {
            status.Text = id is null ? NothingLeft : what + ": " + id;
        }

        return id;
    }

    private static Button GalleryButton(RectTransform bar, string name, string text, float x, Theme theme, Func<string?> reveal)
    {
        var rt = At(bar, name, new Vector2(x, 0f), new Vector2(320, 96), new Vector2(0, 66));
        Paint(rt, theme.Amber);
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => reveal());
        var label = Text(Fill(rt, "label"), text, theme.BodySize * 0.85f, theme.Ink, style: FontStyle.Bold);
        label.RaycastTarget = false;
        return button;
    }
}
