using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel;

/// <summary>One part of a <see cref="MultipartForm"/>: a text value, or a file from memory or from disk.</summary>
public sealed class FormPart
{
    internal FormPart(string name, string? text, string? fileName, string contentType, byte[]? bytes, string? path, long? fileLength = null)
    {
        Name = name;
        Text = text;
        FileName = fileName;
        ContentType = contentType;
        Bytes = bytes;
        FilePath = path;
        FileLength = fileLength;
    }

    public string Name { get; }

    /// <summary>The value of a text part; null for a file part.</summary>
    public string? Text { get; }

    /// <summary>The file name sent with a file part; null for a text part.</summary>
    public string? FileName { get; }

    public string ContentType { get; }

    /// <summary>The content of a file part held in memory.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The file whose content a file part streams from disk when it is sent.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// When set, exactly this many bytes of <see cref="FilePath"/> are sent: the file as it was when its
    /// length was taken. A file that has become shorter by then fails the send.
    /// </summary>
    public long? FileLength { get; }

    public bool IsFile => FileName is not null;
}
