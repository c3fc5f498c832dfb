namespace Quorvel;

/// <summary>Outcome of asking for gallery access.</summary>
public enum GalleryPermission
{
    Denied,
    Granted,
    ShouldAsk,
}
