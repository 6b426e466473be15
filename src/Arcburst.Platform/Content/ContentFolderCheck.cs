using System.Globalization;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Content;

/// <summary>
/// The part of the content check that visits every file under the content folder: each must be a file
/// the game reads (or documentation), stay inside the folder, keep under its kind's size, and read as
/// its kind. The YAML the library reads is checked by the library; this adds the localisation, fonts,
/// sounds and textures, and the texture and font names the YAML gives.
/// </summary>
internal sealed partial class ContentFolderCheck
{
    private const int MiB = 1 << 20;
    internal const string TexturesFolder = "textures", FontsFolder = "fonts";

    /// <summary>
    /// The largest file of each kind the check accepts. The library's YAML is left to its file reader,
    /// which bounds what it parses.
    /// </summary>
    internal static long MaxBytes(ContentFileKind kind) => kind switch
    {
        ContentFileKind.Languages or ContentFileKind.FontSettings => 64 * 1024,
        ContentFileKind.LocalizationTable => 2 * MiB,
        ContentFileKind.Font => ContentLimits.MaxFontBytes,
        ContentFileKind.Sound => ContentLimits.MaxSoundBytes,
        ContentFileKind.Texture => ContentLimits.MaxTextureBytes,
        ContentFileKind.Documentation => 1 * MiB,
        _ => long.MaxValue,
    };

    private readonly ContentLibrary library;
    private readonly string fullRoot;
    private readonly List<ContentError> errors;
    // what the walk found, for the checks that look across files (fonts: file name to whether it reads)
    private readonly List<string> yamlFiles = new();
    private readonly List<string> tables = new();
    private readonly Dictionary<string, bool> fonts = new(StringComparer.Ordinal);

