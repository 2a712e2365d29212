using Casefile.Platform.Scene;

namespace Casefile.Platform.Injection;

/// <summary>An argument handed to a factory or pool call, with its declared type.</summary>
internal readonly record struct TypedArg(Type Type, object? Value);

/// <summary>
/// Base of the factories the container fills. Derive a named factory per product
/// (<c>class Factory : PlaceholderFactory&lt;UIManager&gt; { }</c>) and bind it with
/// <see cref="DiContainer.BindFactory{TFactory}"/>.
/// </summary>
public abstract class FactoryBase
{
    internal Func<TypedArg[], object>? Provider { get; set; }

    internal Func<GameObject, Transform?, object>? TemplateProvider { get; set; }

    internal object CreateWith(params TypedArg[] args) =>
        (Provider ?? throw new InjectionException($"Factory '{DiContainer.TypeName(GetType())}' is not bound in a container."))(args);
}

/// <summary>Makes a fresh, fully injected T on every call.</summary>
public class PlaceholderFactory<T> : FactoryBase
{
    public virtual T Create() => (T)CreateWith();
}

/// <summary>Makes a fresh, fully injected T per call; the argument fills the product's member or parameter of its type.</summary>
public class PlaceholderFactory<TParam1, T> : FactoryBase
{
    public virtual T Create(TParam1 param1) => (T)CreateWith(new TypedArg(typeof(TParam1), param1));
}

public class PlaceholderFactory<TParam1, TParam2, T> : FactoryBase
{
    public virtual T Create(TParam1 param1, TParam2 param2) =>
        (T)CreateWith(new TypedArg(typeof(TParam1), param1), new TypedArg(typeof(TParam2), param2));
}

public class PlaceholderFactory<TParam1, TParam2, TParam3, T> : FactoryBase
{
    public virtual T Create(TParam1 param1, TParam2 param2, TParam3 param3) =>
        (T)CreateWith(new TypedArg(typeof(TParam1), param1), new TypedArg(typeof(TParam2), param2), new TypedArg(typeof(TParam3), param3));
}

/// <summary>
/// Copies the template handed to each call under the given parent, injects every component of the
/// copy, and returns the copy's T (on its root, else the first in its children).
/// </summary>
public class TemplateFactory<T> : FactoryBase
    where T : class
{
    public virtual T Create(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var provider = TemplateProvider
            ?? throw new InjectionException($"Factory '{DiContainer.TypeName(GetType())}' is not bound in a container.");
        return (T)provider(template, parent);
    }

    public T Create(Component template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Create(template.GameObject, parent);
    }
}
