using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server;

/// <summary>An artist row as login needs it.</summary>
internal sealed record ArtistRecord(int Id, string Name, string Email, StoredPassword Password);
