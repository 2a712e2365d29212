using System.Reflection;
using System.Runtime.CompilerServices;

namespace Casefile.Architecture.Tests;

/// <summary>
/// One game run, one object graph: state lives in instances, so two runs can share a process. A
/// mutable static field is one that can be assigned after start-up (not const, not readonly; static
/// auto-properties and static events included), a readonly one holding ambient state or a cache
/// (AsyncLocal, ThreadLocal, the concurrent collections, a shared Random or StringBuilder), or a readonly
/// one holding an object of ours with assignable fields. A readonly collection or array is taken for a
/// table its initializer fills.
/// </summary>
public class StaticStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The static fields that stay, by "Type.Field" (a property or event by its own name), each with its reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Casefile.Platform.Promises.UnhandledRejectionReporter.t_current"] =
            "thread-static: the reporter opened last on this thread, so a run on another thread never sees it",
    };

    /// <summary>Holders that exist to change while the program runs: ambient values and caches.</summary>
    private static readonly HashSet<Type> RuntimeHolders =
    [
        typeof(AsyncLocal<>), typeof(ThreadLocal<>), typeof(System.Collections.Concurrent.ConcurrentDictionary<,>),
        typeof(System.Collections.Concurrent.ConcurrentQueue<>), typeof(System.Collections.Concurrent.ConcurrentBag<>),
        typeof(System.Collections.Concurrent.ConcurrentStack<>), typeof(ConditionalWeakTable<,>),
    ];

    [Fact]
    public void No_mutable_static_field_outside_the_allowed_ones()
    {
        var found = MutableStatics().Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(found.Count == 0, "Mutable static fields (hold them on the run instead):\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_allowed_static_field_still_exists()
    {
        var found = MutableStatics().ToHashSet();
        var stale = Allowed.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "Allowed static fields that are gone (remove them from the list):\n" + string.Join("\n", stale));
    }

    [Theory]
    [InlineData(typeof(Fixtures.Counter), "Count")]
    [InlineData(typeof(Fixtures.AutoProperty), "Current")]
    [InlineData(typeof(Fixtures.StaticEvent), "Changed")]
    [InlineData(typeof(Fixtures.Ambient), "Scope")]
    [InlineData(typeof(Fixtures.SharedObject), "Shared")]
    [InlineData(typeof(Fixtures.Cache), "Entries")]
    [InlineData(typeof(Fixtures.Constants), null)]
    public void The_rule_tells_state_from_constants(Type type, string? flagged)
    {
        var found = MutableStatics([type]).ToList();
        if (flagged is null)
        {
            Assert.Empty(found);
        }
        else
        {
            Assert.Equal($"{type.FullName}.{flagged}", Assert.Single(found));
        }
    }

    private static IEnumerable<string> MutableStatics() =>
        MutableStatics(Assemblies.All.Select(Assemblies.Load).SelectMany(a => a.GetTypes()));

    private static IEnumerable<string> MutableStatics(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            // Lambda caches and generated regex helpers are the compiler's own.
            if (IsGenerated(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral || !IsMutable(field))
                {
                    continue;
                }

                yield return Describe(type, field);
            }
        }
    }

    private static bool IsGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }

        return type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true;
    }

    private static bool IsMutable(FieldInfo field)
    {
        if (!field.IsInitOnly)
        {
            return true;
        }

        var type = field.FieldType;
        if (type.IsGenericType && RuntimeHolders.Contains(type.GetGenericTypeDefinition()))
        {
            return true;
        }

        return type == typeof(Random) || type == typeof(System.Text.StringBuilder) || HasAssignableFields(type);
    }

    /// <summary>A class of ours with a field that can be assigned after construction.</summary>
    private static bool HasAssignableFields(Type type)
    {
        if (!type.IsClass || type.Assembly.GetName().Name is not { } name || !Assemblies.IsOurs(name))
        {
            return false;
        }

        for (var t = type; t is not null && t.Assembly == type.Assembly; t = t.BaseType)
        {
            // A primary constructor's captured parameter is a field only the constructor sets.
            if (t.GetFields(Instance).Any(f => !f.IsInitOnly && !IsCapturedParameter(f)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsCapturedParameter(FieldInfo field) =>
        field.IsDefined(typeof(CompilerGeneratedAttribute)) && field.Name.StartsWith('<') && field.Name.EndsWith(">P", StringComparison.Ordinal);

    /// <summary>"Namespace.Type.Field"; a static auto-property's backing field by the property's name.</summary>
    private static string Describe(Type type, FieldInfo field)
    {
        var name = field.Name;
        if (name.StartsWith('<') && name.IndexOf('>') is > 1 and var end)
        {
            name = name[1..end];
        }

        return $"{type.FullName}.{name}";
    }
}
