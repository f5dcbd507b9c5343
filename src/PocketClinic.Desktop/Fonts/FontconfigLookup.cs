using System.Runtime.InteropServices;

namespace PocketClinic.Desktop.Fonts;

/// <summary>
/// Finds the system sans-serif through fontconfig, asking it what Skia's font manager asks on Linux, so the
/// font costs no Skia (about 5 MB resident) in a run that draws no SVG. Null with the reason when fontconfig
/// is missing or its answer is of no use; the caller then asks Skia.
/// </summary>
public static unsafe class FontconfigLookup
{
    public const string Library = "libfontconfig.so.1";

    // fontconfig.h
    const int MatchPattern = 0, ResultMatch = 0;
    const int WeightRegular = 80, WeightBold = 200, SlantRoman = 0, WidthNormal = 100;

    public static SystemFontFace? Find(bool bold, out string problem, string library = Library)
    {
        problem = "";
        // never unloaded: Skia's native library links the same one whenever the art needs Skia
        if (!NativeLibrary.TryLoad(library, out IntPtr handle)) { problem = $"cannot load {library}"; return null; }
        try { return Find(new Functions(handle), bold, out problem); }
        catch (EntryPointNotFoundException e) { problem = $"{library} is not a usable fontconfig ({e.Message})"; return null; }
    }

    static SystemFontFace? Find(Functions fc, bool bold, out string problem)
    {
        problem = "";
        // a configuration of our own, destroyed after the one question, rather than the process-wide one kept for good
        IntPtr config = fc.InitLoadConfigAndFonts();
        if (config == IntPtr.Zero) { problem = "fontconfig could not load its configuration"; return null; }
        IntPtr pattern = IntPtr.Zero, match = IntPtr.Zero;
        try
        {
            pattern = fc.PatternCreate();
            if (pattern == IntPtr.Zero) { problem = "fontconfig could not make a pattern"; return null; }
            // u8 literals end in a NUL byte: each is a C string as it stands
            fixed (byte* family = "family"u8, sans = "sans-serif"u8, weight = "weight"u8, slant = "slant"u8, width = "width"u8)
            {
                fc.PatternAddString(pattern, family, sans);
                fc.PatternAddInteger(pattern, weight, bold ? WeightBold : WeightRegular);
                fc.PatternAddInteger(pattern, slant, SlantRoman);
                fc.PatternAddInteger(pattern, width, WidthNormal);
            }
            if (fc.ConfigSubstitute(config, pattern, MatchPattern) == 0) { problem = "fontconfig could not complete the pattern"; return null; }
            fc.DefaultSubstitute(pattern);
            int result;
            match = fc.FontMatch(config, pattern, &result);
            if (match == IntPtr.Zero) { problem = "fontconfig matched no sans-serif font"; return null; }
            return Face(fc, match, out problem);
        }
        finally
        {
            if (match != IntPtr.Zero) fc.PatternDestroy(match);
            if (pattern != IntPtr.Zero) fc.PatternDestroy(pattern);
            fc.ConfigDestroy(config);
        }
    }

    /// <summary>The matched font's file and glyphs; what the match points at belongs to it, so everything is copied out.</summary>
    static SystemFontFace? Face(Functions fc, IntPtr match, out string problem)
    {
        problem = "";
        string? path = Text(fc, match, "file"u8);
        if (string.IsNullOrEmpty(path)) { problem = "fontconfig's match names no file"; return null; }
        string family = Text(fc, match, "family"u8) ?? Path.GetFileNameWithoutExtension(path);
        int index = 0;
        fixed (byte* name = "index"u8) fc.PatternGetInteger(match, name, 0, &index); // none: the file's first face
        // Raylib reads the first face of a collection only.
        if (index != 0) { problem = $"'{family}' is face {index} of a collection"; return null; }
        IntPtr found;
        int result;
        fixed (byte* name = "charset"u8) result = fc.PatternGetCharSet(match, name, 0, &found);
        if (result != ResultMatch || found == IntPtr.Zero) { problem = $"fontconfig knows no characters of '{family}'"; return null; }
        IntPtr charset = found;
        var codepoints = AtlasCodepoints.Choose(c => fc.CharSetHasChar(charset, (uint)c) != 0);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read the font file of '{family}' ({e.Message})";
            return null;
        }
        if (bytes.Length == 0) { problem = $"the font file of '{family}' is empty"; return null; }
        return new SystemFontFace(family, bytes, codepoints);
    }

    // objectName is a u8 literal, NUL-terminated
    static string? Text(Functions fc, IntPtr pattern, ReadOnlySpan<byte> objectName)
    {
        byte* value = null;
        int found;
        fixed (byte* name = objectName) found = fc.PatternGetString(pattern, name, 0, &value);
        return found == ResultMatch && value != null ? Marshal.PtrToStringUTF8((IntPtr)value) : null;
    }

    /// <summary>The few fontconfig calls, bound from the loaded library (its name is a parameter, so no DllImport).</summary>
    sealed class Functions(IntPtr lib)
    {
        public readonly delegate* unmanaged<IntPtr> InitLoadConfigAndFonts = (delegate* unmanaged<IntPtr>)Export(lib, "FcInitLoadConfigAndFonts");
        public readonly delegate* unmanaged<IntPtr, void> ConfigDestroy = (delegate* unmanaged<IntPtr, void>)Export(lib, "FcConfigDestroy");
        public readonly delegate* unmanaged<IntPtr> PatternCreate = (delegate* unmanaged<IntPtr>)Export(lib, "FcPatternCreate");
        public readonly delegate* unmanaged<IntPtr, void> PatternDestroy = (delegate* unmanaged<IntPtr, void>)Export(lib, "FcPatternDestroy");
        public readonly delegate* unmanaged<IntPtr, byte*, byte*, int> PatternAddString = (delegate* unmanaged<IntPtr, byte*, byte*, int>)Export(lib, "FcPatternAddString");
        public readonly delegate* unmanaged<IntPtr, byte*, int, int> PatternAddInteger = (delegate* unmanaged<IntPtr, byte*, int, int>)Export(lib, "FcPatternAddInteger");
        public readonly delegate* unmanaged<IntPtr, IntPtr, int, int> ConfigSubstitute = (delegate* unmanaged<IntPtr, IntPtr, int, int>)Export(lib, "FcConfigSubstitute");
        public readonly delegate* unmanaged<IntPtr, void> DefaultSubstitute = (delegate* unmanaged<IntPtr, void>)Export(lib, "FcDefaultSubstitute");
        public readonly delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr> FontMatch = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)Export(lib, "FcFontMatch");
        public readonly delegate* unmanaged<IntPtr, byte*, int, byte**, int> PatternGetString = (delegate* unmanaged<IntPtr, byte*, int, byte**, int>)Export(lib, "FcPatternGetString");
        public readonly delegate* unmanaged<IntPtr, byte*, int, int*, int> PatternGetInteger = (delegate* unmanaged<IntPtr, byte*, int, int*, int>)Export(lib, "FcPatternGetInteger");
        public readonly delegate* unmanaged<IntPtr, byte*, int, IntPtr*, int> PatternGetCharSet = (delegate* unmanaged<IntPtr, byte*, int, IntPtr*, int>)Export(lib, "FcPatternGetCharSet");
        public readonly delegate* unmanaged<IntPtr, uint, int> CharSetHasChar = (delegate* unmanaged<IntPtr, uint, int>)Export(lib, "FcCharSetHasChar");

        static IntPtr Export(IntPtr lib, string name) => NativeLibrary.GetExport(lib, name);
    }
}
