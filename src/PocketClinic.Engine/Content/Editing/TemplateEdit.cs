namespace PocketClinic.Engine;

/// <summary>A file could not be edited: the message says why, and the file was left as it was.</summary>
public sealed class ContentEditException : Exception
{
    public ContentEditException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One field whose value differs from what the file gives.</summary>
public sealed class FieldChange
{
    internal FieldChange(string objectPath, string component, string field, string oldText, string newText)
    {
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Old = oldText;
        New = newText;
    }

    /// <summary>Path of names from the file's root ("" for a template's root).</summary>
    public string ObjectPath { get; }
    public string Component { get; }
    public string Field { get; }
    /// <summary>The values as content text.</summary>
    public string Old { get; }
    public string New { get; }

    /// <summary>"Path/To/Object:Component.field", or "Component.field" on a template's root.</summary>
    public string Label => Diag.Label(ObjectPath, Component + "." + Field);

    public override string ToString() => $"{Label}: {Old} -> {New}";
}

/// <summary>The outcome of comparing an edited tree with its file: the changes and the file's new text.</summary>
public sealed class TemplateEdit
{
    internal TemplateEdit(List<FieldChange> changes, string original, string updated)
    {
        Changes = changes;
        OriginalText = original;
        NewText = updated;
    }

    public IReadOnlyList<FieldChange> Changes { get; }
    public string OriginalText { get; }
    public string NewText { get; }
    public bool HasChanges => Changes.Count > 0;
}
