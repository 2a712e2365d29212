/*
 * Each test plays a chapter whose second step opens the portrait game, then drives slots, cards
 * and buttons directly through the live game object. Shown has to run first, since the cards and
 * slots are used only once the game's container is active; DropOn then imitates a full drag, and
 * Click a button tap. Results are read from three places: the visible pictures, the slots' looks,
 * and the story vertex, which becomes V3 when the game is won and V4 when it cannot be played. The
 * rig supplies the clock, so fades and the delayed ending move only when a test lets frames pass.
 */
using Casefile.Game.MiniGames;
using Casefile.Platform.UI;
using static Casefile.Game.MiniGames.PsychoPortraitMiniGame;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The psycho portrait: cards taken by divisibility, the portrait following the silhouette, the check and its one report.</summary>
public sealed class PsychoPortraitTests : IDisposable
{
    // The silhouette slot takes even ids (the man, 4, is right); the first trait slot multiples of 3 (its
    // card 7 is of its own set and still refused); the second multiples of 5.
    private const string Layer = """
        {"items": [], "miniGame": {"kind": "psycho_portrait",
          "shadows": ["woman", "man"], "first": ["cap_w", "hat_w", "cap_m", "hat_m"], "second": ["lamp_w", "book_w", "lamp_m", "book_m"], "final": "final",
          "slots": [
            {"type": "shadow", "id": 2, "correct": 4, "cards": [{"id": 2, "order": 0}, {"id": 4, "order": 1}]},
            {"type": "first", "id": 3, "correct": 3, "cards": [{"id": 3, "order": 0}, {"id": 9, "order": 1}, {"id": 7, "order": 1}]},
            {"type": "second", "id": 5, "correct": 5, "cards": [{"id": 5, "order": 0}, {"id": 25, "order": 1}]}]}}
        """;

    /// <summary>
    /// V2 has two ways out, and each leads to its own spoken line, so the vertex name alone tells a
    /// win (V3) from a failure (V4).
    /// </summary>
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$PsychoPortrait\nV3-V5\nCMD_Say$Narrator$won$null\nV4-V5\nCMD_Say$Narrator$lost$null\nV5\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    /// <summary>
    /// The location must be registered before a chapter sets it. xUnit builds a new instance for
    /// each test case, so each case gets its own rig and its own copy of this layer.
    /// </summary>
    public PsychoPortraitTests() => _rig.Rig.AddLocation("portrait_room", true, ("layer_location", Layer));

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up at each use because the game comes from the loaded location's layer; it cannot be
    /// read before a chapter has been played.
    /// </summary>
    private PsychoPortraitMiniGame Game => _rig.Game<PsychoPortraitMiniGame>();

    /// <summary>
    /// Single also demands that the layer has exactly one slot of the type; a missing or doubled
    /// slot throws here.
    /// </summary>
    private ItemSlot Slot(SlotType type) => Game._slots.Single(s => s._slotType == type);

    /// <summary>
    /// Works because card ids are unique across all three sets (2, 4, 3, 9, 7, 5, 25). Giving two
    /// slots a card with the same id would make this throw.
    /// </summary>
    private DragDrop Card(int id) => Game._dragDrops.Single(c => c.Id == id);

    /// <summary>
    /// Setting the location and showing the game take frames, so this waits for the container
    /// instead of assuming a fixed delay. A layer that fails its checks never gets here.
    /// </summary>
    private void Shown(string location = "portrait_room")
    {
        _rig.Play(location, Lines);
        Assert.True(_rig.Until(() => Game.itemContainer!.GameObject.ActiveSelf), "the portrait never showed");
    }

    /// <summary>Opens the card's slot set, picks the card up, moves it and lets go over <paramref name="on"/>.</summary>
    private bool DropOn(int id, SlotType on)
    {
        var card = Card(id);
        // The set opened is the one that owns the card, which may differ from the target slot;
        // this is how a card can be tried on another set's slot.
        Game._slots.Single(s => s._dragDrops.Contains(card)).OnSelectBtnClick();
        card.BeginDrag();
        card.DragBy(new System.Numerics.Vector2(30, 400));
        // The drop comes before the end of the drag because a slot refuses a card that is not
        // being dragged. Swapping the two calls would make each drop fail.
        var taken = Slot(on).Drop(card);
        card.EndDrag();
        return taken;
    }

