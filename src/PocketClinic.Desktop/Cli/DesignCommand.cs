/*
 * Runs one named design method on the components of a single template and saves the fields that
 * changed. Run parses the arguments, finds the command in a table, settles the content folder and
 * the file, opens a TemplateEditor, calls the entry's runner, then compares and writes. That order
 * matters: the write comes only after the runner has returned without an exception, no errors were
 * logged and the comparison succeeded, so a command that fails on the way never reaches it.
 * Results go to the output writer, problems to the error writer with a non-zero exit code.
 */
using System.Globalization;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Desktop.Cli;

/// <summary>
/// <c>levels design COMMAND FILE</c>: runs one of the level designer's commands on a template, the way the
/// design tool runs it on an opened template, and writes the values it filled back into the file.
/// </summary>
public static class DesignCommand
{
    /// <summary>
    /// Kept by hand beside the commands table and TryParse: a new command or option has to be added
    /// here as well, since nothing generates this text from them.
    /// </summary>
    public const string Usage =
        """
        usage: PocketClinic levels design COMMAND FILE [--content DIR] [--index N] [--object PATH] [--dry-run]

        FILE is a template (or scene): a content path (templates/levels/ENT/level01.yaml) or a file path.
        COMMAND is one of:
          SetPutIntrayName (SetNames)     put-back tools draw over the tray: sorting order 100, first child 99
          CoinsReward (SetCoinsLevel)     every level's coinsReward from its totalTask
          SetStepCount                    adds the number of steps under the level's root to totalTask
          SetTraySpriteScale              a step's TraySpriteScale from its put-back tool's scale
          SetHandPos                      a step's hand travels from the tray item to its tool marker
          SetSprite                       a helping hand fades and pulses its own sprite, curves flat at 1
          "Set Each transform" (NoteEachTransForm)
                                          a transform change records its object's pose into Transforms[indexNo]

        options:
          --content DIR     the content folder (default: found above FILE, else as for the game)
          --index N         for "Set Each transform": the pose to record (default: each component's indexNo)
          --object PATH     run only on the components of this object (path from the file's root)
          --dry-run         print the changes, write nothing
        """;

    /// <summary>
    /// Filled by TryParse, which sets Command and File last, once the whole line has been accepted.
    /// The nullable fields stay null when their option was not given.
    /// </summary>
    sealed class Options
    {
        public string Command = "";
        public string File = "";
        public string? ContentDir;
        /// <summary>
        /// Null rather than 0 marks a missing --index, because 0 is a valid pose number.
        /// </summary>
        public int? Index;
        public string? ObjectPath;
        public bool DryRun;
    }

    /// <summary>
    /// Returns how many components the command worked on; Run uses the count in its closing
    /// message, and 0 there becomes "no ... to work on".
    /// </summary>
    delegate int Runner(TemplateEditor editor, Options options, TextWriter output);

    /// <param name="Applies">the component type the command works on, for messages</param>
    sealed record Entry(string Name, string[] Aliases, string Applies, Runner Run);

    /// <summary>
    /// Find returns the first match in this order. Run compares the canonical names "Set Each
    /// transform", "SetPutIntrayName" and "CoinsReward" as literals to decide which options apply,
    /// so renaming one of them here means changing it there too.
    /// </summary>
    static readonly Entry[] commands =
    {
        new("SetPutIntrayName", new[] { "SetNames" }, "Step", (ed, o, _) => RunOnScene(ed, o, gm => gm.SetNames(), CountOf<Step>(ed))),
        new("CoinsReward", new[] { "SetCoinsLevel" }, "Level_Manager", (ed, o, _) => RunOnScene(ed, o, gm => gm.SetCoinsLevel(), CountOf<Level_Manager>(ed))),
        new("SetStepCount", Array.Empty<string>(), "Level_Manager", (ed, o, _) => RunOn<Level_Manager>(ed, o, lm => lm.SetStepCount())),
        new("SetTraySpriteScale", Array.Empty<string>(), "Step", (ed, o, _) => RunOn<Step>(ed, o, s => s.SetTraySpriteScale())),
        new("SetHandPos", Array.Empty<string>(), "Step", (ed, o, _) => RunOn<Step>(ed, o, s => s.SetHandPos())),
        new("SetSprite", Array.Empty<string>(), "HelpingHand", (ed, o, _) => RunOn<HelpingHand>(ed, o, h => h.SetSprite())),
        new("Set Each transform", new[] { "NoteEachTransForm" }, "TransformChange", (ed, o, _) => RunOn<TransformChange>(ed, o, t =>
        {
            if (o.Index is not int index)
            {
                // Without --index each component records into the slot its own indexNo names.
                t.NoteEachTransForm();
                return;
            }
            // --index picks the pose for this run only; the stored indexNo stays as the designer left it
            int kept = t.indexNo;
            t.indexNo = index;
            // The finally restores indexNo even when the method throws, and does so before Run
            // compares the template, so the borrowed number is not there to be taken for an edit.
            try { t.NoteEachTransForm(); }
            finally { t.indexNo = kept; }
        })),
    };

