namespace Torvane.Engine;

/// <summary>The sections of a multipart/form-data body: text fields and files, sent in the order added.</summary>
public sealed class MultipartForm
{
    private readonly List<Section> _sections = [];

    public IReadOnlyList<Section> Sections => _sections;

    public MultipartForm AddField(string name, string value)
    {
        _sections.Add(new Section(name, null, value, null, "text/plain"));
        return this;
    }

    public MultipartForm AddFile(string name, byte[] data, string fileName, string contentType = "application/octet-stream")
    {
        _sections.Add(new Section(name, fileName, null, data, contentType));
        return this;
    }

    /// <summary>One section: a text field (Value) or a file (FileName and Data).</summary>
    public sealed record Section(string Name, string? FileName, string? Value, byte[]? Data, string ContentType);
}