    // The layer lies outside a live scene here, so a shown button is pressed through its click event.
    private static void Click(Button button)
    {
        // Invoking the event directly would work on a hidden or disabled button too, so this check
        // stands in for what a real tap needs.
        Assert.True(button.GameObject.ActiveSelf && button.Interactable, button.GameObject.Name + " does not take a tap");
        button.OnClick.Invoke();
    }

    /// <summary>
    /// Names keep the array's order and end in the picture's index, so "first_3" is the fourth
    /// picture of the first trait.
    /// </summary>
    private static string[] Visible(Image[] pictures) => pictures.Where(p => p.GameObject.ActiveSelf).Select(p => p.GameObject.Name).ToArray();

    /// <summary>
    /// The remainders are what refuse these cards: 2 % 3 = 2, 7 % 3 = 1 and 25 % 2 = 1. Owning the
    /// card does not help, as card 7 shows.
    /// </summary>
    [Theory]
    [InlineData(2, SlotType.First)] // another set's card, 2 not a multiple of 3
    [InlineData(7, SlotType.First)] // the slot's own card, 7 not a multiple of 3
    [InlineData(25, SlotType.Shadow)]
    public void ACardWhoseIdIsNoMultipleOfTheSlotsSpringsBackAndChangesNothing(int id, SlotType on)
    {
        Shown();
        var start = Card(id).Rect.AnchoredPosition;
        Assert.False(DropOn(id, on));
        Assert.False(Slot(on).Selected);
        Assert.False(Slot(on)._icon!.GameObject.ActiveSelf);
        // No frame runs between the drop and this line, so the card has to be back at once, not
        // gliding home.
        Assert.Equal(start, Card(id).Rect.AnchoredPosition);
        Assert.True(Card(id).BlocksPointer);
        Assert.Empty(Visible(Game._shadows));
        Assert.Equal(ShadowSex.None, Game.CurShadowSex);

        // A card that is not being dragged is not taken either.
        Assert.False(Slot(SlotType.Shadow).Drop(Card(4)));
    }

    /// <summary>
    /// A trait picture's index is the silhouette's order times two plus the card's order. Card 9
    /// (order 1) gives 1 * 2 + 1 = 3 for the man and 0 * 2 + 1 = 1 for the woman; card 5 (order 0)
    /// gives 2 and 0.
    /// </summary>
    [Fact]
    public void TraitsBeforeTheSilhouetteShowTheMansVersionsAndTheWomansSilhouetteDroppedAfterSwapsBoth()
    {
        Shown();
        Assert.True(DropOn(9, SlotType.First));
        Assert.Equal(["shadows_1"], Visible(Game._shadows));
        Assert.Equal(["first_3"], Visible(Game._itemsGrp1));
        Assert.True(DropOn(5, SlotType.Second));
        Assert.Equal(["second_2"], Visible(Game._itemsGrp2));
        Assert.False(Game._checkButton!.GameObject.ActiveSelf);

        Assert.True(DropOn(2, SlotType.Shadow));
        Assert.Equal(ShadowSex.Female, Game.CurShadowSex);
        Assert.Equal(["shadows_0"], Visible(Game._shadows));
        Assert.Equal(["first_1"], Visible(Game._itemsGrp1));
        Assert.Equal(["second_0"], Visible(Game._itemsGrp2));
        Assert.True(Game._checkButton.GameObject.ActiveSelf);
        // The taken card is back in its set, no longer dragged.
        Assert.All(Slot(SlotType.Shadow)._dragDrops, c => Assert.False(c.Selected));

        // A filled slot accepts another card, and the traits follow the new silhouette without
        // being dropped again.
        Assert.True(DropOn(4, SlotType.Shadow));
        Assert.Equal(ShadowSex.Male, Game.CurShadowSex);
        Assert.Equal(["shadows_1", "first_3", "second_2"], Visible(Game._shadows).Concat(Visible(Game._itemsGrp1)).Concat(Visible(Game._itemsGrp2)));
    }

