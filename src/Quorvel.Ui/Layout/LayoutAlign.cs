namespace Quorvel.Ui;

/// <summary>Where an item sits in the space a container gives it along one axis.</summary>
public enum LayoutAlign
{
    /// <summary>At the left or top edge.</summary>
    Start,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>At the right or bottom edge.</summary>
    End,

    /// <summary>Across the whole space (within the item's minimum and maximum).</summary>
    Stretch,
}
