using System.Globalization;
using Newtonsoft.Json;

namespace Casefile.Server.Store;

/// <summary>
/// Writes a progress record as the serializer would (same members, order and number forms), without
/// its reflection: every validated step answers with the whole record, so this runs once per request.
/// </summary>
public static class ProgressJson
{
    private const string AfterHead = ",\"Chapters\":";

    public static string Write(BookProgress progress)
    {
        using var text = new StringWriter(new System.Text.StringBuilder(4096), CultureInfo.InvariantCulture);
        using var w = new JsonTextWriter(text) { Formatting = Formatting.None };
        WriteHead(w, progress);
        w.WritePropertyName("Chapters");
        Map(w, progress.Chapters, Write);
        w.WritePropertyName("familiarChars");
        Map(w, progress.FamiliarChars, (w, known) => w.WriteValue(known));
        w.WritePropertyName("evidences");
        Map(w, progress.Evidences, (w, found) => Map(w, found, (w, taken) => w.WriteValue(taken)));
        w.WriteEndObject();
        w.Flush();
        return text.ToString();
    }

    /// <summary>
    /// The text of <paramref name="now"/>, which differs from <paramref name="before"/> (whose text is
    /// <paramref name="beforeText"/>) in its first members only (where the reader stands): the rest of
    /// the text is taken as it is. Null when the text does not begin as this writer writes it.
    /// </summary>
    public static string? Reheaded(string beforeText, BookProgress before, BookProgress now)
    {
        var head = Head(before);
        if (!beforeText.StartsWith(head, StringComparison.Ordinal) || string.CompareOrdinal(beforeText, head.Length, AfterHead, 0, AfterHead.Length) != 0)
        {
            return null;
        }

        return string.Concat(Head(now), beforeText.AsSpan(head.Length));
    }

    /// <summary>The record's first members, as <see cref="Write"/> begins: "{" up to the value of "Started".</summary>
    private static string Head(BookProgress progress)
    {
        using var text = new StringWriter(new System.Text.StringBuilder(256), CultureInfo.InvariantCulture);
        using var w = new JsonTextWriter(text) { Formatting = Formatting.None };
        WriteHead(w, progress);
        // Read before the writer closes: closing would end the object it began.
        w.Flush();
        return text.ToString();
    }

    private static void WriteHead(JsonTextWriter w, BookProgress progress)
    {
        w.WriteStartObject();
        Member(w, "Id", progress.Id);
        Member(w, "CurrentLocationID", progress.CurrentLocationID);
        Member(w, "CurrentLocationAnchor", progress.CurrentLocationAnchor);
        Member(w, "CurrentMusicID", progress.CurrentMusicID);
        Member(w, "CurrentVertex", progress.CurrentVertex);
        Member(w, "CurrentChapter", progress.CurrentChapter);
        w.WritePropertyName("Started");
        w.WriteValue(progress.Started);
    }

    private static void Write(JsonTextWriter w, ChapterProgress? chapter)
    {
        if (chapter == null)
        {
            w.WriteNull();
            return;
        }

        w.WriteStartObject();
        Member(w, "Id", chapter.Id);
        w.WritePropertyName("Started");
        w.WriteValue(chapter.Started);
        w.WritePropertyName("Completed");
        w.WriteValue(chapter.Completed);
        w.WritePropertyName("Rewarded");
        w.WriteValue(chapter.Rewarded);
        w.WritePropertyName("StartItems");
        Counts(w, chapter.StartItems);
        w.WritePropertyName("PaidOptions");
        Masks(w, chapter.PaidOptions);
        w.WritePropertyName("SelectedOptions");
        Masks(w, chapter.SelectedOptions);
        w.WritePropertyName("PriceMultiplier");
        w.WriteValue(chapter.PriceMultiplier);
        Member(w, "PriceUUID", chapter.PriceUUID);
        w.WriteEndObject();
    }

    private static void Masks(JsonTextWriter w, Dictionary<string, Dictionary<string, int>>? masks) => Map(w, masks, Counts);

    private static void Counts(JsonTextWriter w, Dictionary<string, int>? counts) => Map(w, counts, (w, count) => w.WriteValue(count));

    // A member a stored record holds as null is written as null, as the serializer would.
    private static void Map<T>(JsonTextWriter w, Dictionary<string, T>? map, Action<JsonTextWriter, T> value)
    {
        if (map == null)
        {
            w.WriteNull();
            return;
        }

        w.WriteStartObject();
        foreach (var (key, item) in map)
        {
            w.WritePropertyName(key);
            if (item == null)
            {
                w.WriteNull();
            }
            else
            {
                value(w, item);
            }
        }

        w.WriteEndObject();
    }

    private static void Member(JsonTextWriter w, string name, string? value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }
}
