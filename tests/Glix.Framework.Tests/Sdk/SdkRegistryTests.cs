/*
 * Checks the static registry that holds one SDK object per SDKType and finds it by type and
 * capability interface. Uninstall only flags a type; the real removal is carried out by a visit
 * with Foreach, so an action may flag an SDK while the visit is running. The log lines are how the
 * tests tell a flag from a removal. The registry outlives a test, so it is reset before and after
 * each one.
 */
using Glix.Framework.Tests.Support;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Framework.Tests.Sdk;

public sealed class SdkRegistryTests : IDisposable
{
    private readonly LogCapture _log = new();

    public SdkRegistryTests() => SDKLoader.Reset();

    public void Dispose()
    {
        SDKLoader.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// The text must follow " log " directly and end the line, so whatever stands before it in the
    /// line does not matter.
    /// </summary>
    private int Lines(string text) => _log.Lines.Count(l => l.EndsWith(" log " + text, StringComparison.Ordinal));

    [Fact]
    public void The_first_registration_of_a_type_wins_and_a_second_one_logs_nothing()
    {
        var first = new FullSdk(SDKType.Tarsk);
        var second = new FullSdk(SDKType.Tarsk);

        Assert.Same(first, SDKLoader.Register(first));
        // Register hands back its argument even when the type is taken, so the return value does
        // not tell whether the object was stored.
        Assert.Same(second, SDKLoader.Register(second));
        Assert.Null(SDKLoader.Register<FullSdk>(null));

        Assert.True(SDKLoader.TryGetSDKInstance<ILoginSDK>(SDKType.Tarsk, out var found));
        Assert.Same(first, found);
        Assert.Equal(1, Lines("register sdk Tarsk successful"));
    }

    [Fact]
    public void A_type_flagged_twice_is_flagged_and_removed_once()
    {
        SDKLoader.Register(new FullSdk(SDKType.Facebook));

        SDKLoader.Uninstall(SDKType.Facebook);
        SDKLoader.Uninstall(SDKType.Facebook);
        Assert.Equal(1, Lines("flag remove sdk Facebook successful"));
        Assert.Equal(0, Lines("real remove sdk Facebook successful"));  // flagged only
        SDKLoader.Foreach(_ => { });
        SDKLoader.Foreach(_ => { });

        Assert.Equal(1, Lines("real remove sdk Facebook successful"));
    }

    [Fact]
    public void A_flag_for_an_unregistered_type_removes_nothing_and_is_dropped_by_the_next_visit()
    {
        SDKLoader.Register(new FullSdk(SDKType.Tarsk));

        SDKLoader.Uninstall(SDKType.Line);
        SDKLoader.Foreach(_ => { });
        // The second flag is logged again, which shows that the visit dropped the first: a type
        // still flagged would log nothing.
        SDKLoader.Uninstall(SDKType.Line);

        Assert.Equal(0, Lines("real remove sdk Line successful"));
        Assert.Equal(2, Lines("flag remove sdk Line successful"));
    }

    [Fact]
    public void Flags_before_any_registration_are_ignored()
    {
        // With an empty registry the flag is not kept, otherwise the SDK registered next would be
        // lost at the following visit.
        SDKLoader.Uninstall(SDKType.Tarsk);
        SDKLoader.Register(new FullSdk(SDKType.Tarsk));

        Assert.True(SDKLoader.TryGetSDKInstance<IBaseSDK>(SDKType.Tarsk, out _));
        Assert.Equal(0, Lines("flag remove sdk Tarsk successful"));
    }

    [Fact]
    public void A_visit_whose_action_flags_its_own_SDK_finishes_and_the_SDK_is_gone_afterwards()
    {
        foreach (var type in new[] { SDKType.Tarsk, SDKType.Facebook, SDKType.GamePlayer })
            SDKLoader.Register(new FullSdk(type));
        var visited = new List<SDKType>();

        SDKLoader.Foreach<ILoginSDK>(sdk =>
        {
            visited.Add(sdk.Type);
            if (sdk.Type == SDKType.Facebook)
                SDKLoader.Uninstall(sdk.Type);
        });

        // GamePlayer is still reached after Facebook was flagged, so the flag does not disturb the
        // running visit.
        Assert.Equal([SDKType.Tarsk, SDKType.Facebook, SDKType.GamePlayer], visited);
        Assert.False(SDKLoader.TryGetSDKInstance<ILoginSDK>(SDKType.Facebook, out var gone));
        Assert.Null(gone);
    }

    [Fact]
    public void A_lookup_for_a_capability_the_registered_SDK_lacks_answers_false_with_nothing()
    {
        SDKLoader.Register(new PlainSdk(SDKType.Tarsk));

        Assert.False(SDKLoader.TryGetSDKInstance<IShareSDK>(SDKType.Tarsk, out var share));
        Assert.Null(share);
        Assert.True(SDKLoader.TryGetSDKInstance<IBaseSDK>(SDKType.Tarsk, out _));
    }

    [Theory]
    [InlineData(SDKType.AIHelp, "AIHelp")]
    [InlineData(SDKType.GamePlayer, "GamePlayer")]
    [InlineData((SDKType)77, "77")]
    public void A_type_prints_as_its_member_name_or_its_number(SDKType type, string name) => Assert.Equal(name, SDKTypeNames.Name(type));
}
