namespace Quorvel.Ui.Files;

/// <summary>
/// The file named is not a regular file (a FIFO, a socket, a device, also behind a link), so it was not
/// read or written; nothing of it was opened for longer than it took to tell.
/// </summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException()
        : this("it is not a regular file")
    {
    }

    public NotRegularFileException(string message)
        : base(message)
    {
    }

    public NotRegularFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
