/*
 * Checks which folders the client picks for its data and cache, and which identifiers may name
 * them. The first theory hands UserFolders its environment as a lookup function, so a case needs
 * no change to the variables of the test process.
 */
namespace Glix.Client.Tests;

public sealed class UserFoldersTests
{
    [Theory]
    [InlineData("/x/data", "/x/cache", "/home/p", "/x/data/glix/com.a.b", "/x/cache/glix/com.a.b")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/glix/com.a.b", "/home/p/.cache/glix/com.a.b")]
    [InlineData("", "", "/home/p", "/home/p/.local/share/glix/com.a.b", "/home/p/.cache/glix/com.a.b")]
    // A relative base folder is invalid and ignored, as if unset: never a folder below the working folder.
    [InlineData("rel/data", "rel/cache", "/home/p", "/home/p/.local/share/glix/com.a.b", "/home/p/.cache/glix/com.a.b")]
    public void Data_and_cache_folders_follow_the_base_folders(string? dataHome, string? cacheHome, string home, string data, string cache)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };
        // Gives null both for an entry that is null and for a name the dictionary lacks, so the
        // second row stands for an environment in which only HOME is set.
        string? Get(string name) => env.GetValueOrDefault(name);

        Assert.Equal((data, cache), (UserFolders.Data("com.a.b", Get), UserFolders.Cache("com.a.b", Get)));
    }

    [Theory]
    [InlineData("com.glix.demo", true)]
    [InlineData("com.glix.demo_2-beta", true)]
    [InlineData("../../etc", false)]
    [InlineData("com/glix", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("", false)]
    [InlineData("com glix", false)]
    public void Only_an_identifier_that_is_one_plain_folder_name_names_the_folders(string identifier, bool accepted)
    {
        // A null result means accepted; the text of a refusal is not compared.
        Assert.Equal(accepted, UserFolders.CheckIdentifier(identifier) is null);
    }
}