    [Fact]
    public void AWrongSetShowsRedIsFilledAgainAndTheRightOneShowsGreenThenTheFinalPictureAndReportsOnce3SAfterNext()
    {
        Shown();
        Assert.Equal(HeaderTerm, Game._header!.Text);
        Assert.Equal(ButtonTerm, Game._checkBtnText!.Text);
        var ends = 0;
        Game.OnMiniGameEnd += _ => ends++;

        // Opening a slot turns it yellow and the others white, with its own cards over the shade.
        Slot(SlotType.First).OnSelectBtnClick();
        Assert.Equal([ItemSlot.White, ItemSlot.Yellow, ItemSlot.White], Game._slots.Select(s => s.Look));
        Assert.True(Game._itemsCover!.ActiveSelf);
        Assert.Equal([3, 9, 7], Game._dragDrops.Where(c => c.GameObject.ActiveSelf).Select(c => c.Id));

        // The single & runs all three drops even if an earlier one is refused; && would leave
        // later slots empty.
        Assert.True(DropOn(4, SlotType.Shadow) & DropOn(9, SlotType.First) & DropOn(5, SlotType.Second));
        Click(Game._checkButton!);
        // Card 9 is accepted because 9 is a multiple of 3, yet the slot's right card is 3, so
        // being taken and being correct are separate questions.
        Assert.Equal([ItemSlot.Green, ItemSlot.Red, ItemSlot.Green], Game._slots.Select(s => s.Look));
        Assert.False(Game.IsCorrect);
        Assert.Equal(WrongTerm, Game._answerText!.Text);
        Assert.True(Game._answerContainer!.ActiveSelf && Game._nextBtn!.GameObject.ActiveSelf);
        Assert.False(Game._checkButton!.GameObject.ActiveSelf || Game._itemsCover.ActiveSelf);
        Assert.All(Game._dragDrops, c => Assert.False(c.GameObject.ActiveSelf));

        Click(Game._nextBtn);
        Assert.False(Game._answerContainer.ActiveSelf || Game._nextBtn.GameObject.ActiveSelf);
        // The verdict's looks stay until a slot is opened.
        Assert.Equal([ItemSlot.Green, ItemSlot.Red, ItemSlot.Green], Game._slots.Select(s => s.Look));
        // Four seconds is longer than the three-second wait after a right answer, so an ending
        // wrongly started by this next tap would have shown by now.
        _rig.Seconds(4f);
        Assert.Equal((0, "V2"), (ends, _rig.Vertex));

        Assert.True(DropOn(3, SlotType.First));
        // DropOn opens the slot first, which clears the verdict from all three slots, and the drop
        // then takes away the yellow of the opened one.
        Assert.Equal([ItemSlot.White, ItemSlot.White, ItemSlot.White], Game._slots.Select(s => s.Look));
        Assert.True(Game._checkButton.GameObject.ActiveSelf);
        Click(Game._checkButton);
        Assert.Equal([ItemSlot.Green, ItemSlot.Green, ItemSlot.Green], Game._slots.Select(s => s.Look));
        Assert.Equal(CorrectTerm, Game._answerText.Text);

        Click(Game._nextBtn);
        // A second press that skips Click's checks; the count of one end further down proves that
        // it starts no second report.
        Game._nextBtn.OnClick.Invoke();
        Assert.True(Game._finalImage!.GameObject.ActiveSelf);
        Assert.Empty(Visible(Game._shadows).Concat(Visible(Game._itemsGrp1)).Concat(Visible(Game._itemsGrp2)));
        Assert.All(Game._slots, s => Assert.False(s._selectButton!.Interactable));
        _rig.Seconds(0.5f);
        Assert.InRange(Game._finalImage.Color.A, 0.3f, 0.9f);
        // With the half second above this makes 2.8 s since the tap, just short of the
        // three-second wait, so the picture is fully opaque but the story has not moved.
        _rig.Seconds(2.3f);
        Assert.Equal((0, "V2"), (ends, _rig.Vertex));
        Assert.Equal(1f, Game._finalImage.Color.A, 2);

        Assert.True(_rig.Until(() => _rig.Vertex != "V2"), "the right portrait never ended the game");
        _rig.H.Settle();
        // The win is reported once to listeners and once in the batch, and the story takes V2's
        // first edge.
        Assert.Equal(("V3", 1, 1), (_rig.Vertex, ends, _rig.Validations));

        // Shown again, a solved portrait keeps its final picture and offers the next button, so it cannot stall.
        Game.SetData("0");
        // Runs the show routine to its end by hand, without letting frames pass between its steps.
        for (var show = Game.Show(); show.MoveNext();)
        {
        }

        Assert.True(Game._nextBtn.GameObject.ActiveSelf && Game._finalImage.GameObject.ActiveSelf);
        Click(Game._nextBtn);
        _rig.Seconds(3.2f);
        // The count goes from one to two: the once-only rule holds for a showing, not for the life
        // of the game object.
        Assert.Equal(2, ends);
    }