    private ContentFolderCheck(ContentLibrary library, List<ContentError> errors)
    {
        this.library = library;
        this.errors = errors;
        fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(library.Root));
    }

    /// <summary>Checks every file under the library's folder, adding what is wrong to <paramref name="errors"/>.</summary>
    public static void Run(ContentLibrary library, List<ContentError> errors)
    {
        var check = new ContentFolderCheck(library, errors);
        check.Walk(check.fullRoot, "");
        check.CheckLocalization();
        check.CheckFontSettings();
        check.CheckReferences();
    }

    /// <summary>The name errors give a file: its path under the content folder as it was given.</summary>
    private string Display(string relative) => Path.Combine(library.Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private string Full(string relative) => Path.Combine(fullRoot, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Error(string relative, string message) => errors.Add(new ContentError(Display(relative), 1, 1, message));

    private bool Inside(string path)
    {
        var full = Path.GetFullPath(path);
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private void Walk(string directory, string relative)
    {
        FileSystemInfo[] entries;
        try { entries = new DirectoryInfo(directory).GetFileSystemInfos(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error(relative, $"the folder cannot be read: {e.Message}");
            return;
        }
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var entry in entries)
        {
            string path = relative.Length == 0 ? entry.Name : relative + "/" + entry.Name;
            FileSystemInfo target = entry;
            if (entry.LinkTarget != null)
            {
                FileSystemInfo? resolved;
                try { resolved = entry.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException e) { Error(path, $"a link that cannot be followed: {e.Message}"); continue; }
                if (resolved == null || !resolved.Exists) { Error(path, $"a link to nothing ({entry.LinkTarget})"); continue; }
                if (!Inside(resolved.FullName)) { Error(path, $"a link to '{resolved.FullName}', outside the content folder; nothing may be read from outside it"); continue; }
                // a linked folder would show its files twice, or loop; give the folder itself
                if (resolved is DirectoryInfo) { Error(path, "a link to a folder; content folders are real folders"); continue; }
                target = resolved;
            }
            if (target is DirectoryInfo) Walk(target.FullName, path);
            else CheckFile(path, (FileInfo)target);
        }
    }

    private void CheckFile(string relative, FileInfo file)
    {
        // a pipe would hang the check on its first read, a device never end
        if (FileProbe.NotAFile(file.FullName) is { } why) { Error(relative, "the entry " + why); return; }
        var kind = KindOf(relative, out string? hint);
        if (kind == ContentFileKind.Unknown)
        {
            Error(relative, "not a file the game reads" + (hint != null ? $" ({hint})" : ""));
            return;
        }
        long max = MaxBytes(kind);
        if (file.Length > max)
        {
            Error(relative, $"the file is {FileProbe.Size(file.Length)}; a {Describe(kind)} may be at most {FileProbe.Size(max)}");
            return;
        }
        try
        {
            switch (kind)
            {
                case ContentFileKind.LibraryYaml:
                    if (relative.Contains('/')) yamlFiles.Add(relative);
                    break;
                case ContentFileKind.LocalizationTable:
                    tables.Add(relative);
                    LocalizationFiles.ReadTable(file.FullName, Display(relative), errors);
                    break;
                case ContentFileKind.Font:
                    CheckFont(relative, file);
                    break;
                case ContentFileKind.Sound:
                    AudioClip.LoadWav(new MemoryStream(FileProbe.ReadBounded(file.FullName, max)), Path.GetFileNameWithoutExtension(relative));
                    break;
                case ContentFileKind.Texture:
                    PngFileCheck.Check(FileProbe.ReadBounded(file.FullName, max));
                    break;
            }
        }
        catch (InvalidDataException e) { Error(relative, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Error(relative, $"cannot read the file: {e.Message}"); }
    }

    private void CheckFont(string relative, FileInfo file)
    {
        string name = Path.GetFileName(relative);
        fonts[name] = false;
        FontFace.Parse(FileProbe.ReadBounded(file.FullName, ContentLimits.MaxFontBytes), Path.GetFileNameWithoutExtension(name));
        fonts[name] = true;
    }

    /// <summary>What the game makes of a file at that path; for one it does not read, what the folder holds instead.</summary>
    internal static ContentFileKind KindOf(string relative, out string? hint)
    {
        var kind = KindOf(relative);
        hint = kind == ContentFileKind.Unknown ? FolderHint(relative.Contains('/') ? relative[..relative.IndexOf('/')] : "") : null;
        return kind;
    }

    private static ContentFileKind KindOf(string relative)
    {
        var parts = relative.Split('/');
        string name = parts[^1], ext = Path.GetExtension(name);
        if (ext.Equals(".txt", StringComparison.OrdinalIgnoreCase) || ext.Equals(".md", StringComparison.OrdinalIgnoreCase))
            return ContentFileKind.Documentation;
        if (parts.Length == 1) return name == ContentLibrary.ProjectFile ? ContentFileKind.LibraryYaml : ContentFileKind.Unknown;
        bool direct = parts.Length == 2;
        // the game looks YAML and font files up by their exact names, so those extensions match exactly
        return parts[0] switch
        {
            "scenes" or "templates" or "resources" or "data" when direct && ext == ".yaml" => ContentFileKind.LibraryYaml,
            LocalizationFiles.Folder when direct && name == LocalizationFiles.LanguagesFile => ContentFileKind.Languages,
            LocalizationFiles.Folder when direct && ext == ".yaml" => ContentFileKind.LocalizationTable,
            FontsFolder when direct && name == FontSettings.File => ContentFileKind.FontSettings,
            FontsFolder when direct && Array.IndexOf(FontLibrary.Extensions, ext) >= 0 => ContentFileKind.Font,
            SoundFiles.Folder when ext.Equals(".wav", StringComparison.OrdinalIgnoreCase) => ContentFileKind.Sound,
            TexturesFolder when ext.Equals(".png", StringComparison.OrdinalIgnoreCase) => ContentFileKind.Texture,
            _ => ContentFileKind.Unknown,
        };
    }

    /// <summary>What a folder of the content holds, said when a file in it is not one of those.</summary>
    private static string FolderHint(string folder) => folder switch
    {
        "scenes" or "templates" or "resources" or "data" => $"{folder}/ holds .yaml files, without subfolders",
        LocalizationFiles.Folder => $"{folder}/ holds {LocalizationFiles.LanguagesFile} and a <language>.yaml table for each language",
        FontsFolder => $"{folder}/ holds {FontSettings.File} and .ttf or .otf fonts, without subfolders",
        SoundFiles.Folder => $"{folder}/ holds .wav files",
        TexturesFolder => $"{folder}/ holds .png files",
        _ => "the content folder holds project.yaml and the folders scenes, templates, resources, data, localization, fonts, sounds and textures",
    };

    private static string Describe(ContentFileKind kind) => kind switch
    {
        ContentFileKind.Languages => "language list",
        ContentFileKind.LocalizationTable => "localisation table",
        ContentFileKind.FontSettings => "font settings file",
        ContentFileKind.Font => "font",
        ContentFileKind.Sound => "sound",
        ContentFileKind.Texture => "texture",
        ContentFileKind.Documentation => "text file",
        _ => "file",
    };
}
