/*
 * Keeps a stack of field names and list indexes, which the caller must push and pop in pairs, and
 * joins them into text such as "[1].x" when ToString is called.
 */
using System.Text;

namespace Shardfall.Engine;

/// <summary>The field path being visited, kept as a stack and only turned into text for an error.</summary>
internal sealed class JsonPath
{
    /// <summary>
    /// A null Name marks an index entry, which is how ToString tells the two kinds apart; the -1
    /// beside a name is only a filler.
    /// </summary>
    private readonly List<(string? Name, int Index)> parts = new();

    public void Push(string name) => parts.Add((name, -1));

    public void Push(int index) => parts.Add((null, index));

    public void Pop() => parts.RemoveAt(parts.Count - 1);

    public void Clear() => parts.Clear();

    public override string ToString()
    {
        if (parts.Count == 0)
        {
            return "(root)";
        }

        var text = new StringBuilder();
        foreach (var (name, index) in parts)
        {
            if (name is null)
            {
                text.Append('[').Append(index).Append(']');
            }
            else
            {
                if (text.Length > 0)
                {
                    text.Append('.');
                }

                text.Append(name);
            }
        }

        return text.ToString();
    }
}
