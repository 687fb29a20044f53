using System.Buffers;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// Relative paths that come from a server's lists. A path is used only when it is relative and has no ".."
/// segment, and a file is written only where its full path stays under the folder it belongs to.
/// </summary>
public static class ContentPaths
{
    /// <summary>The path is relative, not empty, and no segment of it is "..", so joining it to a folder stays in that folder.</summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] is '/' or '\\')
            return false;
        // A list holds thousands of paths: searched for what could be wrong first, walked only when it finds some.
        var span = path.AsSpan();
        if (span.ContainsAny(s_refused))
            return false;
        if (!span.Contains("..", StringComparison.Ordinal))
            return true;
        int start = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            char c = i < path.Length ? path[i] : '/';
            if (c is '/' or '\\')
            {
                if (i - start == 2 && path[start] == '.' && path[start + 1] == '.')
                    return false;
                start = i + 1;
            }
        }
        return true;
    }

    private static readonly SearchValues<char> s_refused = SearchValues.Create(":\0");

    /// <summary>The full path of <paramref name="relPath"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Under(string root, string relPath)
    {
        if (!IsSafeRelative(relPath))
            return null;
        string fullRoot = Path.GetFullPath(root);
        if (!fullRoot.EndsWith(Path.DirectorySeparatorChar))
            fullRoot += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(fullRoot, relPath));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) && full.Length > fullRoot.Length ? full : null;
    }
}
