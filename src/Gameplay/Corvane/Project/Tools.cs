using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

public static class EnumTools
{
    /// <summary>A declared member of <typeparamref name="T"/>, chosen uniformly with the engine's random source.</summary>
    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[Runtime.Current.Random.Range(0, values.Length)];
    }
}

public static class StringTools
{
    /// <summary>Name followed by a two-digit number, e.g. Layer03; numbers above 99 are capped at 99 with a message.</summary>
    public static string CombineNameAndNumber(string name, int number)
    {
        if (number <= 9)
        {
            return name + "0" + number;
        }

        if (number <= 99)
        {
            return name + number;
        }

        Logger.Print("StringTools: You have combined a name and a number (typically a layer)bigger than 99, only a maximum of 99 is allowed.");
        return name + "99";
    }

    /// <summary>The background layer key at the start of a name (Layer03 from "Layer03 Clouds"); a shorter name is returned whole.</summary>
    public static string GetLayerName(string name) =>
        name.Length <= ProjectConstants.LayerPrefixLength ? name : name[..ProjectConstants.LayerPrefixLength];

    /// <summary>Cuts a trailing copy suffix: "Enemy (2)" becomes "Enemy"; a name without a space before the ")" is kept.</summary>
    public static string RemoveParenthesesAfterLastSpace(string name)
    {
        if (!name.EndsWith(')'))
        {
            return name;
        }

        for (var i = name.Length - 2; i >= 0; i--)
        {
            if (name[i] == ' ')
            {
                return name[..i];
            }
        }

        return name;
    }

    /// <summary>Renames the object without its trailing copy suffix.</summary>
    public static void RemoveParenthesesAfterLastSpace(SceneObject go) =>
        go.Name = RemoveParenthesesAfterLastSpace(go.Name);

    /// <summary>The type's full name without its namespace.</summary>
    public static string FindClassName(Type type)
    {
        var full = type.FullName ?? type.Name;
        var ns = type.Namespace;
        return string.IsNullOrEmpty(ns) || !full.StartsWith(ns + ".", StringComparison.Ordinal) ? full : full[(ns.Length + 1)..];
    }
}

public static class TransformTools
{
    /// <summary>Moves a transform to the world origin while its direct children keep their world positions and order.</summary>
    public static void ResetParentPosition(Transform transform)
    {
        var children = new List<Transform>(transform.Children);
        foreach (var child in children)
        {
            child.SetParent(null, true);
        }

        transform.Position = Vector3.Zero;
        foreach (var child in children)
        {
            child.SetParent(transform, true);
        }
    }
}
