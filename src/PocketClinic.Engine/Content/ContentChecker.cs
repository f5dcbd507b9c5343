using System.Reflection;
using System.Xml;

namespace PocketClinic.Engine;

/// <summary>A problem found by the checker; <see cref="Message"/> is the text after "file:line: ".</summary>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>What a check found, and how many files it read.</summary>
public sealed record ContentCheckResult(IReadOnlyList<ContentProblem> Problems, int FilesChecked);

/// <summary>
/// Loads build.yaml, every scene, every template and every design file headlessly, in strict mode, and
/// gathers their problems. Objects are built (all fields and references set) but never woken, so no
/// game code runs.
/// </summary>
public static class ContentChecker
{
    public static ContentCheckResult CheckAll(string contentRoot, params Assembly[] assemblies)
    {
        foreach (var a in assemblies) ComponentTypes.Register(a);
        var root = Path.GetFullPath(contentRoot);
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        var dataDir = Path.Combine(Path.GetTempPath(), "pocketclinic-check-" + Guid.NewGuid().ToString("N"));
        var diag = Diag.Collecting();
        int files = 0;
        try
        {
            var runtime = new Runtime(new HeadlessPlatform(dataDir));
            var assets = new Assets(runtime, root, ContentMode.Strict) { CheckRules = ComponentTypes.NewRules() };
            runtime.Assets = assets;

            if (!Directory.Exists(root))
            {
                diag.Fail(contentRoot, 0, "", "no such content folder");
                return Result(diag, files);
            }
            files++;
            Assets.ReadBuildList(root, diag);
            foreach (var path in Files(root, "scenes")) { files++; assets.CheckScene(path, diag); }
            foreach (var path in Files(root, "templates")) { files++; assets.CheckTemplate(path, diag); }
            foreach (var path in Files(root, "design")) { files++; assets.CheckData(path, diag); }
            foreach (var path in Files(root, "sprites", "*.svg")) CheckPicture(root, path, diag);
            assets.FinishRules(diag);
        }
        finally
        {
            previous?.MakeCurrent();
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Result(diag, files);
    }

    static ContentCheckResult Result(Diag diag, int files)
    {
        // a nested file's problems show up again for every file using it: report each once
        var seen = new HashSet<(string, int, string)>();
        var list = new List<ContentProblem>();
        foreach (var ex in diag.Collected!)
            if (seen.Add((ex.File, ex.Line, ex.Detail))) list.Add(new ContentProblem(ex.File, ex.Line, ex.Detail));
        return new ContentCheckResult(list, files);
    }

    /// <summary>
    /// Every picture is read whole as XML: a file that does not parse would be drawn as a placeholder,
    /// whether or not a level names it yet.
    /// </summary>
    static void CheckPicture(string root, string path, Diag diag)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(Path.Combine(root, path), settings);
            bool any = false;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (!any && reader.LocalName != "svg")
                {
                    diag.Fail(path, ((IXmlLineInfo)reader).LineNumber, "", $"not an SVG picture: the first element is <{reader.LocalName}>, not <svg>");
                    return;
                }
                any = true;
                if (!SvgElements.IsKnown(reader.NamespaceURI, reader.LocalName))
                    diag.Fail(path, ((IXmlLineInfo)reader).LineNumber, "",
                        $"<{reader.LocalName}> is not drawn by the game (see the SVG elements it draws in the README); it would be left out");
                CheckPaints(reader, path, diag);
            }
            if (!any)
            {
                diag.Fail(path, 1, "", "not an SVG picture: the file has no elements");
                return;
            }
        }
        catch (XmlException ex)
        {
            diag.Fail(path, Math.Max(ex.LineNumber, 1), "", "the picture does not parse as SVG: " + ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            diag.Fail(path, 0, "", "cannot read the picture: " + ex.Message);
            return;
        }
        // well formed, but a picture without a size is drawn as a placeholder too
        if (PictureSize.Read(Path.Combine(root, path), out var why) == null) diag.Fail(path, 1, "", why);
    }

    static void CheckPaints(XmlReader element, string path, Diag diag)
    {
        foreach (var attribute in SvgPaint.Attributes)
        {
            var value = element.GetAttribute(attribute);
            if (value != null && !SvgPaint.IsValid(value))
                diag.Fail(path, ((IXmlLineInfo)element).LineNumber, "",
                    $"<{element.LocalName}> {attribute}=\"{value}\" is not a colour (a #hex colour, a colour name, none or url(#id)); it would not be drawn");
        }
    }

    static List<string> Files(string root, string folder, string pattern = "*.yaml")
    {
        var dir = Path.Combine(root, folder);
        var list = new List<string>();
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories))
            list.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
