namespace Glix.Engine;

/// <summary>Who answers a support conversation. The numbers are the client's own.</summary>
public enum AIHelpConversationIntent
{
    HumanSupport = 2,
}

/// <summary>When a FAQ page offers the way into a conversation. The numbers are the client's own.</summary>
public enum AIHelpConversationMoment
{
    Always = 1002,
}

/// <summary>How a support conversation opens.</summary>
public sealed record AIHelpConversationConfig(AIHelpConversationIntent Intent, string WelcomeMessage = "");

/// <summary>How a FAQ page shows: when it offers the conversation, and the conversation it opens.</summary>
public sealed record AIHelpFaqConfig(AIHelpConversationMoment ConversationMoment, AIHelpConversationConfig Conversation);

/// <summary>The player the support team sees.</summary>
public sealed record AIHelpUserConfig(string UserId, string UserName, string ServerId, string UserTags, string CustomData);

/// <summary>
/// The customer-support client (FAQ pages and conversations), an outside package. It is initialised once
/// with the application key, the domain and the application id.
/// </summary>
/// <remarks>The application key identifies the game to the support service: it is never written to a log.</remarks>
public interface IAIHelpClient
{
    void Init(string appKey, string domain, string appId);

    void ShowSingleFaq(string faqId, AIHelpFaqConfig config);

    void UpdateUserInfo(AIHelpUserConfig user);

    /// <summary>The language of the client's pages, as a language code ("en").</summary>
    void UpdateSdkLanguage(string language);

    void ShowConversation(AIHelpConversationConfig config);
}

/// <summary>A device without the support client: nothing is initialised or shown.</summary>
public sealed class AbsentAIHelpClient : IAIHelpClient
{
    public static AbsentAIHelpClient Instance { get; } = new();

    public void Init(string appKey, string domain, string appId)
    {
    }

    public void ShowSingleFaq(string faqId, AIHelpFaqConfig config)
    {
    }

    public void UpdateUserInfo(AIHelpUserConfig user)
    {
    }

    public void UpdateSdkLanguage(string language)
    {
    }

    public void ShowConversation(AIHelpConversationConfig config)
    {
    }
}
