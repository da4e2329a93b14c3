using System.Text;

namespace Crumbtart.Tests;

/// <summary>
/// A folder of a test's own under the system's temporary folder ("crumbtart-&lt;purpose&gt;-&lt;id&gt;"), which
/// the test writes small files into and which goes away again on <see cref="Dispose"/>. Shared by the test
/// projects as a linked source file.
/// </summary>
public class TempFolder : IDisposable
{
    public TempFolder(string purpose)
    {
        Root = Path.Combine(Path.GetTempPath(), $"crumbtart-{purpose}-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The full path of a file or folder inside, given with '/'.</summary>
    public string PathOf(string relativePath) => Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a text file (UTF-8, no byte-order mark), making its folders; returns its full path.</summary>
    public string Write(string relativePath, string text) => WriteBytes(relativePath, Encoding.UTF8.GetBytes(text));

    public string WriteBytes(string relativePath, byte[] bytes)
    {
        var full = PathOf(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// Copies every file below a folder that <paramref name="keep"/> accepts (by its path relative to that
    /// folder) to the same relative place here, or below the folder <paramref name="into"/>.
    /// </summary>
    public void CopyTree(string source, string into = "", Func<string, bool>? keep = null)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (keep != null && !keep(relative)) continue;
            var target = Path.Combine(PathOf(into), relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// A content folder's scenes: each YAML text as scenes/s&lt;i&gt;.yaml with build index i and name "S&lt;i&gt;",
    /// and the build list that names them.
    /// </summary>
    public void WriteScenes(IReadOnlyList<string> sceneYamls)
    {
        var build = new StringBuilder("scenes:\n");
        for (var i = 0; i < sceneYamls.Count; i++)
        {
            Write($"scenes/s{i}.yaml", sceneYamls[i]);
            build.Append($"  - {{ index: {i}, name: S{i}, file: s{i}.yaml }}\n");
        }
        Write("build.yaml", build.ToString());
    }

    public virtual void Dispose() => Delete(Root);

    /// <summary>Removes a folder and what it holds; one that is gone already, or still held open, is left.</summary>
    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
