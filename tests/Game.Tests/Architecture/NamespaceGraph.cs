/*
 * Reads compiled assemblies by reflection and turns what each type refers to into a set of types
 * or a list of namespace pairs. Edges walks the types and asks Uses for each one; Uses gathers the
 * types in declarations, adds what BodyUses decodes from the method bodies, and passes everything
 * through Unwrap. TypesUsedBy gives the same result for a single type. The only shared state is
 * the opcode table, which is filled once and then only read.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Farm.Game.Tests.Architecture;

/// <summary>
/// Which namespaces of the game's assemblies use which, read from the compiled code: the types of
/// fields, signatures, base types and interfaces, and every type, method and field the method
/// bodies name. Nested and compiler-made types (lambdas, iterators) count for the namespace of the
/// type that holds them.
/// </summary>
internal static class NamespaceGraph
{
    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it, so a subclass does not answer
    /// for what its base class uses.
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                            BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: ceq, bytes
    /// FE 01, is stored under -511. BodyUses has to build its key the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The namespaces of <paramref name="assemblies"/> that start with <paramref name="prefix"/>.</summary>
    public static SortedSet<string> Namespaces(IEnumerable<Assembly> assemblies, string prefix) =>
        new(assemblies.SelectMany(a => a.GetTypes()).Select(t => t.Namespace)
            .Where(n => n != null && n.StartsWith(prefix, StringComparison.Ordinal)).Select(n => n!), StringComparer.Ordinal);

    /// <summary>
    /// The uses between namespaces of <paramref name="assemblies"/> that start with
    /// <paramref name="prefix"/>: (from, to, a type of <c>from</c> that uses a type of <c>to</c>, and that type).
    /// </summary>
    public static List<(string from, string to, string where)> Edges(IEnumerable<Assembly> assemblies, string prefix)
    {
        // Keeps one example for each pair of namespaces: TryAdd ignores later finds, so a pair
        // appears once however many types cause it.
        var seen = new Dictionary<(string, string), string>();
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
        {
            // For a nested type reflection gives the namespace of the enclosing type. Types
            // without a namespace give null and are skipped below.
            var from = type.Namespace;
            if (from == null || !from.StartsWith(prefix, StringComparison.Ordinal)) continue;
            foreach (var used in Uses(type))
            {
                var to = used.Namespace;
                // Uses within one namespace and uses of types outside the prefix, such as the
                // framework's, make no edge.
                if (to == null || to == from || !to.StartsWith(prefix, StringComparison.Ordinal)) continue;
                seen.TryAdd((from, to), $"{type.FullName} uses {used.FullName}");
            }
        }
        // Ordinal sorting keeps the list, and so a failure message, in the same order whatever the
        // culture.
        return seen.Select(e => (e.Key.Item1, e.Key.Item2, e.Value)).OrderBy(e => e.Item1, StringComparer.Ordinal)
            .ThenBy(e => e.Item2, StringComparer.Ordinal).ToList();
    }

    /// <summary>The types <paramref name="type"/> uses, itself and generic parameters left out.</summary>
    public static HashSet<Type> TypesUsedBy(Type type) => Uses(type).Where(t => t != type).ToHashSet();

    /// <summary>
    /// May return duplicates and the type itself; callers filter. Nested types are not followed, so
    /// a lambda compiled into a nested class is seen only when that class is read, as Edges does by
    /// walking GetTypes.
    /// </summary>
    private static IEnumerable<Type> Uses(Type type)
    {
        var found = new List<Type>();
        if (type.BaseType != null) found.Add(type.BaseType);
        // Unlike the member queries below, this also returns interfaces inherited from the base
        // type.
        found.AddRange(type.GetInterfaces());
        foreach (var f in type.GetFields(Everything)) found.Add(f.FieldType);
        foreach (var p in type.GetProperties(Everything)) found.Add(p.PropertyType);
        foreach (var e in type.GetEvents(Everything))
            if (e.EventHandlerType != null) found.Add(e.EventHandlerType);
        // GetMethods leaves constructors out, so they are joined on. Field initializers are
        // compiled into them, and the Static flag brings in the static constructor too.
        var methods = type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) found.Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) found.Add(p.ParameterType);
            found.AddRange(BodyUses(m));
        }
        return found.SelectMany(Unwrap);
    }

    /// <summary>The type itself and the types it is made of (elements, generic arguments, refs).</summary>
    private static IEnumerable<Type> Unwrap(Type t)
    {
        // Arrays, refs and pointers are replaced by their element, so Dictionary<string, Coin[]>
        // gives the constructed dictionary, string and Coin, but no Coin[].
        if (t.HasElementType)
        {
            foreach (var inner in Unwrap(t.GetElementType()!)) yield return inner;
            yield break;
        }
        // A generic parameter such as T reports the namespace of its declarer and would pass for a
        // real type.
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (!t.IsGenericType) yield break;
        foreach (var a in t.GetGenericArguments())
        foreach (var inner in Unwrap(a))
            yield return inner;
    }

    /// <summary>
    /// Steps through the IL one instruction at a time. Each case must advance i by exactly its
    /// operand's size, or the next operand byte is read as an opcode.
    /// </summary>
    private static IEnumerable<Type> BodyUses(MethodBase method)
    {
        // Abstract and extern methods have no body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to T, and resolving them needs the type and method
        // arguments as context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // Locals are described in the body's signature, not by tokens in the instructions, so they
        // are read separately.
        foreach (var local in method.GetMethodBody()!.LocalVariables) yield return local.LocalType;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // FE introduces a two-byte opcode; the cast wraps 0xFE01 to -511, matching the table's
            // key.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then four bytes per target: three
                    // targets take 16 bytes.
                    var count = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * count;
                    break;
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    var member = module.ResolveMember(token, typeArgs, methodArgs);
                    // Type is tested first because a nested type also has a DeclaringType, which
                    // would otherwise be reported in its place.
                    if (member is Type t) yield return t;
                    else if (member?.DeclaringType is { } owner) yield return owner;
                    if (member is FieldInfo fi) yield return fi.FieldType;
                    // GetComponent<Coin>() names Coin only as a method argument, so it is picked
                    // up here. The called method's parameter and return types are not added.
                    if (member is MethodInfo called && called.IsGenericMethod)
                        foreach (var a in called.GetGenericArguments())
                            yield return a;
                    break;
                // Every remaining kind, ShortInlineR included, has a four-byte operand. String and
                // signature tokens are stepped over unresolved.
                default: // InlineBrTarget, InlineI, InlineR4, InlineSig, InlineString
                    i += op.OperandType == OperandType.ShortInlineR ? 4 : 4;
                    break;
            }
        }
    }
}
