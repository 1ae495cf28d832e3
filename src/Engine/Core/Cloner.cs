/*
 * Deep-copies a tree of scene objects in two passes that share one identity map from originals to
 * copies. The first pass builds the objects, transforms and components and records each pair; the
 * second fills the components' fields through a reflection plan cached per type. Field values go
 * through a recursive copier that consults the map, which is how references within the tree get
 * redirected to the copy. The passes must run in this order, because a field may point to an
 * object that comes later in the tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>Marks engine resources that clones share instead of copying (sprites, clips, mixers...).</summary>
public interface ISharedAsset
{
}

/// <summary>
/// Copies object trees. Per component, authored fields (public instance fields and fields marked
/// <see cref="AuthoredAttribute"/>) are copied: plain records, lists and arrays deeply; references to
/// objects, transforms or components inside the copied tree are remapped to the copy's counterparts;
/// references outside it, assets, shared resources and delegates' targets are shared. Delegate fields
/// (events) are not copied: the copy starts from its constructor and then takes the copied values.
/// The per-type plan is built once by reflection.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by the component's runtime type and kept for the life of the process, so reflection
    /// over a type's fields is not repeated on each clone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();

    public static SceneObject CloneTree(Runtime runtime, SceneObject source)
    {
        // Compares by reference, so two distinct records that are equal by value still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CreateTree(runtime, source, null, map);
        // Runs only once the whole tree is in the map: a field on the root that refers to a
        // grandchild would otherwise miss and keep pointing at the original.
        CopyFields(source, map);
        return copy;
    }

    private static SceneObject CreateTree(Runtime runtime, SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateDetached(source.Name, runtime, false);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.SetActiveSilently(source.ActiveSelf);
        if (parent != null)
        {
            copy.Transform.SetParent(parent.Transform, false);
        }

        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // original reference.
            if (c.destroyed)
            {
                continue;
            }

            // Needs a parameterless constructor, which may be non-public. Its field initialisers
            // supply the values of all fields the plan leaves out.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Sets the flag without the lifecycle refresh that the Enabled property would trigger.
            cc.SetEnabledSilently(c.Enabled);
            copy.AttachComponent(cc);
            map[c] = cc;
        }

        foreach (var child in source.Transform.Children)
        {
            if (!child.SceneObject.destroyed)
            {
                CreateTree(runtime, child.SceneObject, copy, map);
            }
        }

        return copy;
    }

    private static void CopyFields(SceneObject source, Dictionary<object, object> map)
    {
        foreach (var c in source.Components)
        {
            // Must skip exactly what CreateTree skipped, since the map lookup below throws for a
            // component with no entry.
            if (c.destroyed)
            {
                continue;
            }

            var target = map[c];
            foreach (var f in PlanFor(c.GetType()))
            {
                f.SetValue(target, CopyValue(f.GetValue(c), map));
            }
        }

        foreach (var child in source.Transform.Children)
        {
            if (!child.SceneObject.destroyed)
            {
                CopyFields(child.SceneObject, map);
            }
        }
    }

    /// <summary>The authored fields of a type, base classes first, declaration order within each.</summary>
    internal static FieldInfo[] PlanFor(Type type) => Plans.GetOrAdd(type, BuildPlan);

    /// <summary>
    /// Collects the type chain from the most derived up, stopping before Component so that its
    /// engine state is never copied, then reverses it. For C : B : Component the fields of B come
    /// before those of C.
    /// </summary>
    private static FieldInfo[] BuildPlan(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.DeclaredOnly))
            {
                // Non-public readonly fields keep what the constructor gave them, even when marked
                // as authored; public readonly fields stay in the plan.
                if (f.IsInitOnly && !f.IsPublic)
                {
                    continue;
                }

                var authored = f.IsPublic || f.IsDefined(typeof(AuthoredAttribute));
                // An exclusion wins over both public visibility and the authored mark.
                if (!authored || f.IsDefined(typeof(NotAuthoredAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)) ||
                    typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsLiteral)
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return fields.ToArray();
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            // For these three kinds a map hit yields the counterpart in the copy, and a miss means
            // the target lies outside the tree and is shared.
            case SceneObject o:
                return map.TryGetValue(o, out var mo) ? mo : o;
            case Transform tr:
                return map.TryGetValue(tr, out var mt) ? mt : tr;
            case Component comp:
                return map.TryGetValue(comp, out var mc) ? mc : comp;
            case Asset or ISharedAsset or Delegate or Type or MemberInfo:
                return value;
        }

        var type = value.GetType();
        // Primitives must stop here: their backing field has their own type, so CopyRecord would
        // recurse without end.
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type == typeof(Vector2) ||
            type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return value;
        }

        // Keeps aliasing: a list held by two components of the tree becomes one new list held by
        // both copies.
        if (map.TryGetValue(value, out var seen))
        {
            return seen;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            // Registered before the elements are copied, so an element that leads back to this
            // array finds the copy instead of recursing forever.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            // The count is passed as the list's initial capacity, which avoids regrowth while
            // adding.
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (DictionaryEntry e in dict)
            {
                // Keys are carried over as they are; only values are copied or remapped.
                copy[e.Key] = CopyValue(e.Value, map);
            }

            return copy;
        }

        if (value is IEnumerable && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            // Other framework collections are shared rather than guessed at.
            return value;
        }

        return CopyRecord(value, type, map);
    }

    private static object CopyRecord(object value, Type type, Dictionary<object, object> map)
    {
        object copy;
        if (type.IsValueType)
        {
            // Starts as a zeroed box that the loop below fills through reflection. It is not put
            // in the map, as a struct has no identity to preserve.
            copy = RuntimeHelpers.GetUninitializedObject(type);
        }
        else
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // Running the constructor gives skipped fields, such as delegates, their initial
            // values; without a parameterless one they stay at their defaults.
            copy = ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
            // Entered before the fields are read, so two records that refer to each other end as
            // two copies that do the same.
            map[value] = copy;
        }

        // Climbs the base types because reflection on a derived type does not return the private
        // fields of its bases.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NotAuthoredAttribute)))
                {
                    continue;
                }

                // Records copy all their state (private fields included), so a copy behaves like its original.
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            }
        }

        return copy;
    }
}
