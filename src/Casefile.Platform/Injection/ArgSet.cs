namespace Casefile.Platform.Injection;

/// <summary>Extra arguments of one creation: each fills the first requested member of a matching type, once.</summary>
internal sealed class ArgSet
{
    private readonly TypedArg[] _args;
    private readonly bool[] _taken;
    private readonly bool[] _used;

    public ArgSet(TypedArg[] args)
        : this(args, new bool[args.Length])
    {
    }

    private ArgSet(TypedArg[] args, bool[] used)
    {
        _args = args;
        _taken = new bool[args.Length];
        _used = used;
    }

    /// <summary>The same arguments for another receiver (each of a template's components); use is counted across both.</summary>
    public ArgSet Fork() => new(_args, _used);

    public static ArgSet? Of(object[]? values)
    {
        if (values is null || values.Length == 0)
        {
            return null;
        }

        var typed = new TypedArg[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var value = values[i] ?? throw new ArgumentException("Extra arguments must not be null; use a typed factory for nullable values.", nameof(values));
            typed[i] = new TypedArg(value.GetType(), value);
        }

        return new ArgSet(typed);
    }

    public bool TryTake(Type contract, out object? value)
    {
        for (var i = 0; i < _args.Length; i++)
        {
            if (!_taken[i] && contract.IsAssignableFrom(_args[i].Type))
            {
                _taken[i] = true;
                _used[i] = true;
                value = _args[i].Value;
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>An argument nobody asked for is a wiring mistake; say which.</summary>
    public void ThrowIfUnused(Type product)
    {
        for (var i = 0; i < _args.Length; i++)
        {
            if (!_used[i])
            {
                throw new InjectionException(
                    $"Argument of type '{DiContainer.TypeName(_args[i].Type)}' was not used by '{DiContainer.TypeName(product)}'.");
            }
        }
    }
}
