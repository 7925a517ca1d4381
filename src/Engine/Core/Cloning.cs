using System.Collections;
using System.Reflection;

namespace Quillane.Engine.Core;

/// <summary>Field-level copying of components for template instantiation.</summary>
internal static class Cloning
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static Component ShallowCopy(Component c) => c.MemberwiseCopy();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(fi.FieldType))
                        list.Add(fi);
            return s_fields[t] = list.ToArray();
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Points references to objects of the copied hierarchy at their copies, and gives the copy its own arrays and
    /// lists so that changing one instance never changes another or the template.
    /// </summary>
    public static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            switch (v)
            {
                case EngineObject eo:
                    if (map.TryGetValue(eo, out var m)) f.SetValue(c, m);
                    break;
                case Array arr:
                    {
                        var copy = (Array)arr.Clone();
                        if (!arr.GetType().GetElementType()!.IsValueType)
                            for (int i = 0; i < copy.Length; i++)
                                if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                        f.SetValue(c, copy);
                        break;
                    }
                case IList list when IsList(v.GetType()):
                    {
                        var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                        foreach (var item in list)
                            copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                        f.SetValue(c, copy);
                        break;
                    }
            }
        }
    }
}
