using System.Collections.Concurrent;
using System.Reflection;

namespace Shardfall.Engine;

/// <summary>
/// Which of the six contact hooks a component overrides, one bit each (trigger enter, stay, exit, then
/// collision enter, stay, exit), found once per type. The physics step raises a hook on a side only when
/// some receiver there overrides it, so a stay nobody listens to costs no call.
/// </summary>
internal static class ContactHookMask
{
    /// <summary>Set on a computed mask, so that 0 can mean "not computed yet".</summary>
    public const int Known = 0x80;

    private static readonly ConcurrentDictionary<Type, int> ByType = new();

    private static readonly string[] Names =
    {
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
        "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit",
    };

    /// <summary>The bit of a phase (0 enter, 1 stay, 2 exit) of a trigger or collision hook.</summary>
    public static int For(int phase, bool isCollision) => 1 << (phase + (isCollision ? 3 : 0));

    /// <summary>The hooks overridden by any component of the object that is not destroyed (enabled or not).</summary>
    public static int Of(SceneObject obj)
    {
        var mask = 0;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.hooks & (Hooks.Trigger | Hooks.Collision)) != 0 && !c.destroyed)
            {
                mask |= ByType.GetOrAdd(c.GetType(), Detect);
            }
        }

        return mask;
    }

    private static int Detect(Type type)
    {
        var mask = 0;
        for (var i = 0; i < Names.Length; i++)
        {
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(Names[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    mask |= 1 << i;
                    break;
                }
            }
        }

        return mask;
    }
}
