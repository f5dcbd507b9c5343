using System.Text.Encodings.Web;
using System.Text.Json;

namespace PocketClinic.Engine;
/// <summary>
/// Plain records to and from JSON, the way save files are written: a record's public instance
/// fields become members in declaration order (base class first), nested records become objects,
/// arrays and lists become arrays, enums are written as their numbers. Pretty output is indented by
/// four spaces. Reading merges: members in the text replace fields, missing members leave fields as
/// they are, unknown members are ignored, an array replaces the whole list.
/// Skipped fields: readonly, [NonSerialized], and kinds that are not plain data (delegates,
/// interfaces, scene objects and components, dictionaries).
/// </summary>
public static partial class JsonRecord
{
    /// <summary>Nesting beyond this is taken for a cycle.</summary>
    public const int MaxDepth = 64;

    static readonly JsonWriterOptions PrettyOptions = new()
    {
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 4,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    static readonly JsonWriterOptions CompactOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = MaxDepth + 2,
    };
}
