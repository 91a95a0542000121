/*
 * Checks that piece templates are built once, stored in a cache file and read back equal, and that
 * a cache which is damaged or belongs to other catalogue content is replaced. Each test works on a
 * private copy of the catalogue in a temporary folder, so it can alter both files freely. Load
 * calls the cache and uses the captured log to tell a build from a read. Describe turns a
 * catalogue into text, so two object trees that share no instances can be compared as strings.
 */
using System.Text;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.Game.Tests.RoadGen;

public sealed class PieceTemplateCacheTests : IDisposable
{
    /// <summary>
    /// Created in a field initialiser, so the host is there before the constructor body and before
    /// any template is made. Dispose shuts it down.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly CaptureLogSink _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-piece-cache-").FullName;
    private readonly string _catalogue;

    public PieceTemplateCacheTests()
    {
        Log.AddSink(_log);
        _catalogue = Path.Combine(_dir, "catalogue.json");
        // The test works on a copy because one case appends to the catalogue, which must not
        // change the file other tests find.
        File.Copy(PieceTemplateBuilder.FindCatalogueFile()!, _catalogue);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Shutdown();
        Directory.Delete(_dir, recursive: true);
    }

    private string CacheFile => Path.Combine(_dir, "cache", PieceTemplateCache.FILE_NAME);

    /// <summary>
    /// Returns the catalogue and whether this call built it. Building logs lines that start with
    /// "Save road " and reading does not, so a rise in their number means a build. The count is
    /// compared before and after because the sink keeps lines from earlier calls. Changing that log
    /// text would make each load look like a read.
    /// </summary>
    private (TracksCatalogue Catalogue, bool Built) Load()
    {
        int before = _log.Lines.Count(l => l.Line.StartsWith("Save road ", StringComparison.Ordinal));
        var catalogue = PieceTemplateCache.LoadOrBuild(_catalogue, Path.Combine(_dir, "cache"));
        int after = _log.Lines.Count(l => l.Line.StartsWith("Save road ", StringComparison.Ordinal));
        return (catalogue, after > before);
    }

    [Fact]
    public void A_second_start_reads_the_same_templates_instead_of_building_them()
    {
        var (built, first) = Load();
        var (cached, second) = Load();

        Assert.True(first);
        Assert.False(second);
        Assert.Equal(Describe(built), Describe(cached));

        // Read templates copy and prepare for a race like built ones.
        var start = cached.GetTrackPieceById(TrackId.Start)!;
        // Comparing text does not prove that a read template works, so one is also copied and
        // prepared, and must then have its start trigger.
        var copy = EngineObject.Instantiate(start, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        copy.GetComponent<TrackPiece>()!.PrepareForRaceScene();
        Assert.NotNull(copy.transform.Find("StartTrigger"));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("cut short")]
    [InlineData("another catalogue")]
    public void A_cache_that_does_not_hold_this_catalogue_intact_is_built_again_and_replaced(string how)
    {
        // Fills the cache first, so that there is an intact file to spoil.
        Load();
        var bytes = File.ReadAllBytes(CacheFile);
        switch (how)
        {
            case "damaged":
                // XOR with a non-zero value always changes the byte, so the file keeps its length
                // and differs in one place in the middle.
                bytes[bytes.Length / 2] ^= 0x5A;
                File.WriteAllBytes(CacheFile, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(CacheFile, bytes[..(bytes.Length / 3)]);
                break;
            case "another catalogue":
                // A trailing newline leaves the JSON meaning the same but changes the file, so the
                // cache must notice a change in the file's content and not only in the parsed
                // pieces.
                File.AppendAllText(_catalogue, "\n", Encoding.UTF8);
                break;
        }

        // The first load must build, and the second must read. The second one proves that the bad
        // file was overwritten and not merely passed over.
        var (rebuilt, built) = Load();
        var (again, builtAgain) = Load();

        Assert.True(built);
        Assert.False(builtAgain);
        Assert.Equal(Describe(rebuilt), Describe(again));
        // Damage is expected in the log for the two spoiled files only. A cache made from another
        // catalogue is intact, just outdated, so it must be replaced without that message.
        Assert.Equal(how != "another catalogue", _log.Lines.Any(l => l.Line.Contains("is damaged", StringComparison.Ordinal)));
    }

    // Everything a template is made of that the race and the editor read.
    private static string Describe(TracksCatalogue catalogue)
    {
        var sb = new StringBuilder();
        foreach (var folder in catalogue.tracks)
        {
            sb.Append("folder ").Append(folder.name).Append(' ').Append(folder.tracks.Length).AppendLine();
            foreach (var t in folder.tracks)
            {
                Describe(sb, t.transform, 1);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Writes one line per object, parent before children, indented by depth. The indentation makes
    /// a child that moved to another level show up even if its own values are equal. Child and
    /// component order count as well.
    /// </summary>
    private static void Describe(StringBuilder sb, Transform t, int depth)
    {
        var go = t.gameObject;
        sb.Append(' ', depth).Append($"{go.Name} {go.Tag} {go.Layer} {go.activeSelf} {t.LocalPosition} {t.LocalRotation} {t.LocalScale}");
        // The type name is written for each component, and the switch adds details for some types.
        // A new component type is therefore compared by name only until it gets a case here.
        foreach (var c in go.Components)
        {
            sb.Append(' ').Append(c.GetType().Name);
            switch (c)
            {
                case MeshRenderer r:
                    // Counts and the centre of the bounds stand for the mesh, which keeps the text
                    // short. A missing mesh or material prints as nothing, so null on one side
                    // only still differs.
                    sb.Append($"({r.enabled} {r.CastShadows} {r.Mesh?.VertexCount} {r.Mesh?.TriangleCount} {r.Mesh?.Bounds.Center} {r.SharedMaterial?.Name})");
                    break;
                case MeshCollider m:
                    sb.Append($"({m.Vertices.Length} {m.Indices.Length} {m.IsTrigger})");
                    break;
                case BoxCollider b:
                    sb.Append($"({b.Center} {b.Size} {b.IsTrigger} {b.enabled})");
                    break;
                case TrackPiece p:
                    sb.Append($"({p.id} {p.endPoint} {p.rotationDegrees} {p.marker?.Name} {p.cloneArrows?.Name} {string.Join(',', p.Additions)})");
                    break;
                case Pilons p:
                    sb.Append($"({p.origins.Length} {p.pilonTemplate?.Name} {p.colliderTemplate?.Name} {p.layerMask})");
                    break;
            }
        }

        sb.AppendLine();
        foreach (var child in t.Children)
        {
            Describe(sb, child, depth + 1);
        }
    }
}