    [Fact]
    public void TheHintFadesInOnTheFirstSlotOpenedOnlyAndOutAfterThreeSeconds()
    {
        Shown();
        var hint = Game._tutorContainer!;
        Assert.Equal(0f, hint.Alpha);
        Slot(SlotType.Shadow).OnSelectBtnClick();
        Assert.Equal(TutorTerm, Game._tutorText!.Text);
        _rig.Seconds(1.1f);
        Assert.Equal(1f, hint.Alpha, 2);
        // This brings the time since opening to 3.6 s, enough for the hint to have faded out
        // again.
        _rig.Seconds(2.5f);
        Assert.Equal(0f, hint.Alpha, 2);

        Slot(SlotType.Second).OnSelectBtnClick();
        // The same 1.1 s that brought the hint to full strength the first time, so a repeated hint
        // could not be missed.
        _rig.Seconds(1.1f);
        Assert.Equal(0f, hint.Alpha, 2);
    }

    /// <summary>
    /// The cases are, in order: no second trait slot; a silhouette slot with id 0, which cannot
    /// serve as a divisor; and a right card, 3, that is neither in the silhouette's set nor a
    /// multiple of its id 2.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "shadow", "id": 2, "correct": 4, "cards": [{"id": 4, "order": 1}]}, {"type": "first", "id": 3, "correct": 3, "cards": [{"id": 3, "order": 0}]}""")]
    [InlineData("""{"type": "shadow", "id": 0, "correct": 4, "cards": [{"id": 4, "order": 1}]}, {"type": "first", "id": 3, "correct": 3, "cards": [{"id": 3}]}, {"type": "second", "id": 5, "correct": 5, "cards": [{"id": 5}]}""")]
    [InlineData("""{"type": "shadow", "id": 2, "correct": 3, "cards": [{"id": 4, "order": 1}]}, {"type": "first", "id": 3, "correct": 3, "cards": [{"id": 3}]}, {"type": "second", "id": 5, "correct": 5, "cards": [{"id": 5}]}""")]
    public void APortraitThatCannotBeSolvedIsLoggedAndTheStepFailsOnce(string slots)
    {
        var layer = """{"items": [], "miniGame": {"kind": "psycho_portrait", "shadows": ["w", "m"], "first": ["a", "b", "c", "d"], "second": ["e", "f", "g", "h"], "slots": [""" + slots + "]}}";
        _rig.Rig.AddLocation("broken_portrait", true, ("layer_location", layer));
        // Played directly, not through Shown, because the container must stay hidden and waiting
        // for it would fail.
        _rig.Play("broken_portrait", Lines);
        Assert.True(_rig.Until(() => _rig.Vertex == "V4"), "the step never failed");
        // The extra second gives a repeated failure time to appear before the counts are compared.
        _rig.Seconds(1f);
        Assert.Equal(("V4", 1), (_rig.Vertex, _rig.Validations));
        Assert.Contains(_rig.H.NetLog, m => m.Contains("PsychoPortrait", StringComparison.Ordinal) && m.Contains("slot", StringComparison.Ordinal));
        Assert.False(Game.itemContainer!.GameObject.ActiveSelf);
    }
}
