/*
 * Reflects over a type once to work out how it can be constructed and which of its members are to
 * be injected. Build is the only way in: it lets ChooseConstructor pick a constructor, turns that
 * constructor's parameters into inject points, then collects the marked fields and properties of
 * the whole inheritance chain. The result is a read-only plan that creates no instance and
 * resolves no value. A type that cannot be constructed still gets its member list, so an existing
 * instance can be filled.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Casefile.Platform.Injection;

/// <summary>One injected member or constructor parameter.</summary>
internal sealed record InjectPoint(string Name, Type Type, bool Optional, Action<object, object?>? Setter);

/// <summary>How to build and fill one type; worked out once per type and cached by the container.</summary>
internal sealed class TypeInjector
{
    private TypeInjector(Type type, ConstructorInfo? constructor, InjectPoint[] parameters, InjectPoint[] members, string? constructorError)
    {
        Type = type;
        Constructor = constructor;
        Parameters = parameters;
        Members = members;
        ConstructorError = constructorError;
    }

    public Type Type { get; }

    /// <summary>
    /// Null exactly when ConstructorError is set.
    /// </summary>
    public ConstructorInfo? Constructor { get; }

    /// <summary>
    /// In declaration order, as a constructor call needs them. Empty both for a parameterless
    /// constructor and when none was chosen, so check Constructor to tell the two apart.
    /// </summary>
    public InjectPoint[] Parameters { get; }

    public InjectPoint[] Members { get; }

    /// <summary>Why the type cannot be constructed by the container, or null.</summary>
    public string? ConstructorError { get; }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    public static TypeInjector Build(Type type)
    {
        string? error = null;
        var ctor = ChooseConstructor(type, ref error);
        var parameters = ctor?.GetParameters().Select(p =>
        {
            // A parameter counts as optional through its attribute or through a C# default value.
            // Its setter is null because the value goes in through the constructor call.
            var optional = p.GetCustomAttribute<InjectAttribute>()?.Optional == true || p.HasDefaultValue;
            return new InjectPoint(p.Name ?? "?", p.ParameterType, optional, null);
        }).ToArray() ?? Array.Empty<InjectPoint>();

        var members = new List<InjectPoint>();
        var seen = new HashSet<string>();
        // DeclaredOnly makes each level of the chain report just its own members. Private members
        // of a base class are not returned when reflecting on the derived type, hence the walk
        // over the chain.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        // Base-class members first, so a base's references are filled before a derived type's.
        var chain = new List<Type>();
        // Inserting at the front reverses the walk: for C : B : A the chain becomes A, B, C.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(flags))
            {
                var attr = field.GetCustomAttribute<InjectAttribute>();
                if (attr is null)
                {
                    continue;
                }

                members.Add(new InjectPoint(field.Name, field.FieldType, attr.Optional, field.SetValue));
            }

            foreach (var property in t.GetProperties(flags))
            {
                var attr = property.GetCustomAttribute<InjectAttribute>();
                if (attr is null || !seen.Add(t.FullName + "." + property.Name))
                {
                    continue;
                }

                // Private setters are accepted. A marked property without one throws here, unlike
                // constructor problems, which are only recorded.
                var setter = property.GetSetMethod(true)
                    ?? throw new InjectionException($"Property '{t.Name}.{property.Name}' is marked for injection but has no setter.");
                members.Add(new InjectPoint(property.Name, property.PropertyType, attr.Optional, (target, value) => setter.Invoke(target, new[] { value })));
            }
        }

        return new TypeInjector(type, ctor, parameters, members.ToArray(), error);
    }

    /// <summary>
    /// Order of preference: the one marked constructor, the sole public one, then a parameterless
    /// one of any visibility. With a public Foo(int) and a private Foo(), Foo(int) wins; with two
    /// public constructors, a parameterless one is taken if it exists.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private static ConstructorInfo? ChooseConstructor(Type type, ref string? error)
    {
        if (type.IsAbstract || type.IsInterface)
        {
            error = $"'{type.Name}' is abstract and cannot be created.";
            return null;
        }

        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var marked = all.Where(c => c.IsDefined(typeof(InjectAttribute))).ToArray();
        if (marked.Length > 1)
        {
            error = $"'{type.Name}' has more than one constructor marked [Inject].";
            return null;
        }

        if (marked.Length == 1)
        {
            return marked[0];
        }

        var visible = all.Where(c => c.IsPublic).ToArray();
        if (visible.Length == 1)
        {
            return visible[0];
        }

        var parameterless = all.FirstOrDefault(c => c.GetParameters().Length == 0);
        if (parameterless is not null)
        {
            return parameterless;
        }

        // Reached only with zero or at least two public constructors and no parameterless one.
        error = visible.Length == 0
            ? $"'{type.Name}' has no public constructor."
            : $"'{type.Name}' has several constructors; mark one with [Inject].";
        return null;
    }
}
