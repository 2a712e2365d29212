using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>A started game with the demo book open in its first chapter, for commands played by the dispatcher.</summary>
internal static class DemoBookStage
{
    /// <summary>
    /// Loads the demo book's configuration and a state with its first chapter (the player named "Mara"),
    /// the localization rows <paramref name="terms"/> ("Key,English,Russian" lines), and returns the
    /// parent the command pools put their objects under.
    /// </summary>
    public static Transform Prepare(StartedContentGame started, string terms)
    {
        var container = started.Game.Container;
        var configs = container.Resolve<ConfigManager>().Store;
        Core.DemoContent.Load(configs, Enums.ConfigType.BookListConfig, "config/book_list.json");
        Core.DemoContent.Load(configs, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", "demo_case");
        if (configs.MainConfigData is null)
        {
            Core.DemoContent.Load(configs, Enums.ConfigType.MainConfig, "config/main_config.json");
        }

        var state = new GameState { CharacterCustomizeState = new CharacterCustomizeState { Name = "Mara" } };
        state.BookManagerState.Books["demo_case"] = new BookState
        {
            Chapters = { ["ch_1"] = new ChapterState() },
            Characters = { ["You"] = new CharacterState(), ["inspector_hale"] = new CharacterState() },
        };
        started.Game.GameManager.GameState = state;
        started.Game.EventManager.HandleGameStateLoaded(state);
        container.Resolve<AssetManager>().UseLocalizationCSV("Key,English,Russian\n" + terms, true);
        container.Resolve<Game.Story.BookManager>().CurBookId = "demo_case";
        return Casefile.Platform.UI.UiSystem.CreateChild("CMDs", started.Game.Canvases.Main.RectTransform);
    }

    /// <summary>The pool of <typeparamref name="T"/> from a template of command type <paramref name="type"/>.</summary>
    public static void Bind<T>(DiContainer container, string type, int size, Transform parent)
        where T : BookCmdBase<T>, new()
    {
        var template = new Casefile.Game.Core.Bundles.TextAsset(type.ToLowerInvariant() + "_cmd", "{\"cmdType\":\"" + type + "\"}");
        container.BindFactory<BookCmdBase<T>.Factory>().FromPool<BookCmdBase<T>.Pool>(size, CmdTemplate.Build<T>(template), parent);
    }
}
