using System.Collections;
using System.Globalization;
using System.Text.Json;
using Glix.Engine;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// Customer support through the support client: FAQ pages and conversations with the support team. The
/// "AIHelp" entry of the configuration gives the application key, domain and id.
/// </summary>
/// <remarks>The application key never reaches a log line.</remarks>
public class AIHelpImpl : IFAQSDK, IConfigSDK
{
    private string appKey = string.Empty;
    private string appDomain = string.Empty;
    private string appId = string.Empty;

    public SDKType Type => SDKType.AIHelp;

    private static IAIHelpClient Client => OutsideSdks.Get<IAIHelpClient>("AIHelp", static () => AbsentAIHelpClient.Instance);

    public bool SetConfig(Hashtable? config)
    {
        appKey = string.Empty;
        appDomain = string.Empty;
        appId = string.Empty;
        if (config is null)
            return false;
        if (config.ContainsKey("AppKey"))
            appKey = Text(config["AppKey"]);
        if (config.ContainsKey("AppDomain"))
            appDomain = Text(config["AppDomain"]);
        if (config.ContainsKey("AppId"))
            appId = Text(config["AppId"]);
        if (string.IsNullOrEmpty(appKey))
        {
            Debugger.LogError("[AIHelp] appKey isNullOrEmpty!");
            return false;
        }
        if (string.IsNullOrEmpty(appDomain))
        {
            Debugger.LogError("[AIHelp] appDomain isNullOrEmpty!");
            return false;
        }
        if (string.IsNullOrEmpty(appId))
        {
            Debugger.LogError("[AIHelp] appId isNullOrEmpty!");
            return false;
        }
        return true;
    }

    public void Init() => Client.Init(appKey, appDomain, appId);

    public void DeInit() => Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", SDKTypeNames.Name(Type)));

    /// <summary>Shows one FAQ page that always offers a conversation with the support team.</summary>
    public void ShowFAQ(string? id)
    {
        var conversation = new AIHelpConversationConfig(AIHelpConversationIntent.HumanSupport);
        Client.ShowSingleFaq(id ?? string.Empty, new AIHelpFaqConfig(AIHelpConversationMoment.Always, conversation));
    }

    /// <summary>
    /// Opens a conversation with the support team for the player that <paramref name="jsonStr"/> describes:
    /// {"account", "userName", "server", "welcomeMsg"?, "language"?}. Without a welcome message the player is
    /// greeted by name; without a language the pages are in English.
    /// </summary>
    public void ShowElva(string? jsonStr)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(jsonStr ?? string.Empty);
        }
        catch (JsonException)
        {
            // The text describes the player: its length only.
            Debugger.LogError("[AIHelp] ShowElva: the player's text is not JSON ({0} characters)", jsonStr?.Length ?? 0);
            return;
        }
        using (doc)
        {
            var player = doc.RootElement;
            if (player.ValueKind != JsonValueKind.Object)
            {
                Debugger.LogError("[AIHelp] ShowElva: the player's text is not a JSON object");
                return;
            }
            string account = Member(player, "account") ?? string.Empty;
            string userName = Member(player, "userName") ?? string.Empty;
            string server = Member(player, "server") ?? string.Empty;
            string welcome = Member(player, "welcomeMsg") ?? "How can we help you, " + userName + "?";
            string language = Member(player, "language") ?? "en";

            var client = Client;
            client.UpdateUserInfo(new AIHelpUserConfig(account, userName, server, string.Empty, string.Empty));
            client.UpdateSdkLanguage(language);
            client.ShowConversation(new AIHelpConversationConfig(AIHelpConversationIntent.HumanSupport, welcome));
        }
    }

    // A member as text (a number as written); null when absent or JSON null.
    private static string? Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) ? ReplyText.Text(value) : null;

    private static string Text(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
