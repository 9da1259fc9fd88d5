/*
 * Gives a test its own writable copy of the assets, made in full by the constructor and deleted by
 * Dispose, so the shared files in the output folder stay as they are.
 */
using System.Text.Json.Nodes;

namespace Ironvale.Game.Tests.Content;

/// <summary>A copy of the packaged assets in a temporary folder, for tests that break one thing in it.</summary>
public sealed class AssetCopy : IDisposable
{
    /// <summary>
    /// The Guid gives each copy its own folder, so tests running side by side do not meet.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "ironvale-assets-" + Guid.NewGuid().ToString("N"));

    public AssetCopy()
    {
        string from = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Root, Path.GetRelativePath(from, file));
            // File.Copy does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Written in full because the method File below hides the class of that name.
            System.IO.File.Copy(file, to);
        }
    }

    /// <summary>
    /// Takes a path relative to Root; Path.Combine would drop Root before a rooted one.
    /// </summary>
    public string File(string path) => Path.Combine(Root, path);

    /// <summary>Edits a JSON asset ("Units/ARCHER.json") in place.</summary>
    public void Edit(string path, Action<JsonObject> edit)
    {
        var node = JsonNode.Parse(System.IO.File.ReadAllText(File(path)))!.AsObject();
        edit(node);
        System.IO.File.WriteAllText(File(path), node.ToJsonString());
    }

    public void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File(path))!);
        System.IO.File.WriteAllText(File(path), text);
    }

    public void Delete(string path) => System.IO.File.Delete(File(path));

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
