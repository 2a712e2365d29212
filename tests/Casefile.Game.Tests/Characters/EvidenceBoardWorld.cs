/*
 * Starts a game in a temporary folder, gives it a small book and makes that book current, so that
 * tests can meet characters, find evidence and open the board. Meet and Find go through the
 * inventory, and the board opens and closes through the window manager. Both window calls step the
 * host until the change is finished, so a test can read the board as soon as they return.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>
/// A started game with one open book: three listed characters (one the book does not define), one
/// pictured piece of evidence and two clues in chapter "ch_1" (and an entry the book does not define).
/// </summary>
internal sealed class EvidenceBoardWorld : IDisposable
{
    public const string BookId = "board_case";
    public const float Frame = 0.01f;

    private readonly TempFolder _folder = new();

    /// <summary>
    /// The two flags leave out the clues or the knife, which lets a test open the board with an
    /// empty tab.
    /// </summary>
    public EvidenceBoardWorld(bool clues = true, bool pictured = true)
    {
        Game = new SdkGame(_folder.Path);
        Ui = Game.StartWindows();
        Assert.True(Game.StartAccepted());
        Game.Configs.BookListConfigData = new BookListConfigData
        {
            Books = [new BookData { Id = BookId, Chapters = [new ChapterData { Id = "ch_1" }, new ChapterData { Id = "ch_2" }] }],
        };
        // Called once the list is complete, because a book or chapter added later would be missing
        // from what was cached.
        Game.Configs.BookListConfigData.CacheData();
        var evidence = new List<EvidenceData>();
        if (pictured)
        {
            // The icon name is what sets this entry apart from the clues below, which have none.
            // It is added first, so it is also the first item of the chapter's evidence window.
            evidence.Add(new EvidenceData { Id = "knife", NameKey = "knife_name", DescriptionKey = "knife_desc", IconName = "knife_icon" });
        }

        if (clues)
        {
            evidence.Add(new EvidenceData { Id = "clue_a", NameKey = "clue_a_name", DescriptionKey = "clue_a_desc" });
            evidence.Add(new EvidenceData { Id = "clue_b", NameKey = "clue_b_name", DescriptionKey = "clue_b_desc" });
        }

        Config = new BookConfigData
        {
            Characters =
            [
                new CharacterData { Id = "hale", NameKey = "hale_name", DescriptionKey = "hale_desc" },
                new CharacterData { Id = "mara", NameKey = "mara_name", DescriptionKey = "mara_desc" },
            ],
            CharactersWindowData = new CharactersWindowData
            {
                ItemData =
                [
                    new CharactersWindowItemData { CharacterId = "hale", Reward = new RewardData { Id = "crystal", Count = 5 } },
                    new CharactersWindowItemData { CharacterId = "mara" },
                    new CharactersWindowItemData { CharacterId = "nobody" },
                ],
            },
            Evidence = [.. evidence],
            Windows = new WindowsData
            {
                EvidenceWindow =
                [
                    new EvidenceWindowData
                    {
                        ChapterId = "ch_1",
                        Items = [.. evidence.Select(e => new EvidenceWindowItemData { EvidenceId = e.Id }), new EvidenceWindowItemData { EvidenceId = "missing" }],
                    },
                ],
            },
        };
        Config.CacheData();
        // The config is stored under the book's id before that id becomes current, so nothing that
        // follows the current book finds it missing.
        Game.Configs.BookConfigData[BookId] = Config;
        Books.CurBookId = BookId;
    }

    public SdkGame Game { get; }

    public UIManager Ui { get; }

    public BookConfigData Config { get; }

    public BookManager Books => Game.Scene.Container.Resolve<BookManager>();

    public InventoryManager Inventory => Game.Scene.Container.Resolve<InventoryManager>();

    /// <summary>
    /// The id is not checked against the book here, so a test can also record a character that the
    /// book does not define.
    /// </summary>
    public void Meet(string characterId) => Inventory.PutSeenCharacter(characterId);

    public void Find(string evidenceId) => Inventory.AddEvidence(evidenceId);

    public void Run(double seconds) => Game.Host.RunFor(seconds, Frame);

    /// <summary>Opens the board the way its openers do and waits for its show to end.</summary>
    public BookItemsWindow OpenBoard()
    {
        // Data is set before Show, here as null, so the board picks its own starting tab.
        Ui.SetData(Enums.UIBaseType.BookItemsWindow, null);
        Ui.Show(Enums.UIBaseType.BookItemsWindow);
        Assert.True(Game.Host.RunUntil(() => Ui.IsOpened(Enums.UIBaseType.BookItemsWindow), 3, Frame));
        return (BookItemsWindow)Ui.GetWindow(Enums.UIBaseType.BookItemsWindow)!;
    }

    public void CloseBoard()
    {
        Ui.Hide(Enums.UIBaseType.BookItemsWindow);
        // Waits for the closing animation as well, so that a following OpenBoard does not start
        // while the board is still moving.
        Assert.True(Game.Host.RunUntil(() => !Ui.IsOpened(Enums.UIBaseType.BookItemsWindow) && !Ui.IsAnimating(Enums.UIBaseType.BookItemsWindow), 3, Frame));
    }

    public void Dispose()
    {
        // The game goes first, because it was built on the folder's path and may use it until it
        // is disposed.
        Game.Dispose();
        _folder.Dispose();
    }
}
