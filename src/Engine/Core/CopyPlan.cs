using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Farm.Engine;

/// <summary>
/// Marks an engine component's field as a cache that outlives a reused copy (the component resets
/// it in <see cref="Component.OnReusedByPool"/>); the reset to the template's state leaves it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute
{
}

/// <summary>
/// How to put a used copy of a template back into the state of a freshly built one, found by
/// building two copies and comparing them field by field: a field whose value the two copies
/// share (or that is equal and immutable, or a plain value) is copied from a pristine copy; a
/// reference into the copy's own tree points to the same place in the used copy's tree; an
/// object that each copy owns (a material, an empty list) is reset in place by a plan of its own.
/// A template whose copies differ in anything else (a random colour, a callback made for each
/// copy) gets no plan: its copies are always built afresh.
/// </summary>
internal sealed class CopyPlan
{
    /// <summary>Nesting of owned objects followed at most.</summary>
    private const int MaxDepth = 6;

    private readonly List<(Type type, int children, int components)> _shape = new();

    private readonly List<object> _pristineNodes = new();

    private CopyPlan(GameObject pristine)
    {
        this.pristine = pristine;
        Walk(pristine, _pristineNodes);
    }

    /// <summary>The copy every reset copies from; never in a scene.</summary>
    public GameObject pristine { get; }

    /// <summary>Per object of the tree, depth first: the plan of each of its components, in order.</summary>
    public ObjectPlan[][] componentPlans { get; private set; } = Array.Empty<ObjectPlan[]>();

    /// <summary>Objects, transforms and components of the pristine copy, depth first (see <see cref="Walk"/>).</summary>
    public int nodeCount => _shape.Count;

    /// <summary>Builds the plan for a template, or returns null with the reason when its copies cannot be reset.</summary>
    public static CopyPlan? For(Template template, out string? reason)
    {
        var a = template.BuildDetached();
        var b = template.BuildDetached();
        var nodesA = new List<object>();
        var nodesB = new List<object>();
        Walk(a, nodesA);
        Walk(b, nodesB);
        var plan = new CopyPlan(a);
        reason = plan.Analyse(nodesA, nodesB);
        return reason == null ? plan : null;
    }

    /// <summary>The owned parts of a freshly built copy, to check at its reset that it still holds them.</summary>
    public object?[] Record(GameObject copy)
    {
        var nodes = new List<object>();
        Walk(copy, nodes);
        var owned = new List<object?>();
        ForEachComponent(nodes, (plan, node) => plan.CollectOwned(node, owned));
        return owned.ToArray();
    }

    private void ForEachComponent(List<object> nodes, Action<ObjectPlan, object> action)
    {
        var obj = -1;
        var comp = 0;
        for (var i = 0; i < nodes.Count; i++)
        {
            switch (nodes[i])
            {
                case GameObject:
                    obj++;
                    comp = 0;
                    break;
                case Component c:
                    action(componentPlans[obj][comp++], c);
                    break;
            }
        }
    }

