namespace Ironvale.Services;

/// <summary>Reads an answer's body, refusing one larger than a cap (whatever its declared length says).</summary>
public static class CappedDownload
{
    public static async Task<byte[]> ReadAsync(HttpContent content, int maxBytes, CancellationToken ct = default)
    {
        if (content.Headers.ContentLength > maxBytes) throw new InvalidDataException("the download is larger than " + maxBytes + " bytes");
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new InvalidDataException("the download is larger than " + maxBytes + " bytes");
            await buffer.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
        }
        return buffer.ToArray();
    }
}

/// <summary>Files that hold credentials: written atomically and readable by their owner only.</summary>
public static class OwnerOnlyFile
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var f = OperatingSystem.IsWindows()
                   ? new FileStream(tmp, FileMode.CreateNew, FileAccess.Write)
                   : new FileStream(tmp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Mode }))
        using (var w = new StreamWriter(f))
        {
            w.Write(text);
            w.Flush();
            f.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Narrows an existing file to its owner.</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(path, Mode);
    }
}

/// <summary>The front door this run's clients speak to, once the services are up; null offline.</summary>
public static class ServicesAddress
{
    private static volatile Uri? _current;

    public static Uri? Current { get => _current; set => _current = value; }
}
