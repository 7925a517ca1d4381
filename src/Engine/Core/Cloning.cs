using System.Reflection;
using System.Reflection.Emit;

namespace Quillane.Engine.Core;

/// <summary>
/// Copying of templates. Each template gets a <see cref="ClonePlan"/> on its first instantiation: its objects and
/// components in order, and for every component type the fields to fix up in a copy, with accessors compiled once
/// per type. Instantiating then runs the plan without reflection and without a lookup table of its own; the plan is
/// checked against the template at every use (a walk over its objects) and made again when objects or components
/// were added or removed since.
/// </summary>
internal static class Cloning
{
    public static Component ShallowCopy(Component c) => c.MemberwiseCopy();

    /// <summary>The plan of <paramref name="template"/>, made or remade if its hierarchy changed.</summary>
    public static ClonePlan PlanOf(GameObject template)
    {
        var plan = template.clonePlan;
        if (plan == null || !plan.Matches(template)) template.clonePlan = plan = new ClonePlan(template);
        return plan;
    }

    // ---- per component type: the reference fields a copy must fix up ----

    internal sealed class FieldFixer
    {
        public readonly Func<object, object?> Get;
        public readonly Action<object, object?> Set;

        public FieldFixer(FieldInfo field)
        {
            Get = MakeGetter(field);
            Set = MakeSetter(field);
        }
    }

    private static readonly Dictionary<Type, FieldFixer[]> s_fixers = new();

