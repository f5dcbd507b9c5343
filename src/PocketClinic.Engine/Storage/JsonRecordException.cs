namespace PocketClinic.Engine;

/// <summary>The one error <see cref="JsonRecord"/> reports: malformed JSON or a member of the wrong kind.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message) : base(message) { }
    public JsonRecordException(string message, Exception inner) : base(message, inner) { }
}
