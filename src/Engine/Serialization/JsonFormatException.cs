namespace Shardfall.Engine;

/// <summary>
/// JSON text could not be read into a record (malformed text, a value of the wrong kind, a number out of
/// range), or a record holds a value that JSON cannot express. <see cref="FieldPath"/> names the field.
/// </summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message)
        : base(message)
    {
    }

    public JsonFormatException(string message, string? fieldPath, Exception? inner = null)
        : base(fieldPath is null ? message : $"JSON field '{fieldPath}': {message}", inner)
    {
        FieldPath = fieldPath;
    }

    /// <summary>The path of the offending field, e.g. "waves[2].delay"; null when the text itself is malformed.</summary>
    public string? FieldPath { get; }
}