    /// <summary>
    /// Puts a used copy (walked into <paramref name="nodes"/>) back into the pristine copy's state:
    /// names, tags, active flags, local poses, and every component's fields. False, with the copy
    /// untouched, when it no longer has the pristine shape or its own parts; it is then left to
    /// the garbage collector.
    /// </summary>
    public bool Reset(List<object> nodes, object?[] record)
    {
        if (!SameShape(nodes)) return false;
        var index = 0;
        var obj = -1;
        var comp = 0;
        for (var i = 0; i < nodes.Count; i++)
        {
            switch (nodes[i])
            {
                case GameObject:
                    obj++;
                    comp = 0;
                    break;
                case Component c:
                    if (!componentPlans[obj][comp++].HoldsRecorded(c, record, ref index)) return false;
                    break;
            }
        }
        if (index != record.Length) return false;

        obj = -1;
        for (var i = 0; i < nodes.Count; i++)
        {
            var source = _pristineNodes[i];
            switch (nodes[i])
            {
                case GameObject go:
                    obj++;
                    comp = 0;
                    go.ResetForReuse((GameObject)source);
                    break;
                case Transform t:
                    t.ResetForReuse((Transform)source);
                    break;
                case Component c:
                    componentPlans[obj][comp++].Apply(c, source, nodes);
                    break;
            }
        }
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i] is Component c) c.OnReusedByPool();
        return true;
    }

    /// <summary>Lists a tree's objects, each followed by its transform and its components, depth first.</summary>
    public static void Walk(GameObject go, List<object> into)
    {
        into.Add(go);
        into.Add(go.transform);
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++) into.Add(comps[i]);
        var ch = go.transform.children;
        for (var i = 0; i < ch.Count; i++) Walk(ch[i].gameObject, into);
    }

    /// <summary>Whether a used copy, walked into <paramref name="nodes"/>, still has the pristine copy's shape.</summary>
    public bool SameShape(List<object> nodes)
    {
        if (nodes.Count != _shape.Count) return false;
        for (var i = 0; i < nodes.Count; i++)
        {
            var (type, children, components) = _shape[i];
            var n = nodes[i];
            if (n.GetType() != type) return false;
            if (n is GameObject go && (go.transform.childCount != children || go.componentCount != components)) return false;
        }
        return true;
    }

    private string? Analyse(List<object> nodesA, List<object> nodesB)
    {
        if (nodesA.Count != nodesB.Count) return "two builds give trees of different sizes";
        var indexA = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var indexB = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < nodesA.Count; i++)
        {
            indexA[nodesA[i]] = i;
            indexB[nodesB[i]] = i;
        }
        var objects = new List<ObjectPlan[]>();
        var componentSlot = 0;
        for (var i = 0; i < nodesA.Count; i++)
        {
            var na = nodesA[i];
            var nb = nodesB[i];
            if (na.GetType() != nb.GetType()) return "two builds give different trees";
            switch (na)
            {
                case GameObject ga:
                {
                    var gb = (GameObject)nb;
                    if (ga.name != gb.name || ga.tag != gb.tag || ga.activeSelf != gb.activeSelf ||
                        ga.transform.childCount != gb.transform.childCount || ga.componentCount != gb.componentCount)
                        return $"two builds of '{ga.name}' differ";
                    _shape.Add((typeof(GameObject), ga.transform.childCount, ga.componentCount));
                    objects.Add(new ObjectPlan[ga.componentCount]);
                    componentSlot = 0;
                    break;
                }
                case Transform ta:
                {
                    var tb = (Transform)nb;
                    if (ta.localPosition != tb.localPosition || ta.localRotation != tb.localRotation || ta.localScale != tb.localScale)
                        return $"two builds place '{ta.gameObject.name}' differently";
                    _shape.Add((typeof(Transform), 0, 0));
                    break;
                }
                case Component ca:
                {
                    var plan = ObjectPlan.Analyse(ca, nb, indexA, indexB, 0, out var why);
                    if (plan == null) return $"{ca.GetType().Name} on '{ca.gameObject.name}': {why}";
                    objects[^1][componentSlot++] = plan;
                    _shape.Add((ca.GetType(), 0, 0));
                    break;
                }
            }
        }
        componentPlans = objects.ToArray();
        return null;
    }

    /// <summary>The reset of one object's fields (a component, or an object a component owns).</summary>
    internal sealed class ObjectPlan
    {
        private Action<object, object>? _copy;
        private (Action<object, object> set, int node)[] _remaps = Array.Empty<(Action<object, object>, int)>();
        private (Func<object, object?> get, ObjectPlan plan)[] _owned = Array.Empty<(Func<object, object?>, ObjectPlan)>();
        private (Func<object, object?> get, Action<object, object> reset)[] _collections =
            Array.Empty<(Func<object, object?>, Action<object, object>)>();

        /// <summary>
        /// Resets <paramref name="target"/> (a used copy's object) from <paramref name="source"/> (the
        /// pristine copy's); <paramref name="nodes"/> is the used copy's tree as <see cref="Walk"/> lists it.
        /// False when an owned object is missing from the target (it was swapped at run time).
        /// </summary>
        public bool Apply(object target, object source, List<object> nodes)
        {
            _copy?.Invoke(target, source);
            for (var i = 0; i < _remaps.Length; i++) _remaps[i].set(target, nodes[_remaps[i].node]);
            for (var i = 0; i < _owned.Length; i++)
            {
                var (get, plan) = _owned[i];
                var t = get(target);
                var s = get(source)!;
                if (t == null || t.GetType() != s.GetType() || ReferenceEquals(t, s)) return false;
                if (!plan.Apply(t, s, nodes)) return false;
            }
            for (var i = 0; i < _collections.Length; i++)
            {
                var (get, reset) = _collections[i];
                var t = get(target);
                var s = get(source)!;
                if (t == null || t.GetType() != s.GetType() || ReferenceEquals(t, s)) return false;
                reset(t, s);
            }
            return true;
        }

        /// <summary>Appends the objects this plan resets in place, as <paramref name="target"/> holds them now.</summary>
        public void CollectOwned(object target, List<object?> into)
        {
            for (var i = 0; i < _owned.Length; i++)
            {
                var t = _owned[i].get(target);
                into.Add(t);
                if (t != null) _owned[i].plan.CollectOwned(t, into);
            }
            for (var i = 0; i < _collections.Length; i++) into.Add(_collections[i].get(target));
        }

        /// <summary>
        /// Whether <paramref name="target"/> still holds the very objects recorded when it was built,
        /// from <paramref name="index"/> on in <paramref name="record"/> (a part handed over at run
        /// time, perhaps shared with others, must never be reset in place).
        /// </summary>
        public bool HoldsRecorded(object target, object?[] record, ref int index)
        {
            for (var i = 0; i < _owned.Length; i++)
            {
                var t = _owned[i].get(target);
                if (index >= record.Length || t == null || !ReferenceEquals(t, record[index++])) return false;
                if (!_owned[i].plan.HoldsRecorded(t, record, ref index)) return false;
            }
            for (var i = 0; i < _collections.Length; i++)
            {
                var t = _collections[i].get(target);
                if (index >= record.Length || t == null || !ReferenceEquals(t, record[index++])) return false;
            }
            return true;
        }

        public static ObjectPlan? Analyse(object a, object b, Dictionary<object, int> indexA, Dictionary<object, int> indexB,
            int depth, out string? why)
        {
            why = null;
            var type = a.GetType();
            var copies = new List<FieldInfo>();
            var remaps = new List<(Action<object, object>, int)>();
            var owned = new List<(Func<object, object?>, ObjectPlan)>();
            var collections = new List<(Func<object, object?>, Action<object, object>)>();
            foreach (var f in InstanceFields(type))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                var va = f.GetValue(a);
                var vb = f.GetValue(b);
                var ft = f.FieldType;
                if (ft.IsValueType)
                {
                    if (!Equals(va, vb))
                    {
                        why = $"field {f.Name} differs between two builds";
                        return null;
                    }
                    if (ContainsReferences(ft))
                    {
                        why = $"field {f.Name} is a value holding references";
                        return null;
                    }
                    copies.Add(f);
                    continue;
                }
                if (va == null || vb == null)
                {
                    if (va != vb)
                    {
                        why = $"field {f.Name} is set in only one of two builds";
                        return null;
                    }
                    copies.Add(f);
                    continue;
                }
                if (ReferenceEquals(va, vb) || (va is string sa && sa == (string)vb))
                {
                    copies.Add(f);
                    continue;
                }
                if (indexA.TryGetValue(va, out var ia))
                {
                    if (!indexB.TryGetValue(vb, out var ib) || ia != ib)
                    {
                        why = $"field {f.Name} points to different parts in two builds";
                        return null;
                    }
                    remaps.Add((Setter(f), ia));
                    continue;
                }
                if (va.GetType() != vb.GetType() || va is Delegate || va is GameObject || va is Transform || va is Component)
                {
                    why = $"field {f.Name} holds something made for each copy";
                    return null;
                }
                if (CollectionReset(va, vb) is { } reset)
                {
                    collections.Add((Getter(f), reset));
                    continue;
                }
                if (va is IEnumerable || va.GetType().IsArray || depth >= MaxDepth)
                {
                    why = $"field {f.Name} holds a collection that cannot be reset in place";
                    return null;
                }
                var sub = Analyse(va, vb, indexA, indexB, depth + 1, out why);
                if (sub == null)
                {
                    why = $"{f.Name}.{why}";
                    return null;
                }
                owned.Add((Getter(f), sub));
            }
            return new ObjectPlan
            {
                _copy = copies.Count > 0 ? Copier(type, copies) : null,
                _remaps = remaps.ToArray(),
                _owned = owned.ToArray(),
                _collections = collections.ToArray(),
            };
        }
    }

    // ---- collections each copy owns ----

    /// <summary>
    /// The in-place reset of a list or array each copy owns, when its items are plain values or
    /// shared: a list is cleared and refilled, an array of the same length overwritten.
    /// </summary>
    private static Action<object, object>? CollectionReset(object a, object b)
    {
        var type = a.GetType();
        if (type.IsArray)
        {
            var arrA = (Array)a;
            var arrB = (Array)b;
            if (arrA.Rank != 1 || arrA.Length != arrB.Length || !ItemsCopyable(arrA, arrB)) return null;
            return static (t, s) => Array.Copy((Array)s, (Array)t, ((Array)s).Length);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!ItemsCopyable((IList)a, (IList)b)) return null;
            var refill = typeof(CopyPlan).GetMethod(nameof(Refill), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type.GetGenericArguments()[0]);
            return refill.CreateDelegate<Action<object, object>>();
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) &&
            ((IDictionary)a).Count == 0 && ((IDictionary)b).Count == 0)
            return static (t, _) => ((IDictionary)t).Clear();
        return null;
    }

    private static void Refill<T>(object target, object source)
    {
        var t = (List<T>)target;
        t.Clear();
        t.AddRange((List<T>)source);
    }

    private static bool ItemsCopyable(IList a, IList b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x == null || y == null)
            {
                if (x != y) return false;
                continue;
            }
            if (x.GetType().IsValueType)
            {
                if (!Equals(x, y) || ContainsReferences(x.GetType())) return false;
                continue;
            }
            if (!ReferenceEquals(x, y) && !(x is string s && s == (string)y)) return false;
        }
        return true;
    }

    // ---- reflection, once per plan ----

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static bool ContainsReferences(Type valueType)
    {
        var m = typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!;
        return (bool)m.MakeGenericMethod(valueType).Invoke(null, null)!;
    }

    /// <summary>A method that copies the given fields from its second argument into its first (both of <paramref name="type"/>).</summary>
    private static Action<object, object> Copier(Type type, List<FieldInfo> fields)
    {
        var dm = new DynamicMethod($"Reset{type.Name}", null, new[] { typeof(object), typeof(object) }, typeof(CopyPlan).Module, true);
        var il = dm.GetILGenerator();
        var dst = il.DeclareLocal(type);
        var src = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object>>();
    }

    private static Action<object, object> Setter(FieldInfo f)
    {
        var dm = new DynamicMethod($"Set{f.Name}", null, new[] { typeof(object), typeof(object) }, typeof(CopyPlan).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object>>();
    }

    private static Func<object, object?> Getter(FieldInfo f)
    {
        var dm = new DynamicMethod($"Get{f.Name}", typeof(object), new[] { typeof(object) }, typeof(CopyPlan).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object?>>();
    }
}
