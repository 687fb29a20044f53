using System.Text.Json.Nodes;

namespace Glix.DevServer;

/// <summary>What the account service reads from a game project: its client key.</summary>
public static class AccountProject
{
    /// <summary>The "account"."clientKey" of the project file in <paramref name="folder"/>; a clear failure when it has none.</summary>
    public static string ClientKey(string folder)
    {
        string file = Path.Combine(folder, "glix-project.json");
        if (!File.Exists(file))
            throw new ArgumentException("--project " + folder + ": no glix-project.json");
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file));
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ArgumentException(file + " is not JSON: " + e.Message);
        }
        return root?["account"]?["clientKey"] is JsonValue v && v.TryGetValue(out string? key) && key.Length > 0
            ? key
            : throw new ArgumentException(file + " sets no \"account\".\"clientKey\"");
    }
}
