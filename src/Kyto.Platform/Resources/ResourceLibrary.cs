using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// The app's built-in artwork under one assets folder: ordered picture folders
/// (<c>sprites/&lt;folder&gt;/</c>), textures (<c>textures/&lt;name&gt;.png</c>), materials
/// (<c>materials/&lt;Name&gt;.txt</c>) and shaders (<c>shaders/&lt;name&gt;.sksl</c>).
/// Everything is loaded on first request and shared afterwards; what is missing is logged, never thrown.
/// </summary>
public sealed class ResourceLibrary
{
    static readonly object currentGate = new();
    static ResourceLibrary? current;

    readonly object gate = new();
    readonly Dictionary<string, IReadOnlyList<Sprite>> folders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Material?> materials = new(StringComparer.Ordinal);
    readonly Lazy<Sprite> white;

    /// <summary>The app's library over <see cref="AssetPaths.Root"/>; tests may replace it.</summary>
    public static ResourceLibrary Current
    {
        get { lock (currentGate) return current ??= new ResourceLibrary(AssetPaths.Root); }
        set { lock (currentGate) current = value; }
    }

    public string Root { get; }
    public RasterCache Rasters { get; }
    public ShaderLibrary Shaders { get; }

    public string SpritesDirectory => Path.Combine(Root, "sprites");
    public string TexturesDirectory => Path.Combine(Root, "textures");
    public string MaterialsDirectory => Path.Combine(Root, "materials");

    public ResourceLibrary(string root, RasterCache? rasters = null)
    {
        Root = Path.GetFullPath(root);
        Rasters = rasters ?? RasterCache.Shared;
        Shaders = new ShaderLibrary(Path.Combine(Root, "shaders"));
        white = new Lazy<Sprite>(MakeWhite);
    }

    /// <summary>The plain white 4 x 4 texture: what a missing picture falls back to.</summary>
    public Sprite WhiteTexture => white.Value;

    /// <summary>Picture folders that have a manifest, as "name" or "parent/name", sorted.</summary>
    public IReadOnlyList<string> Folders
    {
        get
        {
            var dir = SpritesDirectory;
            if (!Directory.Exists(dir)) return [];
            return Directory.EnumerateFiles(dir, SpriteManifest.FileName, SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, Path.GetDirectoryName(f)!).Replace('\\', '/'))
                .Where(f => f != ".")
                .Order(StringComparer.Ordinal)
                .ToList();
        }
    }

    /// <summary>
    /// A folder's pictures in manifest order; the same list and sprites on every call.
    /// The empty name is the pictures directly under <c>sprites/</c>.
    /// </summary>
    public IReadOnlyList<Sprite> LoadAll(string folder)
    {
        folder = folder.Trim('/');
        lock (gate)
        {
            if (folders.TryGetValue(folder, out var known)) return known;
            IReadOnlyList<Sprite> loaded = [];
            if (ResolveInside(SpritesDirectory, folder) is { } dir)
                loaded = SpriteFolder.Load(dir, Rasters).AsReadOnly();
            else
                Log.Warn($"bad picture folder name '{folder}'");
            folders[folder] = loaded;
            return loaded;
        }
    }

    /// <summary>The picture "folder/name" ("name" alone for one directly under <c>sprites/</c>), or null (logged).</summary>
    public Sprite? LoadSprite(string path)
    {
        int slash = path.LastIndexOf('/');
        string folder = slash < 0 ? "" : path[..slash];
        string name = path[(slash + 1)..];
        foreach (var sprite in LoadAll(folder))
            if (sprite.Name == name) return sprite;
        Log.Warn($"picture '{path}' not found");
        return null;
    }

    /// <summary>The texture <c>textures/&lt;name&gt;.png</c> (pivot at the centre), or null (logged).</summary>
    public Sprite? LoadTexture(string name)
    {
        lock (gate)
        {
            if (textures.TryGetValue("textures/" + name, out var known)) return known;
        }
        var sprite = LoadTextureFile("textures/" + name + ".png", name);
        lock (gate)
        {
            // Another thread may have stored it meanwhile; keep one instance.
            if (textures.TryGetValue("textures/" + name, out var known)) return known;
            textures["textures/" + name] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// A picture from any image file on disk (a user's upload), pivot at the centre, of at most
    /// <paramref name="maxPixels"/> pixels; null (logged) when unreadable. Read off the frame loop
    /// and given up after <see cref="ImageFile.ReadWait"/>.
    /// </summary>
    public static Sprite? LoadPictureFile(string filePath, string? name = null, long maxPixels = ImageFile.DefaultMaxPixels)
    {
        var image = ImageFile.DecodeWithin(filePath, maxPixels);
        return image == null ? null : PictureOf(filePath, name, image);
    }

    /// <summary>A picture over an image decoded from <paramref name="filePath"/>, named <paramref name="name"/> or after the file.</summary>
    public static Sprite PictureOf(string filePath, string? name, SKImage image) =>
        Sprite.FromImage(name ?? Path.GetFileNameWithoutExtension(filePath), image);

    /// <summary>The shared material <c>materials/&lt;name&gt;.txt</c>, or null (logged). Clone it before changing it.</summary>
    public Material? LoadMaterial(string name)
    {
        lock (gate)
        {
            if (materials.TryGetValue(name, out var known)) return known;
            Material? material = null;
            var path = SpriteManifest.IsPlainName(name) ? Path.Combine(MaterialsDirectory, name + ".txt") : null;
            if (path == null)
                Log.Warn($"bad material name '{name}'");
            else if (!File.Exists(path))
                Log.Warn($"material '{name}' not found: {path}");
            else
            {
                try
                {
                    material = MaterialFile.Parse(name, File.ReadAllLines(path), path, LoadAssetTextureLocked);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"cannot read material {path}: {e.Message}");
                }
            }
            materials[name] = material;
            return material;
        }
    }

    // Called with the gate held, from material parsing.
    Sprite? LoadAssetTextureLocked(string relativePath)
    {
        relativePath = relativePath.Replace('\\', '/');
        if (textures.TryGetValue(relativePath, out var known)) return known;
        var sprite = LoadTextureFile(relativePath, Path.GetFileNameWithoutExtension(relativePath));
        textures[relativePath] = sprite;
        return sprite;
    }

    /// <summary>Decodes a PNG/JPEG, or rasterises an SVG, at an assets-relative path.</summary>
    Sprite? LoadTextureFile(string relativePath, string name)
    {
        var file = ResolveInside(Root, relativePath);
        if (file == null)
        {
            Log.Warn($"texture path leaves the assets folder: '{relativePath}'");
            return null;
        }
        if (!File.Exists(file))
        {
            Log.Warn($"texture not found: {file}");
            return null;
        }
        if (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            var source = SvgSpriteSource.Open(file, Rasters);
            return source == null ? null : new Sprite(name, source.Width, source.Height, source);
        }
        var image = ImageFile.Decode(file);
        return image == null ? null : Sprite.FromImage(name, image);
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="baseDir"/>, or null if it would leave it.</summary>
    static string? ResolveInside(string baseDir, string relative)
    {
        if (Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(baseDir, relative));
        var root = Path.GetFullPath(baseDir);
        if (full == root) return full;
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    static Sprite MakeWhite()
    {
        using var surface = SKSurface.Create(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        return Sprite.FromImage("white", surface.Snapshot());
    }
}
