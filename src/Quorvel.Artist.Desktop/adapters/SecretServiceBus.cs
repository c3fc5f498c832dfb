/*
 * Speaks the Secret Service protocol over D-Bus to read, store and delete text values by key.
 * OpenAsync must come first: it connects, agrees on a session, resolves the default collection and
 * unlocks it, and only then hands out an instance. Each later operation unlocks again, finds or
 * creates items by their attributes, and passes values through the transfer that belongs to the
 * session. All requests go through CallAsync, which builds one message and returns the pending
 * reply. Refusals surface as SecretServiceRefusedException and bus errors as the library's
 * exceptions, so the credential store above decides what failure means.
 */
using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Text;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop;

/// <summary>
/// One live link to the Secret Service: the bus connection, the open session with its value transfer,
/// and the default collection. Every member is a single round trip or a short sequence of them.
/// </summary>
internal sealed class SecretServiceBus : IDisposable
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    private const string ServiceName = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    /// <summary>
    /// D-Bus has no null object path, so the service answers "/" for "no object". ReadAlias gives
    /// it when the alias points nowhere; Unlock, CreateItem and Delete give it when they finished
    /// without a prompt.
    /// </summary>
    private const string NoPrompt = "/";
    private const string ContentType = "text/plain; charset=utf8";

    private readonly DBusConnection _connection;
    /// <summary>
    /// Object path of the session whose key _transfer holds. The two belong together: a value
    /// sealed with one session's key cannot be opened under another's.
    /// </summary>
    private readonly string _session;
    private readonly SecretServiceTransfer _transfer;
    /// <summary>
    /// Resolved once in OpenAsync; a default alias that is changed later is not noticed until a new
    /// link is opened.
    /// </summary>
    private readonly string _collection;

    private SecretServiceBus(DBusConnection connection, string session, SecretServiceTransfer transfer, string collection)
    {
        _connection = connection;
        _session = session;
        _transfer = transfer;
        _collection = collection;
    }

    /// <summary>
    /// A custom delegate because the body must write into the caller's own writer by reference; a
    /// copy would lose the position CallAsync continues from when it creates the message.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>True when the service refused the encrypted session and values cross the bus as they are.</summary>
    public bool IsPlain => _transfer.IsPlain;

    /// <summary>
    /// Connects to the bus at <paramref name="address"/>, opens an encrypted session (plain only when
    /// the service does not support the encrypted one), finds the default collection and unlocks it
    /// when that needs no prompt.
    /// </summary>
    public static async Task<SecretServiceBus> OpenAsync(string address, ILogger? log = null)
    {
        var connection = new DBusConnection(address);
        // Declared outside the try so the catch can wipe the key when a step after the session
        // fails; it stays null if connecting or the session itself failed.
        SecretServiceTransfer? transfer = null;
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            string session;
            (transfer, session) = await OpenSessionAsync(connection, log).ConfigureAwait(false);
            var collection = await CallAsync(
                connection, ServicePath, ServiceInterface, "ReadAlias", "s",
                (ref MessageWriter w) => w.WriteString("default"),
                static (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
            if (collection == NoPrompt)
            {
                throw new SecretServiceRefusedException("there is no default collection");
            }

            var bus = new SecretServiceBus(connection, session, transfer, collection) { Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance };
            // The instance owns connection and transfer by now, but a refusal here still lands in
            // the catch, which disposes both directly, so no half-open link escapes.
            await bus.EnsureUnlockedAsync().ConfigureAwait(false);
            return bus;
        }
        catch
        {
            connection.Dispose();
            transfer?.Dispose();
            throw;
        }
    }

    /// <summary>The value stored under <paramref name="key"/>, or null when there is none.</summary>
    public async Task<string?> GetAsync(string key)
    {
        // Repeated on each operation because the collection can be locked again at any time after
        // OpenAsync.
        await EnsureUnlockedAsync().ConfigureAwait(false);
        var items = await SearchAsync(key).ConfigureAwait(false);
        if (items.Length == 0)
        {
            return null;
        }

        // The reply is one struct (oayays): session path, parameters, value, content type. Fields
        // must be read in that order, so the path is read only to get past it; the content type at
        // the end is left unread.
        var (parameters, value) = await CallAsync(
            _connection, items[0], ItemInterface, "GetSecret", "o",
            (ref MessageWriter w) => w.WriteObjectPath(_session),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // D-Bus structs start on an 8-byte boundary, so the reader has to skip any padding
                // before the first field.
                reader.AlignStruct();
                reader.ReadObjectPath();
                var p = reader.ReadArrayOfByte();
                var v = reader.ReadArrayOfByte();
                return (p, v);
            }).ConfigureAwait(false);
        var plain = _transfer.Open(parameters, value);
        // In a plain session the received bytes are the value itself.
        Array.Clear(value);
        if (plain is null)
        {
            throw new SecretServiceRefusedException("a stored value did not decrypt");
        }

        try
        {
            // Strict decoding makes invalid bytes throw; the default would swap in replacement
            // characters and return a silently altered value.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            throw new SecretServiceRefusedException("a stored value is not text");
        }
        finally
        {
            Array.Clear(plain);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> in the default collection, replacing an earlier one.</summary>
    public async Task<bool> SetAsync(string key, string value)
    {
        await EnsureUnlockedAsync().ConfigureAwait(false);
        var plain = Encoding.UTF8.GetBytes(value);
        byte[] parameters;
        byte[] sealedValue;
        try
        {
            (parameters, sealedValue) = _transfer.Seal(plain);
        }
        finally
        {
            // Clearing here cannot damage what is sent: Seal returns a new array in both forms,
            // ciphertext or a copy.
            Array.Clear(plain);
        }

        var attributes = Attributes(key);
        var label = "Quorvel Artist: " + key;
        // The signature spells out the body: a property dictionary, the secret struct and the
        // replace flag. The writes below must follow it exactly in type and order.
        var (_, prompt) = await CallAsync(
            _connection, _collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b",
            (ref MessageWriter w) =>
            {
                var properties = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString(ItemInterface + ".Label");
                w.WriteVariantString(label);
                w.WriteDictionaryEntryStart();
                w.WriteString(ItemInterface + ".Attributes");
                // Must be the same pairs SearchAsync looks for, hence the shared Attributes
                // method; otherwise a stored item could not be found again.
                w.WriteVariant(new Dict<string, string>(attributes).AsVariantValue());
                w.WriteDictionaryEnd(properties);
                w.WriteStructureStart();
                w.WriteObjectPath(_session);
                w.WriteArray(parameters);
                w.WriteArray(sealedValue);
                w.WriteString(ContentType);
                // Replace flag: an item with equal attributes is overwritten instead of a second
                // one being added.
                w.WriteBool(true);
            },
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                var item = reader.ReadObjectPathAsString();
                return (item, reader.ReadObjectPathAsString());
            }).ConfigureAwait(false);
        Array.Clear(sealedValue);
        // Any other path means the item is not stored yet and the service waits for the user. The
        // prompt is dismissed first, then the refusal thrown.
        if (prompt != NoPrompt)
        {
            await DismissAsync(prompt).ConfigureAwait(false);
            throw new SecretServiceRefusedException("storing would need a prompt");
        }

        // False is never returned; failures leave as exceptions, which the credential store turns
        // into "not done".
        return true;
    }

    /// <summary>Deletes every item stored under <paramref name="key"/>.</summary>
    public async Task<bool> DeleteAsync(string key)
    {
        await EnsureUnlockedAsync().ConfigureAwait(false);
        // With no match the loop does nothing and the result is still true. If a later item needs
        // a prompt, those already deleted stay deleted.
        foreach (var item in await SearchAsync(key).ConfigureAwait(false))
        {
            var prompt = await CallAsync(
                _connection, item, ItemInterface, "Delete", null, null,
                static (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
            if (prompt != NoPrompt)
            {
                await DismissAsync(prompt).ConfigureAwait(false);
                throw new SecretServiceRefusedException("deleting would need a prompt");
            }
        }

        return true;
    }

    public void Dispose()
    {
        // The connection goes first so that no call still in flight can send anything afterwards;
        // the service closes the session together with the connection.
        _connection.Dispose();
        _transfer.Dispose();
    }

    private static Dictionary<string, string> Attributes(string key) => new(StringComparer.Ordinal)
    {
        ["application"] = SecretServiceCredentialStore.ApplicationAttribute,
        ["key"] = key,
    };

    /// <summary>
    /// Offers the encrypted algorithm first and falls back to plain only on the NotSupported error.
    /// Any other bus error, or an unusable peer key, ends the opening instead of downgrading it.
    /// </summary>
    private static async Task<(SecretServiceTransfer Transfer, string Session)> OpenSessionAsync(DBusConnection connection, ILogger? log)
    {
        var agreement = SecretServiceTransfer.BeginAgreement();
        try
        {
            var (peer, session) = await CallAsync(
                connection, ServicePath, ServiceInterface, "OpenSession", "sv",
                (ref MessageWriter w) =>
                {
                    w.WriteString(SecretServiceTransfer.DhAlgorithm);
                    w.WriteVariant(VariantValue.Array(agreement.PublicValue));
                },
                static (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    var output = reader.ReadVariantValue();
                    var path = reader.ReadObjectPathAsString();
                    // An answer of another type becomes an empty array, which Complete rejects
                    // with null, so it ends in the refusal below.
                    var bytes = output.Type == VariantValueType.Array && output.ItemType == VariantValueType.Byte
                        ? output.GetArray<byte>()
                        : [];
                    return (bytes, path);
                }).ConfigureAwait(false);
            var transfer = SecretServiceTransfer.Complete(agreement, peer)
                ?? throw new SecretServiceRefusedException("the service sent an unusable public key");
            return (transfer, session);
        }
        catch (DBusErrorReplyException ex) when (ex.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
        {
            log?.Write("Secret Service: the service does not support encrypted sessions; values cross the bus unencrypted.");
        }

        var plainSession = await CallAsync(
            connection, ServicePath, ServiceInterface, "OpenSession", "sv",
            (ref MessageWriter w) =>
            {
                w.WriteString(SecretServiceTransfer.PlainAlgorithm);
                w.WriteVariantString(string.Empty);
            },
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The output carries nothing needed here, but it precedes the session path and
                // must be read past.
                reader.ReadVariantValue();
                return reader.ReadObjectPathAsString();
            }).ConfigureAwait(false);
        return (SecretServiceTransfer.Plain(), plainSession);
    }

    private async Task EnsureUnlockedAsync()
    {
        var (unlocked, prompt) = await CallAsync(
            _connection, ServicePath, ServiceInterface, "Unlock", "ao",
            (ref MessageWriter w) => w.WriteArray(new[] { new ObjectPath(_collection) }),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                var paths = reader.ReadArrayOfObjectPath();
                return (paths, reader.ReadObjectPathAsString());
            }).ConfigureAwait(false);
        if (prompt != NoPrompt)
        {
            await DismissAsync(prompt).ConfigureAwait(false);
            throw new SecretServiceRefusedException("the default collection is locked and unlocking it needs a prompt");
        }

        // No prompt does not prove success: the collection must also appear among the paths the
        // service reports as unlocked.
        if (!unlocked.Any(p => p.ToString() == _collection))
        {
            throw new SecretServiceRefusedException("the default collection stayed locked");
        }
    }

    private Task<string[]> SearchAsync(string key)
    {
        var attributes = Attributes(key);
        return CallAsync(
            _connection, _collection, CollectionInterface, "SearchItems", "a{ss}",
            (ref MessageWriter w) =>
            {
                var start = w.WriteDictionaryStart();
                foreach (var (name, value) in attributes)
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString(name);
                    w.WriteString(value);
                }

                w.WriteDictionaryEnd(start);
            },
            static (m, _) => m.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
    }

    /// <summary>
    /// Swallows D-Bus failures so that the caller's own refusal, thrown right after, is the error
    /// that surfaces.
    /// </summary>
    private async Task DismissAsync(string prompt)
    {
        try
        {
            await CallAsync<bool>(_connection, prompt, PromptInterface, "Dismiss", null, null, static (_, _) => true).ConfigureAwait(false);
        }
        catch (DBusExceptionBase)
        {
            // A prompt that cannot be dismissed simply times out on the service's side.
        }
    }

    /// <summary>
    /// Builds the message synchronously and returns the reply task, so the writer never lives
    /// across an await. Signature and body are both null for calls without arguments; the reader
    /// runs on the reply and extracts the result.
    /// </summary>
    private static Task<T> CallAsync<T>(
        DBusConnection connection,
        string path,
        string @interface,
        string member,
        string? signature,
        BodyWriter? body,
        MessageValueReader<T> reader)
    {
        MessageBuffer message;
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, path, @interface, member, signature, MessageFlags.None);
            body?.Invoke(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }

        return connection.CallMethodAsync(message, reader, null);
    }
}