    public static FieldFixer[] FixersOf(Type t)
    {
        lock (s_fixers)
        {
            if (s_fixers.TryGetValue(t, out var f)) return f;
            var list = new List<FieldFixer>();
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(fi.FieldType) && !fi.IsDefined(typeof(SharedWhenClonedAttribute), false))
                        list.Add(new FieldFixer(fi));
            return s_fixers[t] = list.ToArray();
        }
    }

    // Compiled once per field; readonly fields (lists made in field initialisers) are set too, as reflection would.
    private static Func<object, object?> MakeGetter(FieldInfo f)
    {
        var dm = new DynamicMethod("get_" + f.Name, typeof(object), new[] { typeof(object) }, typeof(Cloning).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object?>>();
    }

    private static Action<object, object?> MakeSetter(FieldInfo f)
    {
        var dm = new DynamicMethod("set_" + f.Name, null, new[] { typeof(object), typeof(object) }, typeof(Cloning).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object?>>();
    }

    // ---- lists: copied by a helper made once per list type, so value items are never boxed ----

    private static readonly Dictionary<Type, Func<object, ClonePlan, EngineObject[], object>?> s_listCopiers = new();
    private static readonly MethodInfo s_copyValues = typeof(Cloning).GetMethod(nameof(CopyValueList), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_copyRefs = typeof(Cloning).GetMethod(nameof(CopyRefList), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The copier of a list type, or null when the value is not a List&lt;T&gt;.</summary>
    public static Func<object, ClonePlan, EngineObject[], object>? ListCopier(Type t)
    {
        lock (s_listCopiers)
        {
            if (s_listCopiers.TryGetValue(t, out var c)) return c;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var item = t.GetGenericArguments()[0];
                var m = (item.IsValueType ? s_copyValues : s_copyRefs).MakeGenericMethod(item);
                c = m.CreateDelegate<Func<object, ClonePlan, EngineObject[], object>>();
            }
            return s_listCopiers[t] = c;
        }
    }

    // A copy's list keeps the room its original was made with: lists a component fills at run time (a body's
    // colliders and springs) then grow as little in play as the original's would.
    private static object CopyValueList<T>(object source, ClonePlan plan, EngineObject[] clones) where T : struct
    {
        var src = (List<T>)source;
        var copy = new List<T>(Math.Max(src.Count, src.Capacity));
        copy.AddRange(src);
        return copy;
    }

    private static object CopyRefList<T>(object source, ClonePlan plan, EngineObject[] clones) where T : class
    {
        var src = (List<T>)source;
        var copy = new List<T>(Math.Max(src.Count, src.Capacity));
        for (int i = 0; i < src.Count; i++)
        {
            var item = src[i];
            copy.Add(item is EngineObject e && plan.CloneOf(e, clones) is T mapped ? mapped : item);
        }
        return copy;
    }

    // ---- resetting a pooled copy to its template (see GameObjectPool) ----

    private sealed class Resetter
    {
        public Action<object, object> CopyValues = null!;
        public FieldFixer[] References = Array.Empty<FieldFixer>();
    }

    private static readonly Dictionary<Type, Resetter> s_resetters = new();

    private static bool Kept(FieldInfo f) => f.IsDefined(typeof(SharedWhenClonedAttribute), false) || f.IsDefined(typeof(KeptWhenReusedAttribute), false);

    private static Resetter ResetterOf(Type t)
    {
        lock (s_resetters)
        {
            if (s_resetters.TryGetValue(t, out var r)) return r;
            var values = new List<FieldInfo>();
            var refs = new List<FieldFixer>();
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Kept(fi)) continue;
                    if (fi.FieldType.IsValueType || typeof(Delegate).IsAssignableFrom(fi.FieldType)) values.Add(fi);
                    else refs.Add(new FieldFixer(fi));
                }
            var dm = new DynamicMethod("reset_" + t.Name, null, new[] { typeof(object), typeof(object) }, typeof(Cloning).Module, true);
            var il = dm.GetILGenerator();
            foreach (var f in values)
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, f.DeclaringType!);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, f.DeclaringType!);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            r = new Resetter { CopyValues = dm.CreateDelegate<Action<object, object>>(), References = refs.ToArray() };
            return s_resetters[t] = r;
        }
    }

    /// <summary>
    /// Gives a pooled copy's component every field value of its template's: engine objects of the hierarchy mapped
    /// to the copy's own (<paramref name="objects"/>, numbered as the plan numbers the template), the copy's own
    /// lists and arrays refilled in place (a new one only when the length of an array changed), fields marked
    /// <see cref="KeptWhenReusedAttribute"/> or <see cref="SharedWhenClonedAttribute"/> left as they are.
    /// </summary>
    public static void ResetFields(Component copy, Component template, ClonePlan plan, EngineObject[] objects)
    {
        var r = ResetterOf(copy.GetType());
        r.CopyValues(copy, template);
        foreach (var f in r.References)
        {
            var value = f.Get(template);
            switch (value)
            {
                case null:
                    f.Set(copy, null);
                    break;
                case EngineObject eo:
                    f.Set(copy, plan.CloneOf(eo, objects) ?? eo);
                    break;
                case Array arr:
                    {
                        var own = f.Get(copy) as Array;
                        if (own == null || ReferenceEquals(own, arr) || own.GetType() != arr.GetType() || own.Length != arr.Length)
                            f.Set(copy, own = (Array)arr.Clone());
                        else Array.Copy(arr, own, arr.Length);
                        if (own is object?[] items)
                            for (int i = 0; i < items.Length; i++)
                                if (items[i] is EngineObject e && plan.CloneOf(e, objects) is { } me) items[i] = me;
                        break;
                    }
                default:
                    if (ListRefiller(value.GetType()) is { } refill)
                    {
                        var own = f.Get(copy);
                        if (own == null || ReferenceEquals(own, value) || own.GetType() != value.GetType()) f.Set(copy, ListCopier(value.GetType())!(value, plan, objects));
                        else refill(value, own, plan, objects);
                    }
                    else f.Set(copy, value);
                    break;
            }
        }
        if (copy is Behaviour b) b.ResetEnabled(((Behaviour)template).enabled);
    }

    private static readonly Dictionary<Type, Action<object, object, ClonePlan, EngineObject[]>?> s_listRefillers = new();
    private static readonly MethodInfo s_refillValues = typeof(Cloning).GetMethod(nameof(RefillValueList), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_refillRefs = typeof(Cloning).GetMethod(nameof(RefillRefList), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object, object, ClonePlan, EngineObject[]>? ListRefiller(Type t)
    {
        lock (s_listRefillers)
        {
            if (s_listRefillers.TryGetValue(t, out var c)) return c;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var item = t.GetGenericArguments()[0];
                var m = (item.IsValueType ? s_refillValues : s_refillRefs).MakeGenericMethod(item);
                c = m.CreateDelegate<Action<object, object, ClonePlan, EngineObject[]>>();
            }
            return s_listRefillers[t] = c;
        }
    }

    private static void RefillValueList<T>(object source, object target, ClonePlan plan, EngineObject[] objects) where T : struct
    {
        var dst = (List<T>)target;
        dst.Clear();
        dst.AddRange((List<T>)source);
    }

    private static void RefillRefList<T>(object source, object target, ClonePlan plan, EngineObject[] objects) where T : class
    {
        var src = (List<T>)source;
        var dst = (List<T>)target;
        dst.Clear();
        for (int i = 0; i < src.Count; i++)
        {
            var item = src[i];
            dst.Add(item is EngineObject e && plan.CloneOf(e, objects) is T mapped ? mapped : item);
        }
    }

    /// <summary>
    /// Points references to objects of the copied hierarchy at their copies, and gives the copy its own arrays and
    /// lists so that changing one instance never changes another or the template.
    /// </summary>
    public static void RemapFields(Component c, ClonePlan plan, EngineObject[] clones)
    {
        foreach (var f in FixersOf(c.GetType()))
        {
            var v = f.Get(c);
            switch (v)
            {
                case null:
                    break;
                case EngineObject eo:
                    if (plan.CloneOf(eo, clones) is { } m) f.Set(c, m);
                    break;
                case Array arr:
                    {
                        var copy = (Array)arr.Clone();
                        // Arrays of references are arrays of objects (covariance): remap their engine objects in place.
                        if (copy is object?[] items)
                            for (int i = 0; i < items.Length; i++)
                                if (items[i] is EngineObject e && plan.CloneOf(e, clones) is { } me) items[i] = me;
                        f.Set(c, copy);
                        break;
                    }
                default:
                    if (ListCopier(v.GetType()) is { } copier) f.Set(c, copier(v, plan, clones));
                    break;
            }
        }
    }
}

