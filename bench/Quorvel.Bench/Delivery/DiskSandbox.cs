using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Bench;

/// <summary>
/// Folders that behave like a read-only card or a full disk, without touching the machine's own mounts:
/// a helper process holds a mount namespace of its own (unshare), the mounts are made inside it
/// (nsenter), and every process reaches them through /proc/(helper)/root, which resolves paths in that
/// namespace. A read-only folder is a read-only bind mount of a folder that stays writable in this
/// process's own view (where a test prepares it); a full disk is a small tmpfs. Everything goes when
/// the sandbox is disposed (the namespace dies with its last process). Linux, as root, with unshare and
/// nsenter; <see cref="TryCreate"/> says why not elsewhere.
/// </summary>
internal sealed class DiskSandbox : IDisposable
{
    private readonly Process _holder;
    private readonly HashSet<string> _bound = new(StringComparer.Ordinal);

    private DiskSandbox(Process holder)
    {
        _holder = holder;
    }

    /// <summary>The helper's process ID.</summary>
    public int HolderId => _holder.Id;

    /// <summary>A sandbox, or null with the reason in <paramref name="whyNot"/>.</summary>
    public static DiskSandbox? TryCreate(out string whyNot)
    {
        whyNot = "";
        if (!OperatingSystem.IsLinux())
        {
            whyNot = "mount namespaces are a Linux facility";
            return null;
        }

        if (!File.Exists("/usr/bin/unshare") && !File.Exists("/bin/unshare"))
        {
            whyNot = "unshare is not installed";
            return null;
        }

        Process holder;
        try
        {
            var info = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { "--mount", "--propagation", "private", "sleep", "infinity" })
            {
                info.ArgumentList.Add(arg);
            }

            holder = Process.Start(info)!;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            whyNot = "unshare could not be started: " + ex.Message;
            return null;
        }

        // Nothing may be mounted before the helper stands in its own namespace: that would be this machine's.
        var own = NamespaceOf(Environment.ProcessId);
        var waited = Stopwatch.StartNew();
        while (!holder.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            var theirs = NamespaceOf(holder.Id);
            if (theirs is not null && own is not null && theirs != own)
            {
                return new DiskSandbox(holder);
            }

            Thread.Sleep(5);
        }

        var error = holder.HasExited ? holder.StandardError.ReadToEnd().Trim() : "it did not enter a namespace of its own";
        if (!holder.HasExited)
        {
            holder.Kill();
        }

        holder.Dispose();
        whyNot = "no mount namespace could be made (" + error + ")";
        return null;
    }

    /// <summary>The path by which any process reaches <paramref name="folder"/> as the sandbox sees it.</summary>
    public string Inside(string folder) => "/proc/" + HolderId.ToString(CultureInfo.InvariantCulture) + "/root" + Path.GetFullPath(folder);

    /// <summary>Makes <paramref name="folder"/> read-only in the sandbox (it stays writable in this process's view); its sandbox path.</summary>
    public string ReadOnly(string folder)
    {
        Directory.CreateDirectory(folder);
        if (_bound.Add(Path.GetFullPath(folder)))
        {
            Mount("--bind", folder, folder);
        }

        // A mount with a file open for writing cannot turn read-only (the system says it is busy): the
        // next moment it can is taken, as a card that goes read-only between two writes.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Mount("-o", "remount,bind,ro", folder);
                break;
            }
            catch (IOException ex) when (attempt < 500 && ex.Message.Contains("busy", StringComparison.Ordinal))
            {
                Thread.Sleep(1);
            }
        }

        return Inside(folder);
    }

    /// <summary>Makes a folder made read-only by <see cref="ReadOnly"/> writable again.</summary>
    public void Writable(string folder) => Mount("-o", "remount,bind,rw", folder);

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> bytes (owner-only) on <paramref name="folder"/> in the sandbox; its sandbox path.</summary>
    public string SmallDisk(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        Mount("-t", "tmpfs", "-o", "size=" + bytes.ToString(CultureInfo.InvariantCulture) + ",mode=0700", "tmpfs", folder);
        return Inside(folder);
    }

    /// <summary>
    /// Fills the disk that holds <paramref name="insideFolder"/> (a sandbox path) until at most
    /// <paramref name="leaveBytes"/> are free, with one filler file; <see cref="Free"/> removes it.
    /// </summary>
    public static void Fill(string insideFolder, long leaveBytes)
    {
        var filler = Path.Combine(insideFolder, ".filler");
        var chunk = new byte[4096];
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (new DriveInfo(insideFolder).AvailableFreeSpace > leaveBytes)
            {
                var size = (int)Math.Min(chunk.Length, new DriveInfo(insideFolder).AvailableFreeSpace - leaveBytes);
                stream.Write(chunk, 0, Math.Max(size, 1));
            }
        }
        catch (IOException)
        {
            // Full already.
        }
    }

    /// <summary>Removes the filler file of <see cref="Fill"/>: the disk has room again.</summary>
    public static void Free(string insideFolder) => File.Delete(Path.Combine(insideFolder, ".filler"));

    public void Dispose()
    {
        try
        {
            if (!_holder.HasExited)
            {
                _holder.Kill();
                _holder.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Ended already.
        }

        _holder.Dispose();
    }

    private void Mount(params string[] args)
    {
        var info = new ProcessStartInfo("nsenter") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "--target", HolderId.ToString(CultureInfo.InvariantCulture), "--mount", "--", "mount" }.Concat(args))
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new IOException("mount " + string.Join(' ', args) + " failed in the sandbox: " + error.Trim());
        }
    }

    private static string? NamespaceOf(int pid)
    {
        try
        {
            return new FileInfo("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/ns/mnt").LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
