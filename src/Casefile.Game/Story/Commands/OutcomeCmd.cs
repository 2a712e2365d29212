/*
 * Runs the story step in which the player picks one character or piece of evidence from a short
 * list and confirms it with a button. SetDataCmd builds the panel on first use, loads the ids of
 * the line and fills one tile per id. A tap on a tile goes to UpdateCurrent, which fills the
 * preview, remembers the pick in _current and enables the result button. That button calls
 * CheckCorrectEvidence, which turns the pick into an index in _evidenceItemIds and answers the
 * story with it. ShowCmd and HideCmd start and stop the idle hint driven by OnSecond.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Names the culprit or the decisive evidence: a question, a row of characters or evidence, a preview
/// of the picked one with its name and description, and a result button. The result follows the edge
/// of the picked entry's position in the line; the script routes each entry to its branch.
/// </summary>
public sealed partial class OutcomeCmd : BookCmdBase<OutcomeCmd>, IOptionButtons, Casefile.Game.Tutorial.ITutorialCommand
{
    [Inject]
    private IInstantiator _instantiator = null!;
    [Inject]
    private ConfigManager _configManager = null!;

    /// <summary>
    /// Inside this class the plain name Type means this enum, so System.Type has to be written in
    /// full here.
    /// </summary>
    public enum Type
    {
        character = 0,
        evidence = 1,
    }

    public const string ReportType = "Outcome";
    public const float IdleSeconds = 5f;

#pragma warning disable SA1401, SA1307, IDE1006 // the panel's widgets, filled when the panel is built
    public UIOptionButton? _resultButton;
    public GameObject? _currentUnselected;
    public Image? _currentEvidenceIcon;
    public CharacterView? _currentCharacterView;
    public GameObject? _currentCharacterContainer;
    public Label? _evidenceName;
    public Label? _evidenceDescription;
    public Label? _questionTitle;
    public Label? _selectEvidence;
    public RectTransform? _itemsParent;
    public GameObject? _evidenceGrpx2;
    /// <summary>
    /// Built once with the panel and refilled by later lines, unlike the tiles in _evidenceItems,
    /// which are destroyed and made anew.
    /// </summary>
    public OutcomeItem[] _evidenceGrpx2Items = [];
    public GameObject? _evidenceGrpx3;
    public OutcomeItem[] _evidenceGrpx3Items = [];
    public string _selectPersonTextWay = "ui/outcome/select_person";
    public string _selectEvidenceTextWay = "ui/outcome/select_evidence";
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private Casefile.Game.Tutorial.TutorialManager _tutorialManager = null!;

    // Optional: the command tests' rig has no canvases; the game always binds them.
    [Inject(Optional = true)]
    private GameCanvases? _canvases = null;

    [NotCloned]
    private Data? _data;

    /// <summary>
    /// The order matters: an id's position here is both its tile's position and the edge the story
    /// takes. The count also selects which tile set Tiles reads.
    /// </summary>
    [NotCloned]
    private List<string> _evidenceItemIds = new();

    /// <summary>Tiles made for four or more ids; they live until the next set-data.</summary>
    [NotCloned]
    private readonly List<OutcomeItem> _evidenceItems = new();

    /// <summary>
    /// The last tile picked. SetDataCmd sets it back to null; clearing the preview with
    /// UpdateCurrent(null) leaves it as it is.
    /// </summary>
    [NotCloned]
    private OutcomeItem? _current;

    /// <summary>
    /// One type for the whole line, taken from its first id; it selects the hint text, the lookup
    /// in Fill and the preview widget.
    /// </summary>
    [NotCloned]
    private Type _currentType;

    /// <summary>
    /// Seconds counted by OnSecond since the panel was shown or the preview last changed.
    /// </summary>
    [NotCloned]
    private float _helpTimer;

    [NotCloned]
    private IdleCue? _idleCue;

    /// <summary>
    /// Fallback sprites on a headless texture backend, made on first use when no canvases are bound
    /// and then kept.
    /// </summary>
    [NotCloned]
    private ShellSprites? _ownSprites;

    public bool Tutorial => _data?.Tutorial ?? false;

    public Button? ResultButton => _resultButton?.OptionButton;

    /// <summary>The tile of entry <paramref name="idx"/> in the shown set (two, three or more entries), or null.</summary>
    public OutcomeItem? Option(int idx) => Tiles is var tiles && idx >= 0 && idx < tiles.Count ? tiles[idx] : null;

    public Button? OptionButton(int idx) => Option(idx)?.ClickArea;

    Button? Casefile.Game.Tutorial.ITutorialCommand.NextButton => null;

    Button? Casefile.Game.Tutorial.ITutorialCommand.GuessButton => null;

    object? Casefile.Game.Tutorial.ITutorialCommand.Option(int idx) => Option(idx);

    public OutcomeItem? Current => _current;

    public Type CurrentType => _currentType;

    /// <summary>The tiles of the shown set, in line order.</summary>
    public IReadOnlyList<OutcomeItem> Tiles =>
        (_evidenceItemIds.Count > 3 ? _evidenceItems : _evidenceItemIds.Count == 3 ? _evidenceGrpx3Items.AsEnumerable() : _evidenceGrpx2Items)
            .Take(_evidenceItemIds.Count).ToList();

    /// <summary>For a reader: the entries' names; choosing one picks its tile and presses the result button.</summary>
    public IReadOnlyList<string> Options => Tiles.Select(t => t.GetName()).ToList();

    /// <summary>
    /// Follows the same two steps as a tap on a tile and a press of the button, so the tutorial's
    /// click lock in UpdateCurrent applies here too. An index outside the shown tiles does nothing.
    /// </summary>
    public void Choose(int option)
    {
        if (option >= 0 && option < Tiles.Count)
        {
            UpdateCurrent(Tiles[option]);
            CheckCorrectEvidence();
        }
    }

    private ShellSprites Sprites => _canvases?.Sprites ?? (_ownSprites ??= new ShellSprites(new TextureStore(new HeadlessTextureBackend())));

    /// <summary>
    /// A null or empty term gives empty text without a lookup, so a missing key blanks its label.
    /// </summary>
    private string Translate(string? term) =>
        string.IsNullOrEmpty(term) ? string.Empty : GetDialogueText(term);

    /// <summary>
    /// Null when no book is open or the open book has no config; callers then fall back to showing
    /// raw ids.
    /// </summary>
    private BookConfigData? BookConfig => _bookManager.CurBookId is { } book ? _configManager.BookConfigData.GetValueOrDefault(book) : null;

    /// <summary>Evidence when <paramref name="id"/> is one of the open book's evidence, else a character.</summary>
    public Type CheckCmdType(string? id) => BookConfig?.CheckEvidenceExists(id) == true ? Type.evidence : Type.character;

    protected override IEnumerator SetDataCmd()
    {
        // Has to come first: until the panel exists the two fixed tile arrays are empty, and
        // indexing them below would throw.
        EnsurePanel();
        // Clears the tiles made for an earlier line of four or more ids. The tiles of the fixed
        // groups stay and are refilled.
        foreach (var tile in _evidenceItems)
        {
            SceneObject.Destroy(tile.GameObject);
        }

        _evidenceItems.Clear();
        _current = null;
        // Missing data, or data of another type, becomes an empty Data, so the reads below need no
        // null check.
        _data = _cmdData as Data ?? new Data();
        Put(_questionTitle, Translate(_data.TitleWay));
        _evidenceItemIds = _data.Ids.ToList();
        // The first id decides for all. If it is evidence, the other ids are looked up as evidence
        // too, and one that is not found shows its raw id.
        _currentType = CheckCmdType(_evidenceItemIds.FirstOrDefault());
        var hint = Translate(_currentType == Type.evidence ? _selectEvidenceTextWay : _selectPersonTextWay);
        Put(_selectEvidence, hint);
        _itemsParent?.GameObject.SetActive(false);
        _evidenceGrpx2?.SetActive(false);
        _evidenceGrpx3?.SetActive(false);
        // The fixed tiles may still be on from an earlier line. With a single id the loop below
        // turns on the first tile of the pair, and the second has to stay hidden.
        foreach (var tile in _evidenceGrpx2Items.Concat(_evidenceGrpx3Items))
        {
            tile.GameObject.SetActive(false);
        }

        var count = _evidenceItemIds.Count;
        for (var i = 0; i < count; i++)
        {
            // One or two ids use the pair, three use the trio, and five would make five new tiles,
            // item_0 to item_4. Tiles repeats these limits, so change both together.
            var tile = count <= 2 ? _evidenceGrpx2Items[i] : count == 3 ? _evidenceGrpx3Items[i] : NewTile(i);
            Fill(tile, _evidenceItemIds[i]);
            tile.GameObject.SetActive(true);
        }

        (count > 3 ? _itemsParent?.GameObject : count == 3 ? _evidenceGrpx3 : _evidenceGrpx2)?.SetActive(true);
        // Empties the preview but does not touch the result button, which is why the next call
        // disables it separately.
        UpdateCurrent(null);
        SetResultButtonStartSettings();
        yield return null;
    }

    private OutcomeItem NewTile(int index)
    {
        var tile = OutcomeItem.Build(_itemsParent!, "item_" + index);
        // The tile is built by a static method, not by the injector, so its injected members are
        // filled here, before it gets its data.
        _instantiator.InjectGameObject(tile.GameObject);
        tile.EvidenceClicked += _ => UpdateCurrent(tile);
        _evidenceItems.Add(tile);
        return tile;
    }

    /// <summary>A character (no icon; its name and description) or an evidence (its picture too); an id the book lacks shows as typed.</summary>
    private void Fill(OutcomeItem tile, string id)
    {
        if (_currentType == Type.evidence)
        {
            // With no match the icon is null, the description is empty and the name is the id
            // itself.
            var evidence = BookConfig?.FindEvidence(id);
            tile.SetData(evidence?.Icon, Translate(evidence?.DescriptionKey), evidence is null ? id : Translate(evidence.NameKey), id, OutcomeItemType.evidence);
            return;
        }

        var character = BookConfig?.FindCharacter(id);
        tile.SetData(null, Translate(character?.DescriptionKey), character is null ? id : Translate(character.NameKey), id, OutcomeItemType.character);
    }

    /// <summary>
    /// Puts the button back to its state before a pick: the select hint as its text, and disabled
    /// until UpdateCurrent receives a tile.
    /// </summary>
    public void SetResultButtonStartSettings()
    {
        if (_resultButton is null)
        {
            return;
        }

        _resultButton.SetPrice(string.Empty, 0, 0, false, false);
        _resultButton.SetText(Translate(_currentType == Type.evidence ? _selectEvidenceTextWay : _selectPersonTextWay));
        _resultButton.EnableButton(false);
    }

    /// <summary>Picks <paramref name="selectedItem"/> into the preview, or clears the preview for none.</summary>
    public void UpdateCurrent(OutcomeItem? selectedItem)
    {
        // The tutorial can block taps on a tile. A null item skips this check, so clearing the
        // preview works even while taps are blocked.
        if (selectedItem is not null && _tutorialManager.IsClickDisabled(selectedItem.ClickArea))
        {
            return;
        }

        if (_current is not null && selectedItem is not null)
        {
            // Picks are compared by id, not by tile. Tapping the picked entry again returns before
            // the timer is reset, so it does not put off the idle pulse.
            if (_current.Id == selectedItem.Id)
            {
                return;
            }

            _current.Deselect();
        }

        _helpTimer = 0f;
        if (selectedItem is null)
        {
            // Clearing ends here, before the button and _current are changed.
            Put(_evidenceName, string.Empty);
            Put(_evidenceDescription, string.Empty);
            _currentUnselected?.SetActive(true);
            _currentCharacterContainer?.SetActive(false);
            _currentEvidenceIcon?.GameObject.SetActive(false);
            return;
        }

        _resultButton?.EnableButton(true);
        _resultButton?.SetPrice(null, 0, 0, true, false);
        _currentUnselected?.SetActive(false);
        var character = _currentType == Type.character;
        // The character view and the evidence icon stand on the same spot of the preview, so
        // exactly one of them is turned on.
        _currentCharacterContainer?.SetActive(character);
        _currentEvidenceIcon?.GameObject.SetActive(!character);
        if (character)
        {
            _currentCharacterView?.SetDataWithoutSnapshot(selectedItem.Id, CharacterView.Neutral, false, false);
        }
        else if (_currentEvidenceIcon is not null)
        {
            _currentEvidenceIcon.Sprite = selectedItem.GetCurrentEvidenceIcon();
        }

        Put(_evidenceName, selectedItem.GetName());
        Put(_evidenceDescription, selectedItem.GetDescription());
        _current = selectedItem;
        selectedItem.Select();
    }

    /// <summary>The result: the picked entry's position is the edge; the report names no option of its own.</summary>
    public void CheckCorrectEvidence()
    {
        // Without a pick there is no edge to follow, so the call does nothing.
        if (_current is not { } picked)
        {
            return;
        }

        picked.Deselect();
        UpdateCurrent(null);
        // Picking the third of three entries gives 2, and the story follows edge 2. If an id is
        // listed twice, both tiles give the position of the first.
        var index = _evidenceItemIds.IndexOf(picked.Id);
        // Set before Validate, so the command already counts as done if the callback runs within
        // that call.
        _isDone = true;
        // The index reaches the story through the callback's Answer call; the report itself
        // carries 0 whichever entry was picked.
        _bookManager.Story.Validate(new StoryStepReport(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, ReportType, _bookManager.Story.State.Vertex?.Name ?? string.Empty, 0), () => Story.Answer(index), null, false);
    }

    protected override IEnumerator ShowCmd()
    {
        GameObject.SetActive(true);
        // Zeroed before subscribing, so time counted during an earlier showing does not bring the
        // first pulse forward.
        _helpTimer = 0f;
        SubscribeSecond(true);
        yield return null;
    }

    /// <summary>Stays not done: only the result button completes the command.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    protected override IEnumerator HideCmd()
    {
        // Takes the selected look off the pick and then stops the ticks, so a hidden panel does
        // not pulse.
        _current?.Deselect();
        SubscribeSecond(false);
        yield return null;
    }

    protected override void OnDestroy()
    {
        // The object can be destroyed without HideCmd having run, so the subscription is ended
        // here as well.
        SubscribeSecond(false);
        base.OnDestroy();
    }

    /// <summary>
    /// The one cue is kept in a field so that unsubscribing acts on the same object that was
    /// subscribed.
    /// </summary>
    private void SubscribeSecond(bool on) => (_idleCue ??= new IdleCue(OnSecond)).Subscribe(_eventManager, on);

    /// <summary>After 5 idle seconds the result button pulses once a second when it can be pressed, else the unpicked tiles do.</summary>
    public void OnSecond(float dt)
    {
        // With ticks of one second, the sums 1 to 4 return early and 5 pulses. The timer is not
        // reset by a pulse, so later ticks pulse too until a new pick or showing sets it to 0.
        _helpTimer += dt;
        if (_helpTimer < IdleSeconds)
        {
            return;
        }

        // The button is enabled by a pick, so before one this fails and the tiles pulse instead,
        // pointing the player to the step still to do.
        if (_resultButton?.OptionButton is { Enabled: true } result)
        {
            Pulse(result.Transform);
            return;
        }

        foreach (var tile in Tiles.Where(t => !t.IsSelected))
        {
            Pulse(tile.Transform);
        }
    }

    private void Pulse(Transform target) => IdleCue.Pulse(_tweens, target, 1.05f);

    private static void Put(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>The panel, built once on the command's own object (its template carries only data).</summary>
    private void EnsurePanel()
    {
        // The result button is the last widget to be built, so it serves as the sign that the
        // whole panel exists. Keep it last if widgets are added.
        if (_resultButton is not null)
        {
            return;
        }

        var theme = Theme.Default;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();
        var panel = At(root, "panel", new Vector2(0.5f, 0.45f), new Vector2(1000, 1600));
        Paint(panel, theme.Night.WithAlpha(0.9f), Sprites.Card, ImageType.Sliced);
        // The question keeps between the reading screen's moneybox and its Settings button, which stand over the
        // panel's top corners.
        var question = Band(panel, "question", 0.94f, 140);
        question.OffsetMin = new Vector2(150, question.OffsetMin.Y);
        question.OffsetMax = new Vector2(-300, question.OffsetMax.Y);
        _questionTitle = Text(question, string.Empty, theme.HeaderSize, theme.Paper);
        _questionTitle.MinFontSize = theme.HeaderSize * 0.6f;

        var preview = At(panel, "preview", new Vector2(0.5f, 0.7f), new Vector2(900, 520));
        Paint(preview, theme.Slate, Sprites.Card, ImageType.Sliced);
        // The disc, the evidence icon and the character stage share this centre; UpdateCurrent
        // switches between them.
        var unselected = At(preview, "unselected", new Vector2(0.25f, 0.5f), new Vector2(300, 300));
        Decor(unselected, theme.Steel.WithAlpha(0.5f), Sprites.Circle);
        // Before a pick the disc carries the atlas's magnifier, not a bare disc; off until the atlas has it.
        var mark = Decor(At(unselected, "mark", new Vector2(0.5f), new Vector2(160, 160)), Color.White);
        mark.PreserveAspect = true;
        BundleIcon.Attach(mark, ShellIcons.Magnifier);
        mark.Enabled = false;
        _instantiator.InjectGameObject(mark.GameObject);
        _currentUnselected = unselected.GameObject;
        var icon = At(preview, "icon", new Vector2(0.25f, 0.5f), new Vector2(300, 300));
        _currentEvidenceIcon = Decor(icon, Color.White);
        var stage = At(preview, "character", new Vector2(0.25f, 0.5f), new Vector2(300, 480));
        _currentCharacterView = CharacterView.Build(stage, "view");
        _currentCharacterContainer = stage.GameObject;
        _instantiator.InjectGameObject(stage.GameObject);
        _evidenceName = Text(At(preview, "name", new Vector2(0.7f, 0.8f), new Vector2(480, 80)), string.Empty, theme.BodySize, theme.Gold, Casefile.Platform.Text.HorizontalAlignment.Left);
        _evidenceDescription = Text(At(preview, "description", new Vector2(0.7f, 0.4f), new Vector2(480, 300)), string.Empty, theme.SecondarySize, theme.Paper, Casefile.Platform.Text.HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);

        _selectEvidence = Text(Band(panel, "hint", 0.4f, 60), string.Empty, theme.SecondarySize, theme.SecondaryText);
        _evidenceGrpx2Items = Group(panel, "group_2", 2, out _evidenceGrpx2);
        _evidenceGrpx3Items = Group(panel, "group_3", 3, out _evidenceGrpx3);
        // Lies on the same place as the two fixed groups, so SetDataCmd hides all three before
        // showing one. A layout group places these tiles because their number varies from line to
        // line.
        _itemsParent = At(panel, "items", new Vector2(0.5f, 0.25f), new Vector2(940, 260));
        var layout = _itemsParent.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        _itemsParent.GameObject.SetActive(false);

        var result = At(panel, "result", new Vector2(0.5f, 0.08f), new Vector2(620, 130));
        _resultButton = UIOptionButton.Build(result, "result_button", theme, Sprites, new Vector2(620, 130), withDiscount: false);
        _instantiator.InjectGameObject(_resultButton.GameObject);
        _resultButton.GameObject.SetActive(true);
        // Subscribed here because the panel is built once; subscribing in SetDataCmd would add a
        // handler for every line and send several reports per press.
        _resultButton.onClick += CheckCorrectEvidence;
    }

    private OutcomeItem[] Group(RectTransform panel, string name, int count, out GameObject? group)
    {
        var row = At(panel, name, new Vector2(0.5f, 0.25f), new Vector2(940, 260));
        group = row.GameObject;
        var tiles = new OutcomeItem[count];
        for (var i = 0; i < count; i++)
        {
            var tile = OutcomeItem.Build(row, "item_" + i);
            // Centres the row on 0 in steps of CellSize + 40: two tiles stand at -0.5 and 0.5
            // steps, three at -1, 0 and 1.
            tile.Transform.LocalPosition = new Vector3((i - ((count - 1) / 2f)) * (OutcomeItem.CellSize + 40), 0, 0);
            _instantiator.InjectGameObject(tile.GameObject);
            var captured = tile;
            tile.EvidenceClicked += _ => UpdateCurrent(captured);
            tiles[i] = tile;
        }

        // Stays hidden until SetDataCmd gets a line with a matching number of ids.
        row.GameObject.SetActive(false);
        return tiles;
    }
}
