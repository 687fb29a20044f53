using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glix.Host.Java;

namespace Glix.Host.Sdk;

/// <summary>
/// The desktop's Google game services plugin ("GamePlayerDynamic"): the sign-in that both the login and the
/// bind start, answered to "GamePlayerAdapter" under the success key or the failure key the call names.
/// A desktop has no game services, so by default every sign-in fails with the plain code text "-1". The
/// script section "gamePlayer" changes that; its operation "signIn" gives one answer per sign-in:
/// <list type="bullet">
/// <item>an object {"token", "openId", "displayName"}: a success, the object's JSON text under the success key;</item>
/// <item>a string: a failure, the string as it stands under the failure key (" 12 ", "abc");</item>
/// <item>a number: a failure, the number's text under the failure key.</item>
/// </list>
/// <code>
/// { "gamePlayer": { "signIn": [ { "token": "t-1", "openId": "g-1", "displayName": "Ann" }, " 12 " ] } }
/// </code>
/// "gamePlayerInit" keeps the web client id; "gamePlayerSignOut" only counts. Answers arrive as engine
/// messages on a later frame. Neither the token nor the answer text is written to the log.
/// </summary>
public sealed class DesktopGamePlayer
{
    public const string Section = "gamePlayer";

    public const string SignInOperation = "signIn";

    public const string AdapterObject = "GamePlayerAdapter";

    /// <summary>The code a phone without game services answers with.</summary>
    public const string UnavailableCode = "-1";

    private readonly SdkScript _script;
    private int _signOuts;

    public DesktopGamePlayer(SdkScript? script) => _script = script ?? SdkScript.Empty;

    /// <summary>The web client id of the last "gamePlayerInit"; null before one.</summary>
    public string? WebClientId { get; private set; }

    /// <summary>How many sign-outs the game asked for.</summary>
    public int SignOuts => Volatile.Read(ref _signOuts);

    internal void Init(string webClientId)
    {
        WebClientId = webClientId;
        AdapterMessages.Log("GamePlayerDynamic.gamePlayerInit: recorded");
    }

    internal void SignOut()
    {
        Interlocked.Increment(ref _signOuts);
        AdapterMessages.Log("GamePlayerDynamic.gamePlayerSignOut: recorded");
    }

    internal PluginReply SignIn(string successKey, string failureKey)
    {
        var answer = _script.Next(Section, SignInOperation);
        switch (answer)
        {
            case null:
                AdapterMessages.Log("game services are not available on the desktop");
                return new PluginReply(AdapterObject, failureKey, UnavailableCode);
            case JsonObject identity:
                AdapterMessages.Log("game services: scripted sign-in");
                return new PluginReply(AdapterObject, successKey, identity.ToJsonString());
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                AdapterMessages.Log("game services: scripted sign-in failure");
                return new PluginReply(AdapterObject, failureKey, value.GetValue<string>());
            case JsonValue value when value.GetValueKind() == JsonValueKind.Number:
                AdapterMessages.Log("game services: scripted sign-in failure");
                return new PluginReply(AdapterObject, failureKey, value.ToJsonString());
            default:
                // What a broken plugin does: the call fails, and says why.
                throw new Glix.Engine.JavaException(string.Format(CultureInfo.InvariantCulture,
                    "java.lang.IllegalArgumentException: {0}: \"{1}\".\"{2}\" takes an object, a string or a number, not {3}", _script.Source, Section, SignInOperation, answer.GetValueKind()));
        }
    }
}
