/*
 * Small sample types that give the architecture rules known cases. The static classes each show
 * one kind of static field that StaticStateTests must flag, or in Constants the kinds it must let
 * pass. User reaches each In... type by a different route, such as a lambda, an iterator or a
 * generic argument.
 */
using System.Collections.Concurrent;

#pragma warning disable CA2211, CS0067, CS0649, CA1805 // the fixtures are the faults the rule must find
namespace Casefile.Architecture.Tests.Fixtures;

internal static class Counter
{
    public static int Count;
}

internal static class AutoProperty
{
    public static string? Current { get; set; }
}

internal static class StaticEvent
{
    public static event Action? Changed;
}

internal static class Ambient
{
    public static readonly AsyncLocal<int> Scope = new();
}

internal sealed class Holder
{
    /// <summary>
    /// This assignable field is what gets SharedObject.Shared flagged, although that reference is
    /// readonly.
    /// </summary>
    public int Value;
}

internal static class SharedObject
{
    public static readonly Holder Shared = new();
}

internal static class Cache
{
    public static readonly ConcurrentDictionary<string, int> Entries = new();
}

internal sealed record Frozen(int Value);

internal static class Constants
{
    public const int Max = 3;
    public static readonly string[] Names = ["a", "b"];
    /// <summary>
    /// A plain Dictionary passes as a table, where the ConcurrentDictionary in Cache is flagged.
    /// </summary>
    public static readonly Dictionary<string, int> Table = new() { ["a"] = 1 };
    /// <summary>
    /// Passes because the record's property is init-only, so its backing field is readonly.
    /// </summary>
    public static readonly Frozen Default = new(1);
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(1);
}

internal sealed class InBody
{
    public static int Read() => 1;
}

internal sealed class InLambda
{
    public static int Read() => 2;
}

internal sealed class InRoutine
{
    public static int Read() => 3;
}

internal sealed class InGenericArgument;

internal sealed class InField;

internal sealed class InAsync
{
    public static Task<int> ReadAsync() => Task.FromResult(4);
}

internal sealed class User
{
    private InField? _field;

    public int Body() => InBody.Read();

    public Func<int> Lambda() => () => InLambda.Read() + (_field is null ? 0 : 1);

    public IEnumerable<int> Routine()
    {
        // The yield moves this call into a nested state machine type.
        yield return InRoutine.Read();
    }

    public int Generic() => new List<InGenericArgument>().Count;

    public async Task<int> Async() => await InAsync.ReadAsync();
}
