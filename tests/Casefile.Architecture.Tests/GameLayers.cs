namespace Casefile.Architecture.Tests;

/// <summary>
/// The game's folders (one namespace each) and the layer each belongs to, lowest first. A type may use
/// types of its own layer and of the layers below; within a layer the folders may not use each other in
/// a circle.
/// </summary>
internal static class GameLayers
{
    private const string Root = "Casefile.Game.";

    private static readonly string[][] Rows =
    [
        // Records, state, configuration, files and utilities, and the managers that keep them.
        ["Core", "Core.Utilities"],
        // The outside services may post through the game-server client (the Varnex target does);
        // the client reaches the layers above only through events and interfaces of its own.
        ["Net"],
        ["Sdk"],
        // The economy keeps its records per book and chapter, so it reads the reading position.
        ["Story"],
        ["Economy"],
        // The tutorial's sequences are asked for by the screens; it shows its steps through its own interfaces.
        ["Tutorial"],
        // The window manager, the window base and the shell's areas and widgets.
        ["UI"],
        // The dressed characters and the mini-games' boards, built from the shell's widgets.
        ["Characters", "MiniGames"],
        // The windows that show characters (chapter, dressing, evidence, quests), the reading's scene
        // widgets (locations, phone messages) and the agency.
        ["UI.Chapter", "UI.Dressing", "UI.Evidence", "UI.Quests", "UI.Reading", "Agency"],
        // The story commands build their scenes from the widgets below.
        ["Story.Commands"],
        // The reading screen and its top panel hold the commands' screen.
        ["UI.BookView"],
        ["Core.Boot"],
    ];

    /// <summary>Every folder a row names, lowest layer first.</summary>
    public static IEnumerable<string> Folders => Rows.SelectMany(r => r);

    /// <summary>
    /// The folder of a namespace: the longest listed folder it starts with. Core's leaf folders
    /// (Config, State, Files, Json, Bundles, Localization, Tasks) count as Core, UI's areas not listed
    /// on their own (Bank, Library, Menu, Widgets...) as UI.
    /// </summary>
    public static string? FolderOf(Type type)
    {
        var ns = TypeReferences.Outermost(type).Namespace;
        if (ns is null || !ns.StartsWith(Root, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = ns[Root.Length..];
        return Rows.SelectMany(r => r)
            .Where(f => rest == f || rest.StartsWith(f + ".", StringComparison.Ordinal))
            .OrderByDescending(f => f.Length)
            .FirstOrDefault() ?? throw new InvalidOperationException($"The namespace {ns} belongs to no layer; add its folder to a row.");
    }

    public static int LayerOf(string folder) => Array.FindIndex(Rows, r => r.Contains(folder));
}
