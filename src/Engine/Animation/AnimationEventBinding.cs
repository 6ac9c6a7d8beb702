using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Farm.Engine;

/// <summary>
/// Finds, once per component type and name, the instance method that a clip event calls: a
/// method without parameters, of any access level, declared on the type or a base type (the most
/// derived one wins), with any return type (the result is dropped). The compiled call is cached,
/// so firing an event costs a dictionary look-up and a delegate call, without allocation.
/// </summary>
internal static class AnimationEventBinding
{
    private static readonly ConcurrentDictionary<(Type type, string name), Action<Component>?> Cache = new();

    /// <summary>The call for <paramref name="name"/> on components of <paramref name="type"/>, or null when it has none.</summary>
    public static Action<Component>? Resolve(Type type, string name)
    {
        var key = (type, name);
        if (Cache.TryGetValue(key, out var call)) return call;
        return Cache.GetOrAdd(key, static k => Build(k.type, k.name));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070:GetMethods on an unannotated type",
        Justification = "Only component types come here, and a trimmed build keeps the engine and game assemblies whole.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075:GetMethods on a base type",
        Justification = "The base types walked are components too, kept whole like every component type.")]
    private static Action<Component>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length != 0) continue;
                var c = Expression.Parameter(typeof(Component), "c");
                Expression body = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
                if (m.ReturnType != typeof(void)) body = Expression.Block(typeof(void), body);
                return Expression.Lambda<Action<Component>>(body, c).Compile();
            }
        }
        return null;
    }
}