/// <summary>
/// A template's objects in copy order (each before its children), with every engine object of it numbered: the
/// game objects, their transforms and components. A copy fills an array in the same numbering.
/// </summary>
internal sealed class ClonePlan
{
    public readonly GameObject[] Nodes;
    public readonly int[] Parents;
    /// <summary>Per node, the number of its game object in the numbering.</summary>
    public readonly int[] NodeStarts;
    /// <summary>Per node, its components (without the transform) as they were when the plan was made.</summary>
    public readonly Component[][] Components;
    /// <summary>Number of engine objects: per node the object, its transform and its components.</summary>
    public readonly int ObjectCount;
    public readonly Func<Transform>[] TransformFactories;
    private readonly Dictionary<EngineObject, int> _index = new(ReferenceEqualityComparer.Instance);
    private EngineObject[]? _spare;

    public ClonePlan(GameObject template)
    {
        var nodes = new List<GameObject>();
        var parents = new List<int>();
        Collect(template, -1, nodes, parents);
        Nodes = nodes.ToArray();
        Parents = parents.ToArray();
        Components = new Component[Nodes.Length][];
        TransformFactories = new Func<Transform>[Nodes.Length];
        NodeStarts = new int[Nodes.Length];
        int n = 0;
        for (int i = 0; i < Nodes.Length; i++)
        {
            var go = Nodes[i];
            NodeStarts[i] = n;
            _index[go] = n++;
            _index[go.transform] = n++;
            var list = new List<Component>();
            for (int k = 1; k < go.ComponentCount; k++)
            {
                var c = go.GetComponentAt(k);
                if (c.IsDestroyed) continue;
                list.Add(c);
                _index[c] = n++;
            }
            Components[i] = list.ToArray();
            TransformFactories[i] = FactoryOf(go.transform.GetType());
        }
        ObjectCount = n;
    }

    private static void Collect(GameObject go, int parent, List<GameObject> nodes, List<int> parents)
    {
        int me = nodes.Count;
        nodes.Add(go);
        parents.Add(parent);
        foreach (var child in go.transform.children) Collect(child.gameObject, me, nodes, parents);
    }

    private static readonly Dictionary<Type, Func<Transform>> s_factories = new();

    private static Func<Transform> FactoryOf(Type t)
    {
        lock (s_factories)
        {
            if (s_factories.TryGetValue(t, out var f)) return f;
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} needs a constructor without parameters to be copied");
            var dm = new DynamicMethod("new_" + t.Name, typeof(Transform), Type.EmptyTypes, typeof(ClonePlan).Module, true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);
            return s_factories[t] = dm.CreateDelegate<Func<Transform>>();
        }
    }

    /// <summary>True while the template still has exactly the objects and components the plan was made of.</summary>
    public bool Matches(GameObject template)
    {
        int i = 0;
        return Walk(template, -1, ref i) && i == Nodes.Length;
    }

    private bool Walk(GameObject go, int parent, ref int i)
    {
        if (i >= Nodes.Length || !ReferenceEquals(Nodes[i], go) || Parents[i] != parent) return false;
        var comps = Components[i];
        int k = 0;
        for (int c = 1; c < go.ComponentCount; c++)
        {
            var comp = go.GetComponentAt(c);
            if (comp.IsDestroyed) continue;
            if (k >= comps.Length || !ReferenceEquals(comps[k], comp)) return false;
            k++;
        }
        if (k != comps.Length) return false;
        int me = i++;
        var children = go.transform.children;
        for (int c = 0; c < children.Count; c++)
            if (!Walk(children[c].gameObject, me, ref i)) return false;
        return true;
    }

    /// <summary>The copy of a template object in <paramref name="clones"/>, or null for an object outside the template.</summary>
    public EngineObject? CloneOf(EngineObject original, EngineObject[] clones)
        => _index.TryGetValue(original, out int i) ? clones[i] : null;

    /// <summary>An array for one copy's objects: the plan's own spare when it is free (copies made while one is being made get their own).</summary>
    public EngineObject[] Rent()
    {
        var a = _spare ?? new EngineObject[ObjectCount];
        _spare = null;
        return a;
    }

    /// <summary>Gives the array back, cleared, once the copy no longer needs it.</summary>
    public void Return(EngineObject[] clones)
    {
        Array.Clear(clones);
        _spare = clones;
    }
}
