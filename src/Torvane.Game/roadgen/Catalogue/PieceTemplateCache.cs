using System.Security.Cryptography;
using System.Text;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.RoadGen;

/// <summary>
/// The built piece templates kept in one file between starts, so that a start reads them instead of
/// generating all 76 kinds again. The file is keyed by the catalogue's bytes, <see cref="GENERATOR_VERSION"/>
/// and the build of the code that generates them; a file for another key is replaced, and one that fails
/// its checksum or does not read back is rebuilt, never used.
/// </summary>
public static class PieceTemplateCache
{
    /// <summary>Raise when the templates made from the same catalogue change.</summary>
    public const int GENERATOR_VERSION = 1;

    public const string FILE_NAME = "piece-templates.bin";

    private static readonly byte[] _magic = "TVPT"u8.ToArray();

    /// <summary>The catalogue from the cache in <paramref name="folder"/> when it holds this catalogue's templates; else built and written there.</summary>
    public static TracksCatalogue LoadOrBuild(string catalogueFile, string folder)
    {
        var key = Key(File.ReadAllBytes(catalogueFile));
        var path = Path.Combine(folder, FILE_NAME);
        if (TryLoad(path, key) is { } cached)
        {
            return cached;
        }

        var builder = new PieceTemplateBuilder(PieceTemplateBuilder.LoadDefinition(catalogueFile));
        var catalogue = builder.BuildCatalogue();
        TrySave(path, key, builder, catalogue);
        return catalogue;
    }

    /// <summary>What a cache file is valid for: the catalogue's content, the generator's version and the code's build.</summary>
    public static string Key(byte[] catalogue)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(catalogue);
        hash.AppendData(Encoding.UTF8.GetBytes($"|{GENERATOR_VERSION}|{typeof(PieceTemplateCache).Assembly.ManifestModule.ModuleVersionId}|{typeof(GameObject).Assembly.ManifestModule.ModuleVersionId}"));
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static TracksCatalogue? TryLoad(string path, string key)
    {
        byte[] file;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The piece template cache {path} cannot be read ({e.Message}); building the templates.");
            return null;
        }

        try
        {
            return Parse(file, key);
        }
        catch (InvalidDataException e)
        {
            Log.Info($"The piece template cache {path} is damaged ({e.Message}); building the templates again.");
            return null;
        }
    }

    // magic, key, folders (name, icon, template numbers), snapshot length and bytes, then a SHA-256 of all before it.
    private static TracksCatalogue? Parse(byte[] file, string key)
    {
        if (file.Length < _magic.Length + 32 || !file.AsSpan(0, _magic.Length).SequenceEqual(_magic))
        {
            throw new InvalidDataException("not a piece template cache");
        }

        var body = file.AsSpan(0, file.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(file.AsSpan(file.Length - 32)))
        {
            throw new InvalidDataException("checksum mismatch");
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(file, _magic.Length, body.Length - _magic.Length, writable: false));
            if (r.ReadString() != key)
            {
                // Made from another catalogue or by other code: not damaged, just someone else's.
                return null;
            }

            var folders = new (string Name, string Icon, int[] Pieces)[r.ReadInt32()];
            for (int f = 0; f < folders.Length; f++)
            {
                var name = r.ReadString();
                var icon = r.ReadString();
                var pieces = new int[r.ReadInt32()];
                for (int i = 0; i < pieces.Length; i++)
                {
                    pieces[i] = r.ReadInt32();
                }

                folders[f] = (name, icon, pieces);
            }

            var palette = new PiecePalette();
            var roots = TemplateSnapshot.Read(r.ReadBytes(r.ReadInt32()), k => palette.Contains(k) ? palette[k] : null);
            return new TracksCatalogue
            {
                tracks = [.. folders.Select(f => new TrackFolder
                {
                    name = f.Name,
                    folderIcon = PieceTemplateBuilder.FolderIcon(f.Icon),
                    tracks = [.. f.Pieces.Select(i => roots[i])],
                })],
            };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static void TrySave(string path, string key, PieceTemplateBuilder builder, TracksCatalogue catalogue)
    {
        byte[] snapshot;
        var roots = new List<GameObject>(builder.SharedTemplates);
        var index = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var t in catalogue.AllTracks())
        {
            if (!index.ContainsKey(t))
            {
                index[t] = roots.Count;
                roots.Add(t);
            }
        }

        try
        {
            snapshot = TemplateSnapshot.Write(roots, asset => asset is Material m && builder.Palette.Contains(m.Name) && ReferenceEquals(builder.Palette[m.Name], m) ? m.Name : null);
        }
        catch (NotSupportedException e)
        {
            Log.Info($"The piece templates cannot be cached ({e.Message}); they are built at every start.");
            return;
        }

        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(_magic);
            w.Write(key);
            var folders = catalogue.tracks;
            w.Write(folders.Length);
            for (int f = 0; f < folders.Length; f++)
            {
                w.Write(folders[f].name);
                w.Write(builder.Data.folders.FirstOrDefault(d => d.name == folders[f].name)?.icon ?? "");
                w.Write(folders[f].tracks.Length);
                foreach (var t in folders[f].tracks)
                {
                    w.Write(index[t]);
                }
            }

            w.Write(snapshot.Length);
            w.Write(snapshot);
        }

        stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        try
        {
            UserPaths.EnsureFolder(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, stream.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The piece template cache {path} cannot be written ({e.Message}); the templates are built at every start.");
        }
    }
}
