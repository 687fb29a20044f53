/*
 * Checks the key chains, which hold login records in memory and save them as JSON text through a
 * replaceable credential store. Each test changes a chain, then inspects the raw stored text,
 * counts the writes, or builds a second chain that has to read the same store. The store and the
 * clock are static settings shared with the code under test, so they are swapped in before a chain
 * is built and replaced again afterwards. Time moves only when a test advances it, which makes the
 * recorded timestamps exact.
 */
using Glix.Engine;
using Kestrune.SDKLibrary.SDK;
using Kestrune.SDKLibrary.TarskPlatform;
using Microsoft.Extensions.Time.Testing;

namespace Glix.Framework.Tests.Sdk;

public sealed class KeyChainTests : IDisposable
{
    private readonly CountingStore _store = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));

    public KeyChainTests()
    {
        CredentialStore.Current = _store;
        // With a zero offset, local ticks and UTC ticks agree, which the comparison of the last
        // login with Unix seconds relies on.
        _clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        TarskUtils.Clock = _clock;
    }

    /// <summary>
    /// Both settings are static and would outlive this test, so later tests get an empty store and
    /// the running system clock.
    /// </summary>
    public void Dispose()
    {
        CredentialStore.Current = new MemoryCredentialStore();
        TarskUtils.Clock = TimeProvider.System;
    }

    /// <summary>
    /// Moves time on by one second and returns the new local time in ticks, the unit of a record's
    /// timestamp. Without a tick between them, two saves carry equal times.
    /// </summary>
    private long Tick()
    {
        _clock.Advance(TimeSpan.FromSeconds(1));
        return _clock.GetLocalNow().Ticks;
    }

    [Fact]
    public void A_record_reads_back_with_all_six_members_in_order()
    {
        var chain = new TarskKeyChain();
        chain["ann@example.com"] = "pw";
        chain.SetInheritCode("ann@example.com", "CODE1");
        chain.MarkAsRealNamed("ann@example.com");

        // The whole text is compared, so member order counts, and an unset display name must be
        // written as null rather than left out.
        string stored = _store.Peek(TarskKeyChain.Key)!;
        Assert.Equal(
            "{\"ann@example.com\":{\"account\":\"ann@example.com\",\"password\":\"pw\",\"displayname\":null,\"timestamp\":" + _clock.GetLocalNow().Ticks + ",\"isRealnamed\":true,\"inheritcode\":\"CODE1\"}}",
            stored);
        var again = new TarskKeyChain();
        var r = again.Records["ann@example.com"];
        Assert.Equal(("pw", "CODE1", true, _clock.GetLocalNow().Ticks), (r.password, r.inheritcode, r.isRealnamed, r.timestamp));
    }

    [Fact]
    public void A_provider_chain_keeps_tokens_not_passwords_under_its_own_key()
    {
        var chain = new FBKeyChain();
        chain["fb-1"] = "tok-1";
        chain.SetDisplayName("fb-1", "Ann");
        Tick();
        chain["fb-2"] = "tok-2";
        long t = Tick();
        // Saves fall at seconds 0, 1 and 2. The second save of fb-1 therefore makes it newer than
        // fb-2, and it must replace the token without losing the display name.
        chain["fb-1"] = "tok-3";

        Assert.Equal(("fb-1", t), (chain.RecentLoginAccount, chain.RecentLoginTimestamp));
        Assert.Equal(("tok-3", "Ann"), (chain["fb-1"], chain.GetDisplayName("fb-1")));
        Assert.Null(chain["nobody"]);
        // Enumeration yields passwords, which stay null here, while the indexer answers with the
        // token.
        Assert.All(chain, pair => Assert.Null(pair.Value));
        var stored = System.Text.Json.Nodes.JsonNode.Parse(_store.Peek(FBKeyChain.Key)!)!.AsObject();
        Assert.Equal(
            "{\"account\":\"fb-1\",\"password\":null,\"displayname\":\"Ann\",\"timestamp\":" + t + ",\"token\":\"tok-3\"}",
            stored["fb-1"]!.ToJsonString());
        Assert.Null(_store.Peek(TarskKeyChain.Key));
        Assert.Equal("tok-2", new FBKeyChain()["fb-2"]);
        Assert.Empty(new GamePlayerKeyChain().Records);
    }

    [Fact]
    public void A_new_password_keeps_the_rest_of_the_record_and_makes_it_the_newest()
    {
        var chain = new TarskKeyChain();
        chain["a@x.com"] = "1";
        Tick();
        chain["b@x.com"] = "2";
        chain.SetDisplayName("a@x.com", "Ann");
        chain.SetInheritCode("a@x.com", "C");
        Assert.Equal("b@x.com", chain.RecentLoginAccount);

        long t = Tick();
        chain["a@x.com"] = "3";
        Assert.Equal("a@x.com", chain.RecentLoginAccount);
        Assert.Equal(t, chain.RecentLoginTimestamp);
        Assert.Equal(("Ann", "C", "3"), (chain.GetDisplayName("a@x.com"), chain.GetInheritCode("a@x.com"), chain["a@x.com"]));
        Assert.Equal(["a@x.com", "b@x.com"], chain.Select(p => p.Key));
    }

    [Fact]
    public void Equal_times_go_to_the_record_met_first_and_guests_that_are_mail_addresses_are_not_guests()
    {
        var chain = new TarskKeyChain();
        chain.Add(new TarskInnerAuth { account = "G_1", password = "g", timestamp = 50 });
        chain.Add(new TarskInnerAuth { account = "b@x.com", password = "b", timestamp = 50 });
        // This name has the guest prefix but also an @. It wins the recent login with 90, yet the
        // recent guest is G_1 with 50. Once it is deleted, two records tie at 50 and the earlier
        // one, G_1, wins.
        chain.Add(new TarskInnerAuth { account = "G_ann@example.com", password = "m", timestamp = 90 });
        Assert.Equal("G_ann@example.com", chain.RecentLoginAccount);
        Assert.Equal("G_1", chain.RecentGuestAccount);
        chain.DeleteAccountRecord("G_ann@example.com");
        Assert.Equal("G_1", chain.RecentLoginAccount);
    }

    [Fact]
    public void Writes_happen_only_for_changes()
    {
        var chain = new TarskKeyChain();
        chain.Add(new TarskInnerAuth { account = "a@x.com", password = "1", timestamp = 5 });
        Assert.Equal(1, _store.Writes);
        // Already present: not replaced, not written; the given time is kept, so it is not the newest.
        chain.Add(new TarskInnerAuth { account = "a@x.com", password = "other", timestamp = 99 });
        Assert.Equal(1, _store.Writes);
        Assert.Equal("1", chain["a@x.com"]);
        chain["b@x.com"] = "2";
        chain.Add(new TarskInnerAuth { account = "c@x.com", password = "3", timestamp = 6 });
        Assert.Equal("b@x.com", chain.RecentLoginAccount);
        Assert.Equal(3, _store.Writes);

        chain.DeleteAccountRecord("nobody");
        chain.SetInheritCode("nobody", "x");
        Assert.Equal(3, _store.Writes);
        // For an unknown account, setting a display name costs a write, but setting an inherit
        // code or deleting does not.
        chain.SetDisplayName("nobody", "x");
        Assert.Equal(4, _store.Writes);
        chain.ClearGuest();
        Assert.Equal(4, _store.Writes);
        // An unknown account gives a null password but empty texts for the other two. A known
        // account without an inherit code gives null, so callers can meet both forms.
        Assert.Null(chain["nobody"]);
        Assert.Equal(string.Empty, chain.GetDisplayName("nobody"));
        Assert.Equal(string.Empty, chain.GetInheritCode("nobody"));
        Assert.Null(chain.GetInheritCode("a@x.com"));
    }

    /// <summary>
    /// The three texts fail at different depths: no JSON at all, JSON that is not an object, and an
    /// object whose member is not a record.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":5}")]
    public void An_unparsable_stored_text_starts_empty_and_the_first_change_replaces_it(string text)
    {
        _store.Seed(TarskKeyChain.Key, text);
        var chain = new TarskKeyChain();
        Assert.Empty(chain);
        // Loading alone must leave the unreadable text in place; only a change may overwrite it.
        Assert.Equal(text, _store.Peek(TarskKeyChain.Key));
        chain["a@x.com"] = "1";
        Assert.Contains("\"a@x.com\"", _store.Peek(TarskKeyChain.Key)!, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_failed_read_nothing_is_written_until_a_read_works_and_then_stored_records_are_kept()
    {
        var before = new TarskKeyChain();
        before["old@x.com"] = "old-pw";
        before["G_7"] = "guest-pw";
        int writes = _store.Writes;

        _store.FailReads = true;
        var chain = new TarskKeyChain();
        Assert.Empty(chain);
        // Changes made after the failed read live in memory only. Writing them now would overwrite
        // the stored records that this chain never saw.
        chain["new@x.com"] = "new-pw";
        chain.DeleteAccountRecord("new@x.com");
        chain["new@x.com"] = "new-pw";
        Assert.Equal(writes, _store.Writes);
        Assert.Equal("new-pw", chain["new@x.com"]);

        _store.FailReads = false;
        chain.Add(new TarskInnerAuth { account = "x@x.com", password = "x", timestamp = 1 });
        Assert.Equal(writes + 1, _store.Writes);
        var after = new TarskKeyChain();
        Assert.Equal(["G_7", "new@x.com", "old@x.com", "x@x.com"], after.Select(p => p.Key).Order());
        Assert.Equal("old-pw", after["old@x.com"]);
    }

    [Fact]
    public void A_record_deleted_while_the_store_was_unreadable_is_not_brought_back()
    {
        var before = new TarskKeyChain();
        before["G_7"] = "guest-pw";
        before["old@x.com"] = "old-pw";
        _store.FailReads = true;
        var chain = new TarskKeyChain();
        // G_7 exists in the store but not in this chain's memory. The chain has to remember the
        // deletion, or merging the stored records later would restore the guest.
        chain["G_7"] = "typed";
        chain.DeleteAccountRecord("G_7");
        _store.FailReads = false;
        chain["new@x.com"] = "n";
        Assert.Equal(["new@x.com", "old@x.com"], new TarskKeyChain().Select(p => p.Key));
    }

    [Fact]
    public void A_failed_write_keeps_the_change_in_memory_for_the_next_write()
    {
        var chain = new TarskKeyChain();
        _store.FailWrites = true;
        chain["a@x.com"] = "1";
        Assert.Equal("1", chain["a@x.com"]);
        Assert.Null(_store.Peek(TarskKeyChain.Key));
        _store.FailWrites = false;
        chain["b@x.com"] = "2";
        Assert.Equal(2, new TarskKeyChain().Count());
    }

    /// <summary>
    /// Types 1 and 2 both convert and return 1, while 51 returns -1 with a null record. A timestamp
    /// that is not a number becomes 0, so "abc" gives 0 and "123" gives 123.
    /// </summary>
    [Theory]
    [InlineData(2, "abc", 1, 0L)]
    [InlineData(1, "123", 1, 123L)]
    [InlineData(51, "5", -1, 0L)]
    public void Old_records_convert_to_in_house_ones_by_type(int type, string timestamp, int expected, long time)
    {
        var old = new ObsoleteInnerAuth { type = type, timestamp = timestamp, OpenID = "a@x.com", KeyString = "pw", RealOpenId = "r", ExtraString = "e" };
        Assert.Equal(expected, old.ConvertSDKType(out var auth));
        if (expected < 0)
        {
            Assert.Null(auth);
            return;
        }
        var r = Assert.IsType<TarskInnerAuth>(auth);
        Assert.Equal(("a@x.com", "pw", time, false, (string?)null), (r.account, r.password, r.timestamp, r.isRealnamed, r.inheritcode));
    }

    [Fact]
    public void The_last_login_time_is_seconds_since_1970_on_the_local_clock()
    {
        var chain = new TarskKeyChain();
        chain["a@x.com"] = "1";
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds(), chain.GetLastLoginTimestamp("a@x.com"));
        // An account without a record answers 0 instead of failing.
        Assert.Equal(0, chain.GetLastLoginTimestamp("b@x.com"));
    }
}
