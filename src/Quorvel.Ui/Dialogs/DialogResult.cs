namespace Quorvel.Ui;

/// <summary>What a choice dialog reports.</summary>
public enum DialogResult
{
    First,
    Second,
    Dismissed,
}
