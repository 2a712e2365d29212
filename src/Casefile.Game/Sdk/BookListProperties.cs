using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

/// <summary>Which prologue and time-killer books the book list holds, as the analytics user properties name them.</summary>
public static class BookListProperties
{
    public static string Prologue(BookListConfigData? books) =>
        Listed(books, "prologue_tutorial") ? "prologue_tutorial" : "prologue_new";

    public static string TimeKiller(BookListConfigData? books) =>
        Listed(books, "time_killer_v3") ? "time_killer_v3" : Listed(books, "time_killer_v2") ? "time_killer_v2" : "time_killer";

    private static bool Listed(BookListConfigData? books, string id) => books?.FindBookAnyVersion(id) is not null;
}
