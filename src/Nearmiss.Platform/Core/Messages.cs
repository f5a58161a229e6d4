/*
 * Finds handlers by name through reflection and calls them, logging a handler's exception or a
 * misfit argument instead of passing it to the sender. Send walks an object's behaviours, and its
 * children if asked, and hands each to Call, which gets the method from FindMethod;
 * InvokeScheduler uses both FindMethod and Call.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Nearmiss.Platform.Core;

/// <summary>Calls methods by name; lookups are done once per type and name, then cached.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();
    private static readonly object[] NoArgs = Array.Empty<object>();
    [ThreadStatic] private static object?[]? _oneArg;

    public static MethodInfo? FindMethod(Type type, string name)
    {
        return Cache.GetOrAdd((type, name), static key =>
        {
            // Climbs from the most derived type and reads each level's own methods, which also
            // finds private handlers of base classes. A null result is cached too.
            for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1) return m;
            }
            return null;
        });
    }

    /// <summary>
    /// True means a handler exists, even if it threw; false means none was found.
    /// </summary>
    public static bool Call(Behaviour target, string method, object? value)
    {
        var m = FindMethod(target.GetType(), method);
        if (m == null) return false;
        try
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) m.Invoke(target, NoArgs);
            else
            {
                _oneArg ??= new object?[1];
                _oneArg[0] = value;
                m.Invoke(target, _oneArg);
                _oneArg[0] = null;
            }
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the handler throws, so an ArgumentException from inside the
            // handler also lands here and not in the catch below.
            Engine.LogComponentException(e.InnerException ?? e, target, method);
        }
        catch (ArgumentException e)
        {
            // The value does not fit the handler's parameter: a wrong call, not a crash.
            if (_oneArg != null) _oneArg[0] = null;
            Log.Error($"Message {method} to {target.GetType().Name} on '{target.gameObject.name}' has an argument of the wrong type: {e.Message}");
        }
        return true;
    }

    public static void Send(GameObject go, string method, object? value, bool toChildren)
    {
        if (!go || (toChildren && !go.activeInHierarchy)) return;
        var comps = go.components;
        // The count is read again each round, so a handler may add components, where a foreach
        // would throw.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.destroyed) Call(b, method, value);
        if (!toChildren) return;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Send(t.GetChild(i).gameObject, method, value, true);
    }
}
