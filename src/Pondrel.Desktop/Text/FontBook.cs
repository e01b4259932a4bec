using FontStashSharp;

namespace Pondrel.Desktop.Text;

/// <summary>
/// The game's fonts: one regular and one bold FontStashSharp system, each with the Latin
/// font first and the CJK font after it. Droid Sans Fallback has no digits or Latin of its
/// own worth showing, so order matters: glyphs are taken from the first font that has them.
/// </summary>
public sealed class FontBook : IDisposable
{
    public const string Regular = "DejaVuSans.ttf";
    public const string Bold = "DejaVuSans-Bold.ttf";
    public const string Cjk = "DroidSansFallbackFull.ttf";

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<(int, bool), SpriteFontBase> _fonts = new();

    /// <summary>Where the bundled fonts are looked for by default.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>The files actually loaded, in fallback order (regular system).</summary>
    public IReadOnlyList<string> LoadedFiles { get; }

    /// <param name="overridePath">From <c>--font PATH</c>: a folder holding the three bundled
    /// names, or one font file that then comes first (the bundled fonts stay as fallbacks).
    /// A bad path is reported and ignored.</param>
    public FontBook(string? overridePath = null, TextWriter? log = null)
    {
        log ??= Console.Error;
        string dir = DefaultDirectory;
        string? extra = null;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            if (Directory.Exists(overridePath))
            {
                dir = overridePath;
            }
            else if (File.Exists(overridePath))
            {
                extra = overridePath;
            }
            else
            {
                log.WriteLine($"fonts: '{overridePath}' not found, using the bundled fonts");
            }
        }

        var regularFiles = Existing(extra, Path.Combine(dir, Regular), Path.Combine(dir, Cjk));
        var boldFiles = Existing(extra, Path.Combine(dir, Bold), Path.Combine(dir, Regular), Path.Combine(dir, Cjk));
        if (regularFiles.Count == 0 && dir != DefaultDirectory)
        {
            log.WriteLine($"fonts: no fonts in '{dir}', using the bundled fonts");
            regularFiles = Existing(null, Path.Combine(DefaultDirectory, Regular), Path.Combine(DefaultDirectory, Cjk));
            boldFiles = Existing(null, Path.Combine(DefaultDirectory, Bold), Path.Combine(DefaultDirectory, Regular), Path.Combine(DefaultDirectory, Cjk));
        }
        if (regularFiles.Count == 0)
        {
            throw new FileNotFoundException($"找不到字体文件（{Regular}、{Cjk}），请检查目录：{DefaultDirectory}");
        }
        if (!regularFiles.Any(f => Path.GetFileName(f) == Cjk) && extra is null)
        {
            log.WriteLine($"fonts: {Cjk} missing, Chinese text will show as boxes");
        }

        _regular = Create(regularFiles, log);
        _bold = Create(boldFiles, log);
        LoadedFiles = regularFiles;
    }

    private static List<string> Existing(string? first, params string[] candidates)
    {
        var list = new List<string>();
        if (first is not null)
        {
            list.Add(first);
        }
        foreach (var c in candidates)
        {
            if (File.Exists(c) && !list.Contains(c))
            {
                list.Add(c);
            }
        }
        return list;
    }

    /// <summary>A TrueType or OpenType file with its table directory (collections are not read).</summary>
    internal static bool IsFontData(byte[] b)
    {
        if (b.Length < 12) return false;
        uint tag = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false;
        int tables = b[4] << 8 | b[5];
        return tables > 0 && 12 + tables * 16 <= b.Length;
    }

    private static FontSystem Create(IEnumerable<string> files, TextWriter log)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            // CJK text fills atlases quickly; bigger pages mean fewer texture switches.
            TextureWidth = 1024,
            TextureHeight = 1024,
        });
        int added = 0;
        foreach (var file in files)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                // The rasteriser reads font tables unchecked, so a file that is not a font can bring the
                // whole process down: look at its signature first.
                if (!IsFontData(bytes))
                {
                    log.WriteLine($"fonts: could not load '{file}' (not a TrueType or OpenType font)");
                    continue;
                }
                system.AddFont(bytes);
                added++;
            }
            catch (Exception ex)
            {
                log.WriteLine($"fonts: could not load '{file}' ({ex.Message})");
            }
        }
        if (added == 0)
        {
            system.Dispose();
            throw new InvalidDataException("字体文件无法读取：" + string.Join("，", files));
        }
        return system;
    }

    /// <summary>A font at the pixel size; sizes are rounded to half pixels to keep the atlas small.</summary>
    public SpriteFontBase Get(float size, bool bold = false)
    {
        if (!float.IsFinite(size))
        {
            size = 16f;
        }
        int halfPixels = Math.Clamp((int)MathF.Round(size * 2f), 4, 800);
        var key = (halfPixels, bold);
        if (!_fonts.TryGetValue(key, out var font))
        {
            font = (bold ? _bold : _regular).GetFont(halfPixels / 2f);
            _fonts[key] = font;
        }
        return font;
    }

    public void Dispose()
    {
        _fonts.Clear();
        _regular.Dispose();
        _bold.Dispose();
    }
}
