using System.Text;
using Glix.Engine;
using Tmds.DBus.Protocol;

namespace Glix.Host;

/// <summary>
/// The credential store kept by the desktop's secret service (the freedesktop Secret Service over the
/// session bus): each key is one item of the default collection, found by the attributes
/// "glix-store" (the data folder the store belongs to) and "glix-key" (the key). Nothing of it is written
/// to the data folder. A failure of the bus or of the service throws an <see cref="IOException"/>: the
/// store is then unknown, never empty.
/// </summary>
/// <remarks>
/// Texts cross the bus encrypted (<see cref="SecretSession"/>); only a service that offers no encrypted
/// session gets them in its "plain" one. A locked collection is unlocked through the service's own prompt,
/// once per call, bounded in time.
/// </remarks>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    private const string StoreAttribute = "glix-store";
    private const string KeyAttribute = "glix-key";
    // The path the service answers for "none": no prompt needed, no such collection.
    private const string NoObject = "/";

    private static readonly TimeSpan s_callTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_promptTimeout = TimeSpan.FromSeconds(120);

    private readonly DBusConnection _bus;
    private readonly string _session;
    private readonly SecretSession? _crypto;
    private readonly string _collection;
    private readonly Func<string> _store;

    private SecretServiceCredentialStore(DBusConnection bus, (string Path, SecretSession? Crypto) session, string collection, Func<string> store)
    {
        _bus = bus;
        _session = session.Path;
        _crypto = session.Crypto;
        _collection = collection;
        _store = store;
    }

    /// <summary>
    /// Connects to the service on the bus at <paramref name="address"/> and opens a session; null (and the
    /// reason) when no bus answers there, no service runs on it or it has no default collection.
    /// <paramref name="store"/> names the store of the moment (the data folder).
    /// </summary>
    public static SecretServiceCredentialStore? TryOpen(string address, Func<string> store, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        var bus = new DBusConnection(address);
        try
        {
            var (session, collection) = Run(async () =>
            {
                await bus.ConnectAsync().ConfigureAwait(false);
                var opened = await OpenSession(bus).ConfigureAwait(false);
                string alias = await bus.CallMethodAsync(Call(bus, ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString("default")),
                    (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
                return (opened, alias);
            }, TimeSpan.FromSeconds(5));
            if (collection == NoObject)
            {
                bus.Dispose();
                reason = "the secret service has no default collection";
                return null;
            }
            reason = string.Empty;
            return new SecretServiceCredentialStore(bus, session, collection, store);
        }
        catch (Exception e) when (e is IOException or DBusExceptionBase or InvalidOperationException or ArgumentException)
        {
            bus.Dispose();
            reason = e is IOException { InnerException: { } inner } ? inner.Message : e.Message;
            return null;
        }
    }

    /// <summary>Whether texts cross the bus encrypted.</summary>
    internal bool Encrypted => _crypto is not null;

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run(async () =>
        {
            var items = await Find(key).ConfigureAwait(false);
            if (items.Length == 0)
                return null;
            var value = await _bus.CallMethodAsync(Call(_bus, items[0], ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(_session)),
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    r.AlignStruct();
                    r.ReadObjectPath();
                    return (Parameters: r.ReadArrayOfByte(), Value: r.ReadArrayOfByte());
                }).ConfigureAwait(false);
            return Encoding.UTF8.GetString(_crypto is null ? value.Value : _crypto.Open(value.Parameters, value.Value));
        });
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] plain = Encoding.UTF8.GetBytes(value ?? string.Empty);
        var (parameters, secret) = _crypto is null ? ([], plain) : _crypto.Seal(plain);
        string store = _store();
        Run(async () =>
        {
            // Unlock first: creating an item in a locked collection would prompt or fail.
            await Unlock([_collection]).ConfigureAwait(false);
            string prompt = await _bus.CallMethodAsync(Call(_bus, _collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
            {
                var properties = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString(ItemInterface + ".Label");
                w.WriteVariantString("Glix credential " + key);
                w.WriteDictionaryEntryStart();
                w.WriteString(ItemInterface + ".Attributes");
                w.WriteSignature("a{ss}");
                WriteAttributes(ref w, store, key);
                w.WriteDictionaryEnd(properties);
                w.WriteStructureStart();
                w.WriteObjectPath(_session);
                w.WriteArray(parameters);
                w.WriteArray(secret);
                w.WriteString("text/plain; charset=utf8");
                // Replace the item with the same attributes.
                w.WriteBool(true);
            }), (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadObjectPath();
                return r.ReadObjectPathAsString();
            }).ConfigureAwait(false);
            await Prompt(prompt).ConfigureAwait(false);
            return 0;
        });
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run(async () =>
        {
            foreach (string item in await Find(key).ConfigureAwait(false))
            {
                string prompt = await _bus.CallMethodAsync(Call(_bus, item, ItemInterface, "Delete", null, null),
                    (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
                await Prompt(prompt).ConfigureAwait(false);
            }
            return 0;
        });
    }

    public void Dispose() => _bus.Dispose();

    // The unlocked items of the key in this store; locked ones are unlocked first.
    private async Task<string[]> Find(string key)
    {
        string store = _store();
        var (unlocked, locked) = await _bus.CallMethodAsync(Call(_bus, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w, store, key)),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                return (r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray(), r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
            }).ConfigureAwait(false);
        if (locked.Length == 0)
            return unlocked;
        await Unlock(locked).ConfigureAwait(false);
        return [.. unlocked, .. locked];
    }

    private async Task Unlock(string[] objects)
    {
        string prompt = await _bus.CallMethodAsync(Call(_bus, ServicePath, ServiceInterface, "Unlock", "ao", (ref MessageWriter w) => w.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray())),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadArrayOfObjectPath();
                return r.ReadObjectPathAsString();
            }).ConfigureAwait(false);
        await Prompt(prompt).ConfigureAwait(false);
    }

    // Runs the service's prompt, when it asks for one, and waits for it to complete.
    private async Task Prompt(string prompt)
    {
        if (prompt == NoObject)
            return;
        var completed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await _bus.WatchSignalAsync(Service, prompt, PromptInterface, "Completed",
            (m, _) => m.GetBodyReader().ReadBool(),
            n =>
            {
                if (n.HasValue)
                    completed.TrySetResult(n.Value);
                else if (n.IsCompletion)
                    completed.TrySetException(n.CompletionReason ?? new IOException("the bus closed"));
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
        await _bus.CallMethodAsync(Call(_bus, prompt, PromptInterface, "Prompt", "s", (ref MessageWriter w) => w.WriteString(string.Empty))).ConfigureAwait(false);
        bool dismissed = await completed.Task.WaitAsync(s_promptTimeout).ConfigureAwait(false);
        if (dismissed)
            throw new IOException("the secret service's prompt was dismissed");
    }

    // The encrypted session when the service offers it, else the plain one.
    private static async Task<(string Path, SecretSession? Crypto)> OpenSession(DBusConnection bus)
    {
        var crypto = new SecretSession();
        try
        {
            var (output, path) = await bus.CallMethodAsync(Call(bus, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
            {
                w.WriteString(SecretSession.Algorithm);
                w.WriteSignature("ay");
                w.WriteArray(crypto.PublicKey);
            }), (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadSignature("ay");
                return (r.ReadArrayOfByte(), r.ReadObjectPathAsString());
            }).ConfigureAwait(false);
            crypto.Complete(output);
            return (path, crypto);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
        {
            string path = await bus.CallMethodAsync(Call(bus, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
            {
                w.WriteString("plain");
                w.WriteVariantString(string.Empty);
            }), (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadVariantValue();
                return r.ReadObjectPathAsString();
            }).ConfigureAwait(false);
            return (path, null);
        }
    }

    private static void WriteAttributes(ref MessageWriter w, string store, string key)
    {
        var attributes = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString(StoreAttribute);
        w.WriteString(store);
        w.WriteDictionaryEntryStart();
        w.WriteString(KeyAttribute);
        w.WriteString(key);
        w.WriteDictionaryEnd(attributes);
    }

    // The writer is a struct: a body writes through a reference to the one that makes the message.
    private delegate void Body(ref MessageWriter writer);

    private static MessageBuffer Call(DBusConnection bus, string path, string @interface, string member, string? signature, Body? body)
    {
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: path, @interface: @interface, member: member, signature: signature, flags: MessageFlags.None);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // Off the caller's thread (the main thread has a synchronization context of its own), bounded in time;
    // every failure of the bus or the service arrives as an IOException.
    private static T Run<T>(Func<Task<T>> work, TimeSpan? timeout = null)
    {
        var task = Task.Run(work);
        try
        {
            if (!task.Wait(timeout ?? s_callTimeout + s_promptTimeout))
                throw new IOException("the secret service did not answer in time");
            return task.Result;
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            throw new IOException("the secret service failed: " + inner.Message, inner);
        }
    }
}
