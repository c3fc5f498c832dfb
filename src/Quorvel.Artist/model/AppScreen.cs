namespace Quorvel;

/// <summary>The screen from which the main screen was reached.</summary>
public enum AppScreen
{
    None = 0,
    Login = 1,
    Upload = 2,
}
