using System.Collections.Concurrent;
using System.Reflection;

namespace Farm.Engine;

/// <summary>Which hooks a component type overrides, found once per type so empty hooks cost nothing.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool update, lateUpdate, focus, pause;

    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, Build);

    private static ComponentHooks Build(Type t) => new()
    {
        update = Overrides(t, "Update"),
        lateUpdate = Overrides(t, "LateUpdate"),
        focus = Overrides(t, "OnAppFocus"),
        pause = Overrides(t, "OnAppPause"),
    };

    private static bool Overrides(Type t, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