    /// <summary>Names the command line accepts, canonical names first.</summary>
    public static IEnumerable<string> CommandNames
    {
        get
        {
            // Each canonical name is followed at once by its own aliases: SetPutIntrayName,
            // SetNames, CoinsReward, SetCoinsLevel and so on.
            foreach (var c in commands)
            {
                yield return c.Name;
                foreach (var a in c.Aliases) yield return a;
            }
        }
    }

    /// <param name="args">the arguments after <c>levels design</c></param>
    /// <returns>0 when done (changed or not), 1 on an error, 2 on a usage mistake</returns>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string? programDir = null, string? currentDir = null)
    {
        // Help is recognised only as the sole argument; "SetSprite --help" goes on to TryParse,
        // which rejects it as an unknown option with exit code 2.
        if (args.Count == 1 && args[0] is "-h" or "--help")
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (!TryParse(args, out var o, out var problem))
        {
            error.WriteLine($"levels design: {problem}");
            error.WriteLine(Usage);
            return 2;
        }
        var entry = Find(o.Command);
        if (entry == null)
        {
            // Names containing spaces are listed in quotes, so they can be copied into a shell as
            // one argument.
            error.WriteLine($"levels design: unknown command '{o.Command}'; one of: {string.Join(", ", CommandNames.Select(n => n.Contains(' ') ? $"\"{n}\"" : n))}");
            return 1;
        }
        // Find has already turned an alias into its entry, so comparing the canonical name covers
        // NoteEachTransForm as well.
        if (o.Index != null && entry.Name != "Set Each transform")
        {
            error.WriteLine($"levels design: --index only applies to \"Set Each transform\"");
            return 2;
        }
        if (o.ObjectPath != null && entry.Name is "SetPutIntrayName" or "CoinsReward")
        {
            error.WriteLine($"levels design: {entry.Name} works on the whole file; --object does not apply");
            return 2;
        }

        currentDir ??= Environment.CurrentDirectory;
        programDir ??= AppContext.BaseDirectory;
        if (!TryContentRoot(o, programDir, currentDir, out var root, out problem))
        {
            error.WriteLine($"levels design: {problem}");
            return 1;
        }
        // a path from here that lands in the content folder is a file path, else FILE is a content path
        var full = Path.GetFullPath(o.File, currentDir);
        var rel = Path.GetRelativePath(root, full);
        // A relative path of ".." or one starting "../" leaves the content folder, and a rooted
        // one means another drive; a name like "..notes" still counts as inside. An existing file
        // wins. A missing one is kept as a full path only if it lies inside and the root has no
        // file at FILE either. Example: from /repo with root /repo/content, "templates/a.yaml"
        // resolves to /repo/templates/a.yaml, which is missing and outside, so the text is passed
        // on as a content path.
        bool inside = rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel);
        var file = File.Exists(full) || (inside && !File.Exists(Path.Combine(root, o.File))) ? full : o.File;

        TemplateEditor editor;
        try { editor = TemplateEditor.Open(root, file, GameBoot.GameAssembly); }
        catch (Exception ex) when (ex is ContentEditException or ContentException)
        {
            error.WriteLine($"levels design: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Exceptions other than the two content types may not name the file in their message,
            // so it is added here.
            error.WriteLine($"levels design: cannot open '{o.File}': {ex.Message}");
            return 1;
        }
        // Every return below leaves through this using, so the editor is disposed on success,
        // failure and dry run alike.
        using (editor)
        {
            int ran;
            try { ran = entry.Run(editor, o, output); }
            catch (DesignCommandException ex)
            {
                error.WriteLine($"levels design: {ex.Message}");
                return 1;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                error.WriteLine($"levels design: {entry.Name} failed on {editor.ContentPath}: {ex.Message}; nothing was written");
                return 1;
            }
            // A design method may log an error and return normally instead of throwing; that too
            // counts as failure and stops the run before anything is compared or written.
            if (editor.LoggedErrors.Count > 0)
            {
                foreach (var line in editor.LoggedErrors) error.WriteLine($"levels design: {line}");
                error.WriteLine($"levels design: {entry.Name} reported errors; nothing was written");
                return 1;
            }

            TemplateEdit edit;
            try { edit = editor.Compare(); }
            catch (ContentEditException ex)
            {
                error.WriteLine($"levels design: {ex.Message}");
                return 1;
            }
            // The changes are listed before the dry-run test, so a dry run and a real run print
            // the same lines; if the write then fails, the list has already been printed.
            foreach (var change in edit.Changes) output.WriteLine(change.ToString());
            if (!edit.HasChanges)
            {
                output.WriteLine(ran == 0
                    ? $"{editor.ContentPath}: no {entry.Applies} for {entry.Name} to work on; no changes"
                    : $"{editor.ContentPath}: {entry.Name} ran on {Plural(ran, entry.Applies)}; no changes");
                return 0;
            }
            if (o.DryRun)
            {
                output.WriteLine($"{editor.ContentPath}: {entry.Name} ran on {Plural(ran, entry.Applies)}; {Plural(edit.Changes.Count, "field")} would change (dry run, nothing written)");
                return 0;
            }
            try { editor.Write(edit); }
            catch (ContentEditException ex)
            {
                error.WriteLine($"levels design: {ex.Message}");
                return 1;
            }
            output.WriteLine($"{editor.ContentPath}: {entry.Name} ran on {Plural(ran, entry.Applies)}; {Plural(edit.Changes.Count, "field")} changed, file written");
            return 0;
        }
    }

    static string Plural(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";

    static Entry? Find(string name)
    {
        // Exact names and aliases are tried across the whole table first, so a loose match can
        // never take precedence over an exact one.
        foreach (var c in commands)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
            foreach (var a in c.Aliases)
                if (string.Equals(a, name, StringComparison.Ordinal)) return c;
        }
        // the designer typed the menu name without its exact case or spacing
        foreach (var c in commands)
        {
            if (Squash(c.Name) == Squash(name)) return c;
            foreach (var a in c.Aliases)
                if (Squash(a) == Squash(name)) return c;
        }
        return null;
    }

    /// <summary>
    /// Drops spaces and case: "set each transform" and "SetEachTransform" both become
    /// "seteachtransform".
    /// </summary>
    static string Squash(string s) => s.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();

    static bool TryParse(IReadOnlyList<string> args, out Options o, out string problem)
    {
        o = new Options();
        problem = "";
        var positional = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--index=3" into "--index" and "3" at the first equals sign, so a value may
            // contain more of them. Requiring eq > 2 leaves "--=x" whole, to be refused as
            // unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            switch (name)
            {
                case "--dry-run":
                    if (inline != null) { problem = "--dry-run takes no value"; return false; }
                    o.DryRun = true;
                    continue;
                case "--content":
                case "--index":
                case "--object":
                {
                    var value = inline;
                    if (value == null)
                    {
                        if (i + 1 >= args.Count) { problem = $"{name} needs a value"; return false; }
                        // Takes the next argument whatever it looks like, even one starting with a
                        // dash, and moves i past it so that it isn't read again as an option or
                        // positional.
                        value = args[++i];
                    }
                    if (name == "--content")
                    {
                        if (value.Length == 0) { problem = "--content needs a value"; return false; }
                        o.ContentDir = value;
                    }
                    else if (name == "--object") o.ObjectPath = value.Trim('/');
                    else
                    {
                        // NumberStyles.None admits digits only, so "-1", "+1", " 1" and numbers
                        // too large for an int all end in the message below.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                        {
                            problem = $"--index wants a pose number from 0, got '{value}'";
                            return false;
                        }
                        o.Index = n;
                    }
                    continue;
                }
            }
            // A lone "-" is not treated as an option and falls through to the positional
            // arguments.
            if (arg.StartsWith("--", StringComparison.Ordinal) || (arg.StartsWith('-') && arg.Length > 1))
            {
                problem = $"unknown option '{arg}'";
                return false;
            }
            positional.Add(arg);
        }
        if (positional.Count == 0) { problem = "missing COMMAND and FILE"; return false; }
        // "Set Each transform" may arrive as three words when the shell quotes were left off
        if (positional.Count == 4 && string.Join(' ', positional.Take(3)).Equals("Set Each transform", StringComparison.OrdinalIgnoreCase))
            positional = new List<string> { "Set Each transform", positional[3] };
        if (positional.Count == 1) { problem = "missing FILE"; return false; }
        if (positional.Count > 2) { problem = $"unexpected argument '{positional[2]}'"; return false; }
        o.Command = positional[0];
        o.File = positional[1];
        return true;
    }

    /// <summary>--content, else the content folder holding FILE, else the game's usual search.</summary>
    static bool TryContentRoot(Options o, string programDir, string currentDir, out string root, out string problem)
    {
        // An explicit folder is final: if it doesn't exist the command fails rather than searching
        // elsewhere.
        if (o.ContentDir != null) return ContentLocator.TryFind(o.ContentDir, programDir, currentDir, out root, out problem);
        // the folder holding FILE (even a FILE that is not there yet, for a clear "no file" message)
        var full = Path.GetFullPath(o.File, currentDir);
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(full)!); dir != null; dir = dir.Parent)
        {
            // The nearest matching folder wins. Folders on the path that don't exist are stepped
            // over, so a mistyped subfolder under content still leads to the right root.
            if (dir.Exists && (File.Exists(Path.Combine(dir.FullName, "build.yaml")) || dir.Name == "content"))
            {
                root = dir.FullName;
                problem = "";
                return true;
            }
        }
        return ContentLocator.TryFind(null, programDir, currentDir, out root, out problem);
    }

    // ---- running the designer's methods ----

    static int CountOf<T>(TemplateEditor ed) where T : Component
    {
        // Evaluated as an argument to RunOnScene, so it counts the components before the command
        // runs.
        int n = 0;
        foreach (var c in ed.Components)
            if (c is T) n++;
        return n;
    }

    /// <summary>Calls a design method on every component of type T in the file (or on one object's).</summary>
    static int RunOn<T>(TemplateEditor ed, Options o, Action<T> run) where T : Component
    {
        int n = 0;
        // Separates two mistakes: no component sits on an object with that path, or the object is
        // there but carries no T. Without --object, finding no T is no error and returns 0.
        bool objectFound = o.ObjectPath == null;
        foreach (var c in ed.Components)
        {
            if (o.ObjectPath != null)
            {
                if (ed.PathOf(c.gameObject) != o.ObjectPath) continue;
                objectFound = true;
            }
            if (c is not T t) continue;
            run(t);
            n++;
        }
        if (!objectFound) throw new DesignCommandException($"{ed.ContentPath} has no object '{o.ObjectPath}'");
        if (n == 0 && o.ObjectPath != null) throw new DesignCommandException($"'{o.ObjectPath}' in {ed.ContentPath} has no {typeof(T).Name}");
        return n;
    }

    /// <summary>The level controller's commands look over the whole opened file; a stand-in controller runs them.</summary>
    static int RunOnScene(TemplateEditor ed, Options o, Action<GameManager> run, int applies)
    {
        // inactive, so the stand-in never wakes and never loads a level
        var tool = new SceneObject("DesignTool", runtime: ed.Runtime);
        tool.SetActive(false);
        // Attached only after the object was switched off; the other way round, the controller
        // would join an active object.
        var gm = (GameManager)tool.AttachComponent(new GameManager());
        run(gm);
        return applies;
    }

    /// <summary>
    /// Raised for a wrong --object; Run catches it ahead of the general handler, so its message is
    /// shown without the "failed on" wording.
    /// </summary>
    sealed class DesignCommandException : Exception
    {
        public DesignCommandException(string message) : base(message) { }
    }
}
