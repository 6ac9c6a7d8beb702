/*
 * Reflects over a component type to learn which hooks it overrides, and caches the flags per type
 * for Component.hooks to read through For.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Farm.Engine;

/// <summary>Which hooks a component type overrides, found once per type so empty hooks cost nothing.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool update, lateUpdate, focus, pause, triggerEnter, triggerStay, triggerExit;

    /// <summary>
    /// Threads racing on a new type may each run Build, but all get the one stored instance, shared
    /// by that type's components.
    /// </summary>
    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, Build);

    /// <summary>
    /// The strings must match Component's method names; a mismatch still compiles and leaves the
    /// flag false.
    /// </summary>
    private static ComponentHooks Build(Type t) => new()
    {
        update = Overrides(t, "Update"),
        lateUpdate = Overrides(t, "LateUpdate"),
        focus = Overrides(t, "OnAppFocus"),
        pause = Overrides(t, "OnAppPause"),
        triggerEnter = Overrides(t, "OnTriggerEnter"),
        triggerStay = Overrides(t, "OnTriggerStay"),
        triggerExit = Overrides(t, "OnTriggerExit"),
    };

    [UnconditionalSuppressMessage("Trimming", "IL2070:GetMethods on an unannotated type",
        Justification = "Only component types come here, and a trimmed build keeps the engine and game assemblies whole.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075:GetMethods on a base type",
        Justification = "The base types walked are components too, kept whole like every component type.")]
    private static bool Overrides(Type t, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // Stops before Component, whose own empty virtuals would pass the test below and turn
        // every flag true.
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            // The base definition rules out same-named overloads and hiding methods; an override
            // inherited from a middle class is found on a later pass.
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
