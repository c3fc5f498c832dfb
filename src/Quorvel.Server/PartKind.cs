namespace Quorvel.Server;

/// <summary>Whether a multipart part was a text field or a file.</summary>
public enum PartKind
{
    Text,
    File,
}
