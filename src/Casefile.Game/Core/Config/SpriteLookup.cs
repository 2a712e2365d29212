using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Casefile.Platform.Graphics;

namespace Casefile.Game.Core.Config;

/// <summary>The run's sprites that configuration records name their icons from.</summary>
public interface ISpriteLookup
{
    /// <summary>The sprite of the first interface atlas that has it; none (with an error line) otherwise.</summary>
    Sprite? GetMainUiSprite(string name);

    /// <summary>Whether an interface atlas has the sprite; writes nothing.</summary>
    bool MainUiSpriteExist(string name);

    /// <summary>The sprite of the customization atlas or a sidekick atlas; none (with an error line) otherwise.</summary>
    Sprite? GetCharacterSprite(string name);

    /// <summary>The sprite of the open book's atlas; none when no book is open or it lacks the sprite.</summary>
    Sprite? GetBookSprite(string name);
}

/// <summary>A record that names its icons from the run's sprites.</summary>
public interface IUsesSprites
{
    ISpriteLookup? Sprites { get; set; }
}

/// <summary>Hands the run's sprite lookup to every record inside a configuration record.</summary>
internal static class SpriteLookupBinding
{
    /// <summary>
    /// Walks the public fields of <paramref name="root"/> (records, arrays, lists, map values) and gives each
    /// record that names icons (<see cref="IUsesSprites"/>) the lookup.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    public static void Attach(object? root, ISpriteLookup? sprites)
    {
        if (root is null)
        {
            return;
        }

        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var item = pending.Pop();
            if (!seen.Add(item))
            {
                continue;
            }

            switch (item)
            {
                case IUsesSprites record:
                    record.Sprites = sprites;
                    break;
                case IDictionary map:
                    PushAll(map.Values, pending);
                    continue;
                case IEnumerable sequence when item is not string:
                    PushAll(sequence, pending);
                    continue;
            }

            foreach (var field in item.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (IsRecordValue(field.FieldType) && field.GetValue(item) is { } value)
                {
                    pending.Push(value);
                }
            }
        }
    }

    private static void PushAll(IEnumerable values, Stack<object> pending)
    {
        foreach (var value in values)
        {
            if (value is not null && IsRecordValue(value.GetType()))
            {
                pending.Push(value);
            }
        }
    }

    // Only the game's own records and the collections that hold them; strings, numbers and enums carry no icons.
    private static bool IsRecordValue(Type type) =>
        !type.IsValueType && type != typeof(string)
        && (typeof(IEnumerable).IsAssignableFrom(type) || type.Namespace?.StartsWith("Casefile.Game", StringComparison.Ordinal) == true);
}
