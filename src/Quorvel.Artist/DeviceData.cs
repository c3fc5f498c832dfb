using System.Globalization;

namespace Quorvel;

/// <summary>
/// --forget-device: deletes what the app keeps about customers and the artist on this device (cached
/// orders, event tags, preferences, the saved sign-in, the debug log) after a confirmation typed on the
/// terminal. Orders that wait to be delivered need their own, longer confirmation, because deleting
/// them loses them for good. settings.json and pictures saved to the gallery stay.
/// </summary>
public static class DeviceData
{
    /// <summary>What to type when no order waits.</summary>
    public const string Confirmation = "yes";

    /// <summary>
    /// Lists what will be deleted on <paramref name="output"/>, reads one line of confirmation from
    /// <paramref name="input"/> and deletes it all when it matches; the saved sign-in through the store
    /// that <paramref name="openCredentials"/> opens (the host's). Returns the process exit code: 0 when
    /// everything is gone, 1 when nothing was confirmed or something could not be deleted.
    /// </summary>
    public static int Forget(AppSettings settings, Func<CredentialBackend, string, ICredentialStore> openCredentials, TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(openCredentials);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var paths = AppComposition.PathsFor(settings);
        var orders = OrderCacheStore.CachedOrdersDirectoryOf(paths);
        var waiting = Directory.Exists(orders)
            ? Directory.GetFiles(orders, "*.txt").Count(f => !Path.GetFileName(f).StartsWith('.'))
            : 0;

        output.WriteLine("This deletes what Quorvel Artist keeps on this device:");
        output.WriteLine($"  cached orders (customers' email addresses and sketches)  {orders}");
        output.WriteLine($"  thumbnails of the cached orders' sketches               {OrderThumbnails.FolderFor(orders)}");
        output.WriteLine($"  event tags                                              {EventTagStore.TagsDirectoryOf(paths)}");
        output.WriteLine($"  preferences (artist ID, event ID, order names)          {paths.PreferencesFile}");
        output.WriteLine($"  saved sign-in (email and password)                      {paths.SecretsDir} and the desktop keyring");
        output.WriteLine($"  debug log                                               {paths.LogDir}");
        output.WriteLine("settings.json and the pictures saved to the gallery stay.");

        var expected = Confirmation;
        if (waiting > 0)
        {
            expected = string.Create(CultureInfo.InvariantCulture, $"delete {waiting} {(waiting == 1 ? "order" : "orders")}");
            output.WriteLine(waiting == 1
                ? "1 order has not been delivered yet: once deleted it can never be sent."
                : string.Create(CultureInfo.InvariantCulture, $"{waiting} orders have not been delivered yet: once deleted they can never be sent."));
        }

        output.Write($"Type \"{expected}\" to delete all of this: ");
        output.Flush();
        var answer = input.ReadLine()?.Trim();
        if (!string.Equals(answer, expected, StringComparison.OrdinalIgnoreCase))
        {
            output.WriteLine();
            output.WriteLine("Nothing was deleted.");
            return 1;
        }

        var failures = 0;
        void Attempt(string what, Action delete)
        {
            try
            {
                delete();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failures++;
                output.WriteLine($"  {what} could not be deleted: {ex.Message}");
            }
        }

        // The keyring's entries first: they are reached through the store, whose files go next.
        Attempt("the saved sign-in", () =>
        {
            var credentials = openCredentials(settings.CredentialBackend, paths.SecretsDir);
            // A terminal command with no loop to keep going: it may wait for the store.
            credentials.DeleteAsync(NetworkManager.EmailKey).GetAwaiter().GetResult();
            credentials.DeleteAsync(NetworkManager.PasswordKey).GetAwaiter().GetResult();
        });
        foreach (var folder in new[] { orders, OrderThumbnails.FolderFor(orders), EventTagStore.TagsDirectoryOf(paths), paths.SecretsDir, paths.LogDir })
        {
            Attempt(folder, () =>
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            });
        }

        var preferences = Path.GetFileName(paths.PreferencesFile);
        if (Directory.Exists(paths.DataDir))
        {
            foreach (var file in Directory.GetFiles(paths.DataDir))
            {
                var name = Path.GetFileName(file);
                var isPreferences = name == preferences
                    || name.StartsWith(preferences + ".corrupt-", StringComparison.Ordinal)
                    || (AtomicFile.IsTemporaryName(name, out var target) && target == preferences);
                if (isPreferences)
                {
                    Attempt(file, () => File.Delete(file));
                }
            }
        }

        output.WriteLine(failures == 0 ? "Done: this device keeps nothing of the app's data." : "Some data could not be deleted (see above).");
        return failures == 0 ? 0 : 1;
    }
}
