using Casefile.Platform.Scene;

namespace Casefile.Platform.Input;

/// <summary>Finds and calls event handlers on objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Whether the object has an enabled handler of T.</summary>
    public static bool CanHandle<T>(GameObject go)
        where T : class, IEventSystemHandler
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object or nearest ancestor with a handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go)
        where T : class, IEventSystemHandler
    {
        for (var g = go; g is not null; g = g.Parent)
        {
            if (g.ActiveInHierarchy && CanHandle<T>(g))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Calls every enabled handler of T on the object; returns whether there was one.</summary>
    public static bool Execute<T, TArg>(GameObject? go, TArg arg, Action<T, TArg> call)
        where T : class, IEventSystemHandler
    {
        if (go is null || !go.ActiveInHierarchy)
        {
            return false;
        }

        var handled = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && IsLive(components[i]))
            {
                handled = true;
                try
                {
                    call(handler, arg);
                }
                catch (Exception ex)
                {
                    if (go.Scene is { } scene)
                    {
                        scene.Log.Exception(ex);
                    }
                    else
                    {
                        throw;
                    }
                }
            }
        }

        return handled;
    }

    /// <summary>Calls the handlers of the nearest object from <paramref name="go"/> up that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T, TArg>(GameObject? go, TArg arg, Action<T, TArg> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        Execute(target, arg, call);
        return target;
    }

    private static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
