using System.Collections.Concurrent;
using Glix.Engine;

namespace Glix.Host.Sdk;

/// <summary>One call the desktop support client received: the operation and its arguments, as given (the key too).</summary>
public sealed record DesktopAIHelpCall(string Operation, params object?[] Arguments);

/// <summary>
/// The support client on the desktop: it shows no pages and reaches no service. Every call is recorded in
/// <see cref="Calls"/> ("init" with key, domain and id; "showSingleFaq" with the id and the FAQ
/// configuration; "updateUserInfo"; "updateSdkLanguage"; "showConversation") and logged in one short line
/// that never carries the application key. Nothing answers, so it takes no script section.
/// </summary>
public sealed class DesktopAIHelp : IAIHelpClient
{
    private readonly ConcurrentQueue<DesktopAIHelpCall> _calls = new();

    /// <summary>Every call, in order.</summary>
    public IReadOnlyList<DesktopAIHelpCall> Calls => [.. _calls];

    public void Init(string appKey, string domain, string appId)
    {
        _calls.Enqueue(new DesktopAIHelpCall("init", appKey, domain, appId));
        Log("initialised for " + domain + " (app " + appId + ")");
    }

    public void ShowSingleFaq(string faqId, AIHelpFaqConfig config)
    {
        _calls.Enqueue(new DesktopAIHelpCall("showSingleFaq", faqId, config));
        Log("FAQ " + faqId + " would show here");
    }

    public void UpdateUserInfo(AIHelpUserConfig user)
    {
        _calls.Enqueue(new DesktopAIHelpCall("updateUserInfo", user));
        Log("user set");
    }

    public void UpdateSdkLanguage(string language)
    {
        _calls.Enqueue(new DesktopAIHelpCall("updateSdkLanguage", language));
        Log("language " + language);
    }

    public void ShowConversation(AIHelpConversationConfig config)
    {
        _calls.Enqueue(new DesktopAIHelpCall("showConversation", config));
        Log("a conversation would open here");
    }

    private static void Log(string text) => EngineLog.Info("[aihelp] " + text);
}
